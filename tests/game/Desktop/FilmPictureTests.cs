/*
 * Draws simple walls in the real window under different FilmLook settings and compares pixels with
 * values worked out in the test. Wall builds the scene, Shoot applies the look and takes the
 * picture, and each test reads points or means from it. The tests share one window and its
 * renderer, so Shoot puts back the renderer switch it changes. Tolerances are written in steps of
 * 1/255, the resolution of an eight-bit channel.
 */
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using EngineColor = Kraw.Engine.Rendering.Color;
using Material = Kraw.Engine.Rendering.Material;

namespace Kraw.Game.Tests.Desktop;

/// <summary>The finishing pass in the real window: the tone curve's values, its switches, the vignette and grain, the bloom.</summary>
[Collection(WindowCollection.Name)]
public class FilmPictureTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    /// <summary>An unlit wall of one colour filling the view, with, when asked, a small glowing square in the middle.</summary>
    private static SceneRegistry Wall(EngineColor colour, bool lamp = false, bool lit = false, EngineColor? glowing = null)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Wall", scene =>
        {
            scene.Environment().AmbientColor = new EngineColor(0.3f, 0.3f, 0.3f);
            var eye = scene.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 0, -4f);
            eye.AddComponent<Camera>().ClearColor = EngineColor.Black;
            var wall = scene.CreateObject("Wall");
            // With a cube one unit wide, the near face lies at z 0 (1 minus half of 2), facing the
            // camera at z -4; the small square at z -0.1 then stands just in front of it.
            wall.Transform.Position = new Vector3(0, 0, 1f);
            wall.Transform.LocalScale = new Vector3(30f, 30f, 2f);
            var renderer = wall.AddComponent<MeshRenderer>();
            renderer.Mesh = Meshes.Cube();
            // A glowing colour takes precedence: the wall is then black with that emission, and
            // the colour argument is not used.
            renderer.SharedMaterial = glowing is { } emission ? new Material(EngineColor.Black) { Emission = emission } : new Material(colour) { Unlit = !lit };
            // A glowing wall is lit by nothing else: a lamp's highlight would add to its light.
            if (lit && glowing == null)
            {
                var lampLight = scene.CreateObject("Lamp").AddComponent<Light>();
                lampLight.Transform.Position = new Vector3(1f, 1f, -2f);
                lampLight.Range = 8f;
            }
            if (!lamp) return;
            var glow = scene.CreateObject("Glow");
            glow.Transform.Position = new Vector3(0, 0, -0.1f);
            glow.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.05f);
            var g = glow.AddComponent<MeshRenderer>();
            g.Mesh = Meshes.Cube();
            g.SharedMaterial = new Material(EngineColor.White) { Unlit = true };
        });
        return scenes;
    }

    /// <summary>The wall's picture through the finishing pass, or (<paramref name="toWindow"/>) drawn straight into the window.</summary>
    private WindowPictures.Picture Shoot(SceneRegistry scenes, FilmLook look, bool toWindow = false, int frames = 4)
    {
        var renderer = (RaylibRenderer)window.Host.Renderer;
        try
        {
            return WindowPictures.Shot(scenes, setUp: runtime =>
            {
                // The look belongs to this shot's runtime, while the drawing switch belongs to the
                // shared renderer and outlives the shot.
                runtime.System<RenderWorld>().Film = look;
                renderer.DrawsToWindow = toWindow;
            }, frames: frames, window: window.Host);
        }
        finally { renderer.DrawsToWindow = false; }
    }

    public static TheoryData<float> Greys => new() { 0.2f, 0.45f, 0.8f };

    [WindowTheory]
    [MemberData(nameof(Greys))]
    public void The_tone_curve_maps_a_known_value_to_what_the_curve_gives(float grey)
    {
        var colour = new EngineColor(grey, grey, grey);
        var picture = Shoot(Wall(colour), FilmLook.Plain with { ToneCurve = true });
        // Starts from the eight-bit step the colour holds, not from the grey asked for: 0.2 is
        // exactly 51 of 255, but 0.45 would be 114.75.
        float shown = colour.R8 / 255f;
        // The curve works on linear light, so the value is decoded with the power 2.2, put through
        // the curve and encoded again with 1/2.2.
        float expected = MathF.Pow(FilmLook.Curve(MathF.Pow(shown, 2.2f)), 1f / 2.2f);
        float drawn = picture.At(picture.Width / 2, picture.Height / 2).Y;
        Assert.True(MathF.Abs(drawn - expected) <= 2f / 255f, $"{shown * 255:0} through the curve: drawn {drawn * 255:0.0}, worked out {expected * 255:0.0}");
    }

    [WindowFact]
    public void With_every_part_off_the_pass_gives_the_picture_the_shaders_draw_straight_into_the_window()
    {
        var scenes = Wall(new EngineColor(0.6f, 0.5f, 0.4f), lamp: true, lit: true);
        var plain = Shoot(scenes, FilmLook.Plain, toWindow: true);
        var passed = Shoot(scenes, FilmLook.Plain);
        float worst = 0f;
        // Keeps the largest difference of any channel of any pixel, so that one wrong spot cannot
        // hide in an average. The limit of 1.5 steps lets rounding move a channel by one step, not
        // by two.
        for (int i = 0; i < plain.Pixels.Length; i++)
        {
            var d = Vector3.Abs(plain.Pixels[i] - passed.Pixels[i]);
            worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
        }
        Assert.True(worst <= 1.5f / 255f, $"the pass with nothing on changed a pixel by {worst * 255:0.0} of 255");
    }

    /// <summary>
    /// A surface glowing brighter than white, halved by the brightness: in the high-range picture it
    /// keeps its value and shows as its half; clipped at white first (an eight-bit picture) it would show
    /// as half of white.
    /// </summary>
    [WindowFact]
    public void Light_brighter_than_white_keeps_its_value_until_the_finishing_pass()
    {
        var glow = new EngineColor(1.2f, 1.2f, 1.2f);
        var picture = Shoot(Wall(EngineColor.Black, lit: true, glowing: glow), FilmLook.Plain with { Brightness = 0.5f });
        // 1.2 is about 1.49 in linear light; half of that encodes to about 223 of 255. Clipped at
        // white first, it would be half of 1, about 186, so a tolerance of two steps tells the two
        // apart.
        float light = MathF.Pow(glow.R, 2.2f);
        float expected = MathF.Pow(light * 0.5f, 1f / 2.2f), clipped = MathF.Pow(0.5f, 1f / 2.2f);
        float drawn = picture.At(picture.Width / 2, picture.Height / 2).Y;
        Assert.True(MathF.Abs(drawn - expected) <= 2f / 255f,
            $"linear light {light:0.00} at half brightness: drawn {drawn * 255:0.0}, worked out {expected * 255:0.0} (clipped at white it would be {clipped * 255:0.0})");
    }

    /// <summary>
    /// Pairs of linear light and brightness: the darkest light is tried both dimmed and brightened.
    /// </summary>
    public static TheoryData<float, float> DarkLights => new() { { 0.0012f, 0.5f }, { 0.0012f, 2f }, { 0.02f, 1f } };

    /// <summary>The calibration image's mark is drawn at the grey <see cref="FilmLook.Shown"/> gives: the pass must show a dark light so.</summary>
    [WindowTheory]
    [MemberData(nameof(DarkLights))]
    public void A_dark_light_shows_as_the_calibration_image_says(float light, float brightness)
    {
        // Film effects are off because a vignette or grain would shift the single pixel read
        // below; the rest of the default look stays on, and Shown is asked of this same look.
        var look = FilmLook.Default with { FilmEffects = false, Brightness = brightness };
        // Emission takes an encoded colour, so the linear light is raised to 1/2.2 first: 0.02
        // becomes about 0.17.
        var picture = Shoot(Wall(EngineColor.Black, lit: true, glowing: new EngineColor(MathF.Pow(light, 1f / 2.2f), MathF.Pow(light, 1f / 2.2f), MathF.Pow(light, 1f / 2.2f))), look);
        float drawn = picture.At(picture.Width / 2, picture.Height / 2).Y, expected = look.Shown(light);
        Assert.True(MathF.Abs(drawn - expected) <= 1.5f / 255f, $"linear {light} at brightness {brightness}: drawn {drawn * 255:0.0}, worked out {expected * 255:0.0}");
    }

    [WindowFact]
    public void The_film_effects_darken_the_corners_and_the_grain_moves_from_frame_to_frame()
    {
        var scenes = Wall(new EngineColor(0.5f, 0.5f, 0.5f));
        var look = FilmLook.Plain with { FilmEffects = true };
        // The same wall after four frames and after five, so that the two pictures differ by one
        // frame of grain.
        var one = Shoot(scenes, look, frames: 4);
        var two = Shoot(scenes, look, frames: 5);
        // The mean of a block of 20 by 20 pixels, 400 in all, evens out the grain that would make
        // a single pixel unreliable. The block must lie wholly inside the picture.
        float Mean(WindowPictures.Picture p, int x0, int y0)
        {
            float sum = 0f;
            for (int y = y0; y < y0 + 20; y++) for (int x = x0; x < x0 + 20; x++) sum += p.At(x, y).Y;
            return sum / 400f;
        }
        float centre = Mean(one, one.Width / 2 - 10, one.Height / 2 - 10), corner = Mean(one, 5, 5);
        Assert.True(corner < centre * 0.85f, $"the corner {corner * 255:0.0} against the centre {centre * 255:0.0}");
        int changed = 0;
        // Looks at every 97th pixel and asks that over a quarter of them change by two steps or
        // more: of 97,000 pixels, 1,000 are sampled and more than 250 must differ.
        for (int i = 0; i < one.Pixels.Length; i += 97) if (MathF.Abs(one.Pixels[i].Y - two.Pixels[i].Y) >= 1.5f / 255f) changed++;
        Assert.True(changed > one.Pixels.Length / 97 / 4, $"only {changed} of the sampled pixels changed between two frames: the grain stands still");
        // Grain must scatter evenly about the wall's 0.5 and the vignette must spare the middle,
        // or the whole picture would change in brightness.
        Assert.True(MathF.Abs(centre - 0.5f) < 0.03f, $"the grain and vignette leave the centre's mean as it was: {centre * 255:0.0}");
    }

    [WindowFact]
    public void The_bloom_spills_light_round_a_bright_lamp()
    {
        var scenes = Wall(new EngineColor(0.02f, 0.02f, 0.02f), lamp: true);
        var without = Shoot(scenes, FilmLook.Plain);
        var with = Shoot(scenes, FilmLook.Plain with { Bloom = true });
        // Beside the glowing square, on the dark wall.
        int x = with.Width / 2 + 32, y = with.Height / 2;
        float before = without.At(x, y).Y, after = with.At(x, y).Y;
        // Used only in the failure message: brightness with and without bloom at 12 points, 5
        // pixels apart from the middle to the right, showing how far the light spreads.
        var profile = string.Join(" ", Enumerable.Range(0, 12).Select(i => $"{with.At(with.Width / 2 + i * 5, y).Y * 255:0}/{without.At(with.Width / 2 + i * 5, y).Y * 255:0}"));
        Assert.True(after > before + 8f / 255f, $"beside the lamp: {before * 255:0.0} without the bloom, {after * 255:0.0} with it; from the middle out: {profile}");
        // The bloom must also stay local: a pass that lifted the whole picture would satisfy the
        // check beside the lamp but fail here.
        float far = with.At(40, 40).Y - without.At(40, 40).Y;
        Assert.True(far < 2f / 255f, $"far from the lamp the bloom adds {far * 255:0.0}");
    }
}
