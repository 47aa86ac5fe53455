using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Game.Rire;
using Kraw.Game.Shared;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Levels;

[Collection(WindowCollection.Name)]
public class RireTreeFallWindowTests
{
    /// <summary>
    /// The tree that falls at the start of the hunt, as its camera films it the moment it has come down:
    /// the trunk lying across the way back reads in the night (it stands out light from the dark), so the
    /// player sees that the way back is closed.
    /// </summary>
    [WindowFact]
    public void The_fallen_tree_is_seen_lying_across_the_way_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "fall.png");
        Directory.CreateDirectory(folder);
        var points = new List<Vector2>();
        using (var host = new WindowHost())
        {
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions
            {
                Headless = false, Renderer = host.Renderer, Input = new ScriptedInput(), Window = host.Window,
                ThrowOnScriptError = true, PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 7,
            });
            runtime.Prefs.SetInt("intro", 1);
            runtime.LoadSceneNow(SceneNames.Rire);
            runtime.Tick(1f / 60f);
            var director = runtime.Scene.FindObjectOfType<RireDirector>()!;
            var fall = runtime.Scene.Find(RireNames.TreeAnim);
            Assert.Null(fall);
            Messages.Send(director.SceneObject, "KrawIntro");
            int frames = 0;
            while (runtime.Scene.Find(RireNames.TreeAnim) == null && frames++ < 60 * 15) runtime.Tick(1f / 60f);
            fall = runtime.Scene.Find(RireNames.TreeAnim)!;
            double landed = runtime.Clock.RunTime + RireCutscenes.TreeFallSeconds + 0.4;
            host.RequestScreenshot(path, landed);
            while (runtime.Clock.RunTime < landed + 0.1) runtime.Tick(1f / 60f);

            // Where the trunk lies on screen: points along its bole, as its camera sees them.
            var camera = fall.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
            var bole = fall.Transform.Find("Trunk/Shape/Bole")!;
            for (int i = 1; i < 10; i++)
            {
                var along = bole.Position + bole.Up * ((i / 10f - 0.5f) * RireLayout.FallingTreeLength * 0.7f);
                var p = camera.WorldToScreenPoint(along);
                if (p.Z > 0 && p.X > 8 && p.X < host.Window.Width - 8 && p.Y > 8 && p.Y < host.Window.Height - 8)
                    points.Add(new Vector2(p.X, host.Window.Height - p.Y));
            }
        }

        Assert.True(points.Count >= 5, $"only {points.Count} points of the trunk are in view");
        var image = Raylib.LoadImage(path);
        try
        {
            var greys = points.Select(p => Patch(image, (int)p.X, (int)p.Y)).OrderBy(g => g).ToList();
            double median = greys[greys.Count / 2];
            File.Copy(path, Path.Combine(Path.GetTempPath(), "kraw-rire-tree-fall.png"), overwrite: true);
            Assert.True(median > 0.12, $"the trunk's grey along its length: {string.Join(", ", greys.Select(g => g.ToString("0.000")))}; too dark to read");
        }
        finally { Raylib.UnloadImage(image); }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The mean grey of the 7 by 7 pixels around a point of the picture.</summary>
    private static double Patch(Raylib_cs.Image image, int x, int y)
    {
        double sum = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                var c = Raylib.GetImageColor(image, x + dx, y + dy);
                sum += (c.R + c.G + c.B) / (3.0 * 255.0);
            }
        return sum / 49;
    }
}
