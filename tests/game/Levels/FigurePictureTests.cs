using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Game;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Levels;

[Collection(WindowCollection.Name)]
public class FigurePictureTests
{
    /// <summary>
    /// The menu in the real window, where the monster stands lit beside the buttons, swaying through its
    /// idle clip. At each run time the same frame is drawn twice, the figure's parts drawn one by one and
    /// then merged, and the two pictures are compared pixel by pixel.
    /// </summary>
    [WindowFact]
    public void Merging_a_figures_parts_changes_almost_no_pixel_of_its_pose()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Scene = "Menu", PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 2 };
        using var host = new WindowHost();
        var twice = new TwiceRenderer(host);
        var runtime = Launcher.CreateRuntime(options, GameScenes.Create(), TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = twice, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        runtime.LoadSceneNow("Menu");
        var world = runtime.System<RenderWorld>();
        foreach (var time in new[] { 1.0, 2.5 })
        {
            while (runtime.Clock.RunTime < time) runtime.Tick(1f / 60f);
            var separate = Path.Combine(folder, $"{time}-separate.png");
            var merged = Path.Combine(folder, $"{time}-merged.png");
            twice.Next = (world, separate, merged);
            runtime.Tick(1f / 60f);
            // The skins draw alike both ways; what merges is the pieces they leave uncovered (faces, rags, nails, the bat).
            Assert.True(twice.DrawsSeparate - twice.DrawsMerged >= 20, $"{twice.DrawsSeparate} draws one by one, {twice.DrawsMerged} merged");

            var (differing, lit, total) = BatchingPictureTests.Compare(separate, merged);
            Assert.True(lit > total / 100, $"the picture at {time} s is black ({lit} of {total} pixels lit)");
            Assert.True(differing < lit / 100, $"{differing} of the {lit} lit pixels at {time} s differ once the figure is merged");
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Draws the next frame twice, the figures' parts one by one and then merged, and saves both pictures.</summary>
    private sealed class TwiceRenderer(WindowHost host) : IRenderer
    {
        public (RenderWorld World, string Separate, string Merged)? Next;
        public int DrawsSeparate, DrawsMerged;

        public void Draw(BuiltFrame built)
        {
            if (Next is not var (world, separate, merged))
            {
                host.Renderer.Draw(built);
                return;
            }
            Next = null;
            // The built frame holds the world's own picture of the frame: building it again redraws it.
            world.FigureBatching = false;
            world.BuildFrame(built.Width, built.Height);
            DrawsSeparate = Count(world);
            host.RequestScreenshot(separate, 0);
            host.Renderer.Draw(built);
            world.FigureBatching = true;
            world.BuildFrame(built.Width, built.Height);
            DrawsMerged = Count(world);
            host.RequestScreenshot(merged, 0);
            host.Renderer.Draw(built);
        }

        private static int Count(RenderWorld world)
        {
            var frame = world.BuildFrame(1280, 720);
            int draws = 0;
            for (int v = 0; v < frame.ViewCount; v++) draws += frame.Views[v].Opaque.Count + frame.Views[v].Transparent.Count;
            return draws;
        }
    }
}
