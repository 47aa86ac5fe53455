using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.Game.Shared.Screens;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Levels;

[Collection(WindowCollection.Name)]
public class BatchingPictureTests
{
    /// <summary>
    /// Level one in the real window: Start pressed, then up the path to the door. At each run time the
    /// same frame is drawn twice, the meshes that never move drawn one by one and then merged, and the
    /// two pictures are compared pixel by pixel.
    /// </summary>
    [WindowFact]
    public void Merging_the_meshes_that_never_move_changes_almost_no_pixel_of_level_ones_house_and_door()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        OptionValues.TryParseKey("W@2+5.5", out var walk, out _);
        var options = new LaunchOptions { Scene = "1", Clicks = [new TimedClick("Start", 1)], Keys = [walk], PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 2 }; // the dying lamps flicker the same way every run
        using var host = new WindowHost();
        var twice = new TwiceRenderer(host);
        var runtime = Launcher.CreateRuntime(options, GameScenes.Create(), TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = twice, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        // The views' pictures are compared as drawn: the tone curve's steeper mid-tones would make a step of dither two,
        // and a merged batch and its members, lit by the same lamps in another order of the shadowed ones, a pixel or two.
        foreach (var key in new[] { PlayerSettings.ToneCurveKey, PlayerSettings.FilmEffectsKey, PlayerSettings.BloomKey, PlayerSettings.QualityKey }) runtime.Prefs.SetInt(key, 0);
        runtime.LoadSceneNow("1");
        var world = runtime.System<RenderWorld>();
        foreach (var (time, name) in new[] { (3.0, "path"), (8.0, "door") })
        {
            while (runtime.Clock.RunTime < time) runtime.Tick(1f / 60f);
            var separate = Path.Combine(folder, $"{name}-separate.png");
            var merged = Path.Combine(folder, $"{name}-merged.png");
            twice.Next = (world, separate, merged);
            runtime.Tick(1f / 60f);
            Assert.True(world.StaticBatchCount > 0, "nothing was merged");

            var (differing, lit, total) = Compare(separate, merged);
            Assert.True(lit > total / 100, $"the {name} picture is black ({lit} of {total} pixels lit)");
            Assert.True(differing < total / 100, $"{differing} of {total} pixels of the {name} differ once merged");
            // A night picture is mostly black: what is seen at all must not change either.
            Assert.True(differing < lit / 100, $"{differing} of the {lit} lit pixels of the {name} differ once merged");
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Draws the next frame twice, its meshes that never move drawn one by one and then merged, and saves both pictures.</summary>
    private sealed class TwiceRenderer(WindowHost host) : IRenderer
    {
        public (RenderWorld World, string Separate, string Merged)? Next;

        public void Draw(BuiltFrame built)
        {
            if (Next is not var (world, separate, merged))
            {
                host.Renderer.Draw(built);
                return;
            }
            Next = null;
            // The built frame holds the world's own picture of the frame: building it again redraws it.
            world.StaticBatching = false;
            world.BuildFrame(built.Width, built.Height);
            host.RequestScreenshot(separate, 0);
            host.Renderer.Draw(built);
            world.StaticBatching = true;
            world.BuildFrame(built.Width, built.Height);
            host.RequestScreenshot(merged, 0);
            host.Renderer.Draw(built);
        }
    }

    /// <summary>Pixels that differ by more than a step of dither in some channel, pixels not near black in either picture, and all pixels.</summary>
    internal static (int Differing, int Lit, int Total) Compare(string a, string b)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            int differing = 0, lit = 0;
            for (int y = 0; y < first.Height; y++)
                for (int x = 0; x < first.Width; x++)
                {
                    var p = Raylib.GetImageColor(first, x, y);
                    var q = Raylib.GetImageColor(second, x, y);
                    if (Math.Abs(p.R - q.R) > 3 || Math.Abs(p.G - q.G) > 3 || Math.Abs(p.B - q.B) > 3) differing++;
                    if (p.R + p.G + p.B > 30 || q.R + q.G + q.B > 30) lit++;
                }
            return (differing, lit, first.Width * first.Height);
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }
}
