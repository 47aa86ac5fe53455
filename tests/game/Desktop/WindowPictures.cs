using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Raylib_cs;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// One window kept for a class's pictures: each window a test process opens and closes costs the X
/// server's GLX a little that it never gives back, and a few hundred in one run make the next fail.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    private WindowHost? _host;

    /// <summary>Opened at the first picture, so that a run without a display skips the tests before any window is asked for.</summary>
    public WindowHost Host => _host ??= new WindowHost();

    public void Dispose() => _host?.Dispose();
}

/// <summary>A test scene drawn in the real window, and what its picture holds at given places.</summary>
internal static class WindowPictures
{
    /// <summary>
    /// The first scene of <paramref name="scenes"/> drawn in the window, and the average colour of a
    /// small square round each point given as a share of the picture's width and height (from the top left).
    /// </summary>
    public static Vector3[] PixelsAt(SceneRegistry scenes, Vector2[] points, bool staticBatching = true, Action<Runtime>? setUp = null, int frames = 4, WindowHost? window = null) =>
        PixelsAt(scenes, _ => points, staticBatching, setUp, frames, window);

    /// <summary>
    /// The same, with the points worked out from the running scene once it has drawn (its camera, its
    /// window), in <paramref name="window"/> when given (a window kept for many pictures) or a window of its own.
    /// </summary>
    public static Vector3[] PixelsAt(SceneRegistry scenes, Func<Runtime, Vector2[]> where, bool staticBatching = true, Action<Runtime>? setUp = null, int frames = 4, WindowHost? window = null)
    {
        Vector2[] points = [];
        var shot = Shot(scenes, staticBatching, setUp, frames, window, runtime => points = where(runtime));
        // The average of a small square, so that the dither's ±half a step cancels out.
        return points.Select(point =>
        {
            int cx = (int)(point.X * shot.Width), cy = (int)(point.Y * shot.Height);
            var sum = Vector3.Zero;
            int count = 0;
            for (int y = cy - 4; y < cy + 4; y++)
                for (int x = cx - 4; x < cx + 4; x++)
                {
                    sum += shot.At(Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1));
                    count++;
                }
            return sum / count;
        }).ToArray();
    }

    /// <summary>A picture's pixels, 0 to 1, rows from the top.</summary>
    public sealed record Picture(int Width, int Height, Vector3[] Pixels)
    {
        public Vector3 At(int x, int y) => Pixels[y * Width + x];
    }

    /// <summary>
    /// The first scene of <paramref name="scenes"/> drawn in the window for <paramref name="frames"/> frames and
    /// the last one's picture; <paramref name="after"/> sees the runtime once it has drawn.
    /// </summary>
    public static Picture Shot(SceneRegistry scenes, bool staticBatching = true, Action<Runtime>? setUp = null, int frames = 4, WindowHost? window = null, Action<Runtime>? after = null)
    {
        var path = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "shot.png");
        var host = window ?? new WindowHost();
        try
        {
            var runtime = new Runtime(scenes, new RuntimeOptions
            {
                Headless = false,
                Renderer = host.Renderer,
                Input = new ScriptedInput(),
                Window = host.Window,
                ThrowOnScriptError = true,
            });
            runtime.System<RenderWorld>().StaticBatching = staticBatching;
            setUp?.Invoke(runtime);
            host.RequestScreenshot(path, (frames - 1) / 60.0 - 0.02);
            runtime.LoadSceneNow(scenes.Names.First());
            for (int i = 0; i < frames; i++) runtime.Tick(1f / 60f);
            after?.Invoke(runtime);
        }
        finally
        {
            if (window == null) host.Dispose();
        }
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Vector3[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Vector3(c.R, c.G, c.B) / 255f;
                }
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
