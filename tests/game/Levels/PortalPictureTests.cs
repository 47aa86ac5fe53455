using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Levels;

[Collection(WindowCollection.Name)]
public class PortalPictureTests
{
    public static TheoryData<string, string[], string[], double[], bool> Places => new()
    {
        // scene, clicks, keys, run times at which the frame is drawn both ways, whether something in view lies in a room that cannot be seen
        { "1", ["Start@1"], ["W@2+5.5"], [3.0, 8.0], true },
        { "2", [], ["A@1+0.6", "W@2+1.5"], [1.5, 4.0], true },
        // Far down the trail the house's empty rooms hold nothing that the frustum keeps.
        { "Zuve1", [], [], [2.0], false },
        { "Sandbox", [], ["D@1+0.5", "W@1.5+2"], [1.0, 4.0], true },
    };

    /// <summary>
    /// Each house in the real window: at each run time the same frame is drawn twice, everything in
    /// view and then only the rooms seen through open doorways, and the pictures are compared pixel by
    /// pixel, within the batching tests' threshold.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Places))]
    public void Hiding_the_rooms_that_cannot_be_seen_changes_almost_no_pixel(string scene, string[] clicks, string[] keys, double[] times, bool hides)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions
        {
            Scene = scene,
            Clicks = clicks.Select(c => { OptionValues.TryParseClick(c, out var click, out _); return click; }).ToList(),
            Keys = keys.Select(k => { OptionValues.TryParseKey(k, out var key, out _); return key; }).ToList(),
            PrefsPath = Path.Combine(folder, "prefs.json"),
            Seed = 2,
        };
        using var host = new WindowHost();
        var twice = new TwiceRenderer(host);
        var runtime = Launcher.CreateRuntime(options, GameScenes.Create(), TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = twice, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
        runtime.LoadSceneNow(scene);
        var world = runtime.System<RenderWorld>();
        Assert.True(world.Rooms.Length > 0, $"scene {scene} has no rooms");
        int hidden = 0;
        try
        {
            foreach (var time in times)
            {
                while (runtime.Clock.RunTime < time) runtime.Tick(1f / 60f);
                var all = Path.Combine(folder, $"{scene}-{time}-all.png");
                var seen = Path.Combine(folder, $"{scene}-{time}-seen.png");
                twice.Next = (world, all, seen);
                runtime.Tick(1f / 60f);

                var (differing, lit, total) = BatchingPictureTests.Compare(all, seen);
                Console.WriteLine($"{scene} at {time} s: {twice.Triangles.All} opaque triangles with every room, {twice.Triangles.Seen} with those seen; {differing} pixels differ");
                Assert.True(twice.Triangles.Seen <= twice.Triangles.All, "hiding rooms drew more");
                hidden += twice.Triangles.All - twice.Triangles.Seen;
                Assert.True(lit > total / 100, $"the picture of {scene} at {time} s is black ({lit} of {total} pixels lit)");
                Assert.True(differing < total / 100, $"{differing} of {total} pixels of {scene} at {time} s differ with the rooms hidden");
                Assert.True(differing < lit / 100, $"{differing} of the {lit} lit pixels of {scene} at {time} s differ with the rooms hidden");
            }
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        if (hides) Assert.True(hidden > 0, $"no room of {scene} was ever hidden");
    }

    /// <summary>Draws the next frame twice, every room drawn and then only those seen, and saves both pictures.</summary>
    private sealed class TwiceRenderer(WindowHost host) : IRenderer
    {
        public (RenderWorld World, string All, string Seen)? Next;
        /// <summary>The triangles of the main view's opaque draws the last time, every room drawn and only those seen.</summary>
        public (int All, int Seen) Triangles;

        private static int TrianglesOf(CameraView view) => view.Opaque.Sum(d => d.Mesh.GetTriangles(d.SubMesh).Length / 3);

        public void Draw(BuiltFrame built)
        {
            if (Next is not var (world, all, seen))
            {
                host.Renderer.Draw(built);
                return;
            }
            Next = null;
            world.RoomCulling = false;
            int everything = TrianglesOf(world.BuildFrame(built.Width, built.Height).Views[0]);
            host.RequestScreenshot(all, 0);
            host.Renderer.Draw(built);
            world.RoomCulling = true;
            Triangles = (everything, TrianglesOf(world.BuildFrame(built.Width, built.Height).Views[0]));
            host.RequestScreenshot(seen, 0);
            host.Renderer.Draw(built);
        }
    }
}
