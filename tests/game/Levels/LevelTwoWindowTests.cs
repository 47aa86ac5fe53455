/*
 * Renders the yard in a real window, saves a screenshot and measures its brightness from the file.
 * The window host is disposed before the picture is loaded, and the numbers are then taken from
 * the image alone.
 */
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Game.LevelTwo;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Levels;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the classes sharing this name take
/// turns with the window.
/// </summary>
[Collection(WindowCollection.Name)]
public class LevelTwoWindowTests
{
    /// <summary>
    /// Out in the yard at night with his back to the house, wherever he stands: the moon lights the
    /// hedge in front of him and the ground at his feet, so the picture is no black frame.
    /// </summary>
    [WindowTheory]
    [InlineData("south, by the door", 3.7f, -1.6f, 180f)]
    [InlineData("south-east corner", 17.5f, -1.8f, 150f)]
    [InlineData("east", 17.6f, 7f, 90f)]
    [InlineData("north", 8f, 15.6f, 0f)]
    [InlineData("west", -1.6f, 7f, -90f)]
    public void Every_place_in_the_yard_reads_at_night_facing_away_from_the_house(string where, float x, float z, float yaw)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "yard.png");
        Directory.CreateDirectory(folder);
        using (var host = new WindowHost())
        {
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions
            {
                Headless = false, Renderer = host.Renderer, Input = new ScriptedInput(), Window = host.Window,
                ThrowOnScriptError = true, PrefsPath = Path.Combine(folder, "prefs.json"), Seed = 7,
            });
            runtime.LoadSceneNow("2");
            runtime.Tick(1f / 60f);
            var player = runtime.Scene.Find("Player")!.Transform;
            // Only X and Z are replaced; the height the level gave him is kept.
            player.Position = new Vector3(x, player.Position.Y, z);
            player.Rotation = Angles.Euler(0f, yaw, 0f);
            host.RequestScreenshot(path, 2.0);
            // 125 ticks of 1/60 s make about 2.08 s, just past the 2.0 requested, so the
            // screenshot falls within the loop.
            for (int i = 0; i < 125; i++) runtime.Tick(1f / 60f);
        }

        var image = Raylib.LoadImage(path);
        try
        {
            double sum = 0;
            int seen = 0;
            // Every second pixel each way is enough: a 1280 by 720 picture gives 640 * 360 =
            // 230400 samples.
            for (int py = 0; py < image.Height; py += 2)
                for (int px = 0; px < image.Width; px += 2)
                {
                    var c = Raylib.GetImageColor(image, px, py);
                    // Grey runs from 0 to 1. A pixel of (30, 15, 0) gives 45 / 765 = 0.059 and
                    // just misses being counted as seen.
                    float grey = (c.R + c.G + c.B) / (3f * 255f);
                    sum += grey;
                    if (grey > 0.06f) seen++;
                }
            int all = (image.Height / 2) * (image.Width / 2);
            double mean = sum / all;
            // Copied before the assertions, so a failing picture can be looked at too; "south, by
            // the door" becomes kraw-yard-south-by-the-door.png.
            File.Copy(path, Path.Combine(Path.GetTempPath(), $"kraw-yard-{where.Replace(' ', '-').Replace(",", "")}.png"), overwrite: true);
            Assert.True(mean > 0.03, $"{where}: mean grey {mean:0.0000}, a black frame");
            // A few bright pixels could lift the mean on their own, so over a quarter of the
            // samples must also be visible.
            Assert.True(seen > all / 4, $"{where}: only {seen} of {all} pixels can be made out");
        }
        finally { Raylib.UnloadImage(image); }
        Directory.Delete(folder, recursive: true);
    }
}
