using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Tests.Levels;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class RenderScalePictureTests
{
    /// <summary>
    /// Level one on its path and at its door, each frame drawn three ways: straight into the window (its
    /// shaders encoding their light), through its own high-range picture at scale 1 (the finishing pass
    /// encoding it), and
    /// through it at a lower scale, scaled up. Scale 1 is the same picture; a lower one loses detail at
    /// edges but nothing moves or flips.
    /// </summary>
    [WindowFact]
    public void At_scale_one_the_scenes_own_picture_is_the_window_picture_and_a_lower_scale_keeps_it_in_place()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        OptionValues.TryParseKey("W@2+5.5", out var walk, out _);
        var options = new LaunchOptions { Scene = "1", Clicks = [new TimedClick("Start", 1)], Keys = [walk], PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 2 };
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        var ways = new ThreeWays(renderer, host);
        var runtime = Launcher.CreateRuntime(options, GameScenes.Create(), TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = ways, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        // The views' picture itself is compared: the finishing pass (its grain new every frame) stays off.
        foreach (var key in new[] { PlayerSettings.ToneCurveKey, PlayerSettings.FilmEffectsKey, PlayerSettings.BloomKey }) runtime.Prefs.SetInt(key, 0);
        runtime.LoadSceneNow("1");
        try
        {
            foreach (var (time, name) in new[] { (3.0, "path"), (8.0, "door") })
            {
                while (runtime.Clock.RunTime < time) runtime.Tick(1f / 60f);
                ways.Folder = Path.Combine(folder, name);
                ways.Pending = true;
                runtime.Tick(1f / 60f);

                var (differing, lit, total) = BatchingPictureTests.Compare(ways.Path("window"), ways.Path("scale1"));
                Assert.True(lit > total / 100, $"the {name} picture is black ({lit} of {total} pixels lit)");
                Assert.True(differing < total / 1000, $"{differing} of {total} pixels of the {name} differ at scale 1");

                var (scaledDiffering, _, _) = BatchingPictureTests.Compare(ways.Path("window"), ways.Path("scaled"));
                // Edges and fine texture differ; a picture shifted, flipped or cropped would differ almost everywhere it is lit.
                Assert.True(scaledDiffering < lit / 4, $"{scaledDiffering} of the {lit} lit pixels of the {name} differ at scale {ThreeWays.LowScale}");
                Assert.True(scaledDiffering > differing, "the lower scale drew at full size");
            }
        }
        finally
        {
            renderer.ForcedScale = null;
            renderer.DrawsToWindow = false;
            renderer.UsesScenePicture = true;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Draws the next frame asked for (<see cref="Pending"/>) three ways and saves each picture there.</summary>
    private sealed class ThreeWays(RaylibRenderer renderer, WindowHost host) : IRenderer
    {
        public const float LowScale = 0.6f;
        public string? Folder;
        public bool Pending;

        public string Path(string way) => System.IO.Path.Combine(Folder!, way + ".png");

        public void Draw(BuiltFrame built)
        {
            if (!Pending)
            {
                renderer.Draw(built);
                return;
            }
            foreach (var (way, toWindow, scale) in new[] { ("window", true, 1f), ("scale1", false, 1f), ("scaled", false, LowScale) })
            {
                renderer.DrawsToWindow = toWindow;
                renderer.UsesScenePicture = !toWindow;
                renderer.ForcedScale = scale;
                host.RequestScreenshot(Path(way), 0);
                renderer.Draw(built);
            }
            Pending = false;
        }
    }
}
