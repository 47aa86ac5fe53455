using System.Numerics;
using System.Runtime.InteropServices;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RImage = Raylib_cs.Image;
using Image = Kraw.Engine.UI.Image;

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
            if (now < time - 1e-9) continue;
            _screenshots.RemoveAt(i--);
            Rlgl.DrawRenderBatchActive();
            try
            {
                var full = Path.GetFullPath(path);
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var image = Raylib.LoadImageFromScreen();
                bool saved = Raylib.ExportImage(image, full);
                Raylib.UnloadImage(image);
                if (saved) log.Info($"screenshot saved: {full}");
                else log.Error($"screenshot not saved: Raylib could not write '{full}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"screenshot not saved: {e.Message}");
            }
        }
    }
}
