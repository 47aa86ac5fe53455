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
        Vector2[] points;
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
            points = where(runtime);
        }
        finally
        {
            if (window == null) host.Dispose();
        }
        var image = Raylib.LoadImage(path);
        try
        {
            // The average of a small square, so that the dither's ±half a step cancels out.
            return points.Select(point =>
            {
                int cx = (int)(point.X * image.Width), cy = (int)(point.Y * image.Height);
                var sum = Vector3.Zero;
                int count = 0;
                for (int y = cy - 4; y < cy + 4; y++)
                    for (int x = cx - 4; x < cx + 4; x++)
                    {
                        var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
                        sum += new Vector3(c.R, c.G, c.B) / 255f;
                        count++;
                    }
                return sum / count;
            }).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
