/*
 * Renders level one in a real window and judges a single screenshot by the colours of its pixels.
 * The test drives the runtime itself: it loads the scene, starts the level and ticks beyond the
 * moment of the screenshot, then closes the window before reading the image back.
 */
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Raylib_cs;

namespace Kraw.Game.Tests.Levels;

[Collection(WindowCollection.Name)]
public class LevelOneWindowTests
{
    [WindowFact]
    public void From_the_path_the_house_shows_its_lit_attic_window_and_its_porch_lamp_in_the_dark()
    {
        var path = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "path.png");
        // A fresh folder keeps stored progress out; with "lvl" set, the start control would lead
        // to scene "2".
        var prefs = Path.Combine(Path.GetDirectoryName(path)!, "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var host = new WindowHost())
        {
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions
            {
                Headless = false, Renderer = host.Renderer, Input = new ScriptedInput(), Window = host.Window,
                ThrowOnScriptError = true, PrefsPath = prefs, Seed = 7, // the dying lamps flicker the same way every run
            });
            runtime.LoadSceneNow("1");
            runtime.Tick(1f / 60f);
            runtime.Scene.Find("Start")!.GetComponent<Button>()!.Click();
            host.RequestScreenshot(path, 3.9);
            // 240 frames of 1/60 s make 4 s, which passes the requested 3.9.
            for (int i = 0; i < 240; i++) runtime.Tick(1f / 60f);
        }

        var image = Raylib.LoadImage(path);
        try
        {
            int warm = 0, dark = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Lamp-like orange: 220, 150, 60 counts, while white fails on its blue.
                    if (c.R > 150 && c.G > 70 && c.B < 110 && c.R > c.B + 80) warm++;
                    if (c.R + c.G + c.B < 60) dark++;
                }
            int all = image.Width * image.Height;
            Assert.True(warm > 200, $"{warm} warm pixels: no lit window or lamp");
            Assert.True(dark > all / 3, $"only {dark} of {all} pixels are dark: this is not night");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
