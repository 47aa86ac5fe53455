/*
 * Draws scenes in a real window, saves a screenshot and judges it pixel by pixel. Run opens a
 * window, ticks the scene by fixed steps and returns the path of the picture; Pixels then loads
 * that file into an array indexed by column and row. The tests chain the two and look for things a
 * broken renderer would get wrong: a mirrored picture, a texture drawn without its smaller levels,
 * or a blank scene.
 */
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Game;
using Kraw.TestKit;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so their windows are not
/// open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>Runs <paramref name="frames"/> frames of exactly 1/60 s in the real window and returns the screenshot taken at <paramref name="shotTime"/>.</summary>
    private static string Run(SceneRegistry scenes, string scene, int frames, double shotTime)
    {
        var path = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "shot.png");
        // The window closes when the method returns, but the file stays; reading it afterwards
        // needs no window, since Raylib loads images into ordinary memory.
        using var host = new WindowHost();
        var runtime = new Runtime(scenes, new RuntimeOptions
        {
            Headless = false,
            Renderer = host.Renderer,
            Input = new ScriptedInput(),
            Window = host.Window,
            ThrowOnScriptError = true,
        });
        // Asked for before the first tick, and the time must fall within the run: 4 frames last
        // 0.067 s, 90 last 1.5 s.
        host.RequestScreenshot(path, shotTime);
        runtime.LoadSceneNow(scene);
        for (int i = 0; i < frames; i++) runtime.Tick(1f / 60f);
        // Fails here, with a clear cause, if the run was too short to take the picture, before
        // Pixels tries to load a file that is not there.
        Assert.Contains(runtime.Log.Entries, e => e.Text.StartsWith("screenshot saved: "));
        return path;
    }

    /// <summary>
    /// The first index is x and the second y, with y counted from the top of the picture.
    /// </summary>
    private static EngineColor[,] Pixels(string path)
    {
        var image = Raylib.LoadImage(path);
        // The image lives in native memory that the garbage collector does not free, so it is
        // released even when a read throws.
        try
        {
            var pixels = new EngineColor[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = EngineColor.FromBytes(c.R, c.G, c.B, c.A);
                }
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void A_red_cube_at_plus_x_lands_in_the_right_half_of_the_picture()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Mirror", scene =>
        {
            var cam = scene.CreateObject("Camera");
            // The camera looks along +z from behind. A right-handed view, as OpenGL's usual one,
            // would then show +x on the left, so an unmirrored picture needs the renderer to
            // account for it.
            cam.Transform.Position = new Vector3(0, 0, -6);
            cam.AddComponent<Camera>().ClearColor = EngineColor.Black;
            var cube = scene.CreateObject("Cube");
            cube.Transform.Position = new Vector3(2, 0, 0);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            // Unlit, because the scene has no lamp and the count below needs nearly pure red.
            r.SharedMaterial = new Kraw.Engine.Rendering.Material(EngineColor.Red) { Unlit = true };
        });
        var pixels = Pixels(Run(scenes, "Mirror", 4, 0.03));
        int width = pixels.GetLength(0), height = pixels.GetLength(1);
        int left = 0, right = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (pixels[x, y].R > 0.8f && pixels[x, y].G < 0.2f) { if (x < width / 2) left++; else right++; }
        // Exactly none, since a cube that lies wholly at positive x should not cross the middle.
        Assert.Equal(0, left);
        // Keeps an empty picture, which also has no red on the left, from passing.
        Assert.True(right > 2000, $"only {right} red pixels on the right");
    }

    [WindowFact]
    public void A_smoothed_texture_seen_from_afar_is_drawn_from_its_mipmaps()
    {
        // Blocks of 4 × 4 texels, black and white, on a cube about 26 pixels high: some 10 texels a
        // pixel. Sampled from the picture itself every pixel would land in a black or a white block;
        // from its smaller levels every pixel is the blocks' grey.
        var checker = new Texture(256, 256, "checker");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                checker.SetPixel(x, y, ((x / 4 + y / 4) % 2 == 0) ? EngineColor.White : EngineColor.Black);
        // Called once all texels are set, before any scene uses the texture.
        checker.Apply();
        var scenes = new SceneRegistry();
        scenes.Register("Far", scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -12);
            cam.AddComponent<Camera>().ClearColor = EngineColor.Black;
            var cube = scene.CreateObject("Cube");
            cube.Transform.LocalScale = new Vector3(0.5f);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = new Kraw.Engine.Rendering.Material(EngineColor.White) { Unlit = true, Texture = checker };
        });
        var pixels = Pixels(Run(scenes, "Far", 4, 0.03));
        // The 13 × 13 pixels round the centre stay well inside a cube some 26 pixels high, so no
        // background is sampled. White, black and their greys have equal channels, so red alone is
        // enough.
        int cx = pixels.GetLength(0) / 2, cy = pixels.GetLength(1) / 2;
        for (int y = cy - 6; y <= cy + 6; y++)
            for (int x = cx - 6; x <= cx + 6; x++)
                Assert.InRange(pixels[x, y].R, 0.25f, 0.75f);
    }

    [WindowFact]
    public void The_sandbox_draws_a_picture_that_is_not_blank()
    {
        var pixels = Pixels(Run(GameScenes.Create(), "Sandbox", 90, 1.4));
        int width = pixels.GetLength(0), height = pixels.GetLength(1);
        var colours = new HashSet<int>();
        double sum = 0;
        // Takes every second pixel both ways, a quarter of the picture, which is why the mean
        // divides by half the width times half the height.
        for (int y = 0; y < height; y += 2)
            for (int x = 0; x < width; x += 2)
            {
                var c = pixels[x, y];
                // Packs the three bytes into one number, so two samples count as one colour only
                // when all their channels match.
                colours.Add(c.R8 << 16 | c.G8 << 8 | c.B8);
                sum += (c.R + c.G + c.B) / 3;
            }
        double mean = sum / (width / 2 * (height / 2));
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        Assert.InRange(mean, 0.03, 0.5); // lit, but a dark room
        // The title, light letters in the top left corner.
        int bright = 0;
        for (int y = 25; y < 60; y++)
            for (int x = 30; x < 280; x++)
                if (pixels[x, y].R > 0.8f) bright++;
        // The area searched is 250 × 35 = 8750 pixels, so a little over two in a hundred must be
        // bright: enough for thin letters, too many for a few stray highlights.
        Assert.True(bright > 200, $"the title has {bright} bright pixels");
    }
}
