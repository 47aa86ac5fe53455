/*
 * Saves the window's picture as a PNG for each queued screenshot whose time has come.
 * SaveDueScreenshots takes due entries off _screenshots, reads the screen back and hands the image
 * to SaveCompressed, which brings it into a pixel layout PngFile accepts. A failed save is logged
 * and the remaining entries still get their turn.
 */
using System.Runtime.InteropServices;
using Kraw.Engine;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RImage = Raylib_cs.Image;

namespace Kraw.Desktop;

/// <summary>Pictures of the window asked for by run time.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    // ---- Screenshots -------------------------------------------------------------------------

    private void SaveDueScreenshots(double now, DebugLog log)
    {
        if (_screenshots.Count == 0) return;
        for (int i = 0; i < _screenshots.Count; i++)
        {
            var (path, time) = _screenshots[i];
            // The slack forgives rounding in summed frame times: at 0.9999999999 a picture asked
            // for at 1.0 is due.
            if (now < time - 1e-9) continue;
            // Removed before saving, so a failed picture is not tried again every frame. The index
            // steps back because the next entry slides into this place.
            _screenshots.RemoveAt(i--);
            // Raylib holds draws back in a batch; they must reach OpenGL before the screen is
            // read, or the picture would lack them.
            Rlgl.DrawRenderBatchActive();
            try
            {
                var full = Path.GetFullPath(path);
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var image = Raylib.LoadImageFromScreen();
                try { SaveCompressed(image, full); }
                finally { Raylib.UnloadImage(image); }
                log.Info($"screenshot saved: {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"screenshot not saved: {e.Message}");
            }
        }
    }

    /// <summary>The picture as a fully compressed PNG (Raylib's own writer compresses little): RGB stays RGB, anything else goes as RGBA.</summary>
    internal static void SaveCompressed(RImage image, string path)
    {
        if (image.Format is PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8)
        {
            int channels = image.Format == PixelFormat.UncompressedR8G8B8 ? 3 : 4;
            // The span looks straight into the image's native memory, so the caller may unload the
            // image only after this returns.
            PngFile.Write(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), channels);
            return;
        }
        // Converted on a copy: the conversion replaces the data the caller still holds.
        var copy = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            PngFile.Write(path, copy.Width, copy.Height, new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4));
        }
        finally { Raylib.UnloadImage(copy); }
    }
}
