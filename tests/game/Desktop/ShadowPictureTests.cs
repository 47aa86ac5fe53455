/*
 * Checks lighting, shadows, fog and sky by drawing small scenes in a real window and measuring the
 * colour at chosen places. Each test registers one scene, built mostly from Block, and passes it
 * to WindowPictures.PixelsAt with points given as shares of the picture from its top left. The
 * colours come back in the order of the points, so the checks rely on that order. The window is
 * opened once for the class and shared by its tests, while each picture gets a runtime of its own.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using EngineColor = Kraw.Engine.Rendering.Color;
using Material = Kraw.Engine.Rendering.Material;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// Light that stops where the world stops it, in the real window: a lamp behind a wall leaves the room
/// beyond it dark, and a post under the moon throws its shadow where the light's direction puts it.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShadowPictureTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    /// <summary>
    /// Equal in all three channels, so any tint in a picture comes from the light, fog or sky and
    /// not from the blocks.
    /// </summary>
    private static readonly EngineColor White = new(0.9f, 0.9f, 0.9f);

    /// <summary>
    /// The first two rows differ only in stopping at walls, so the darkness of the first can come
    /// from nothing else. The third shows that the setting does not darken the lamp's own room.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Lamps => new()
    {
        // name, the lamp's z (the dividing wall stands at 0, the camera's room beyond it), whether it stops at walls, lit
        { "a lamp behind the wall, stopping at walls", -2f, true, false },
        { "the same lamp passing through walls, as before", -2f, false, true },
        { "a lamp in the camera's own room", 2f, true, true },
    };

    [WindowTheory]
    [MemberData(nameof(Lamps))]
    public void A_lamp_lights_its_own_room_only(string name, float lampZ, bool stopsAtWalls, bool lit)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Rooms", scene =>
        {
            // With no ambient light and a black clear colour, whatever brightness is measured
            // comes from the lamp.
            scene.Environment().AmbientColor = EngineColor.Black;
            var eye = scene.CreateObject("Camera");
            // The camera stands just past the dividing wall, whose near face is at 0.1, and looks
            // along +z at the far wall.
            eye.Transform.Position = new Vector3(0, 1.5f, 0.6f);
            var camera = eye.AddComponent<Camera>();
            camera.ClearColor = EngineColor.Black;
            camera.NearClipPlane = 0.1f;
            Block(scene, "Floor", new Vector3(0, -0.1f, 0), new Vector3(12f, 0.2f, 12f));
            Block(scene, "Ceiling", new Vector3(0, 3.1f, 0), new Vector3(12f, 0.2f, 12f));
            Block(scene, "Dividing wall", new Vector3(0, 1.5f, 0), new Vector3(12f, 3f, 0.2f));
            // The far wall of the camera's room faces the lamp in the other room through the dividing wall.
            Block(scene, "Far wall", new Vector3(0, 1.5f, 4.1f), new Vector3(12f, 3f, 0.2f));
            var lamp = scene.CreateObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Transform.Position = new Vector3(0, 1.5f, lampZ);
            // Far enough to reach the far wall from either place: its face is at z = 4, which is 6
            // units from the lamp at -2 and 2 from the lamp at 2. A dark wall is therefore not one
            // out of range.
            lamp.Range = 10f;
            lamp.Intensity = 2f;
            lamp.StopsAtWalls = stopsAtWalls;
        });
        // The camera is level and at the wall's mid height, so the centre of the picture falls on
        // the far wall.
        var middle = WindowPictures.PixelsAt(scenes, [new Vector2(0.5f, 0.5f)], window: window.Host)[0];
        float brightness = (middle.X + middle.Y + middle.Z) / 3f;
        // The two limits lie far apart, 51 and 2 of 255, so a faint leak of light fails both ways;
        // the small allowance for dark leaves room for dither.
        if (lit) Assert.True(brightness > 0.2f, $"{name}: the far wall should be lit, drawn {brightness * 255:0.0}");
        else Assert.True(brightness < 2f / 255f, $"{name}: the far wall should be dark, drawn {brightness * 255:0.0}");
    }

    /// <summary>
    /// Two slopes give clearly different ends: 0.15 + 1.5 / tan 60° ≈ 1.02 and 0.15 + 2 / tan 40° ≈
    /// 2.53.
    /// </summary>
    public static TheoryData<string, float, float> Posts => new()
    {
        // name, the moon's pitch below the horizon (degrees), the post's height
        { "a high moon, a short post", 60f, 1.5f },
        { "a low moon, a tall post", 40f, 2f },
    };

    [WindowTheory]
    [MemberData(nameof(Posts))]
    public void A_post_under_the_moon_shadows_the_ground_where_the_light_puts_it(string name, float pitch, float height)
    {
        const float thickness = 0.3f;
        // Assigned while the scene loads, so it is null until then and may only be read from the
        // callback or after the picture is taken.
        Camera? camera = null;
        var scenes = new SceneRegistry();
        scenes.Register("Yard", scene =>
        {
            scene.Environment().AmbientColor = new EngineColor(0.1f, 0.1f, 0.1f);
            var eye = scene.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 9f, 1.5f);
            // Looking straight down, +z points up the picture, so the shadow runs vertically and
            // its end is judged by Y alone.
            eye.Transform.Rotation = Angles.Euler(90f, 0f, 0f);
            camera = eye.AddComponent<Camera>();
            camera.ClearColor = EngineColor.Black;
            Block(scene, "Ground", new Vector3(0, -0.1f, 0), new Vector3(30f, 0.2f, 30f));
            // Centred at half its height so that it stands on y = 0, which is also the top of the
            // ground block (-0.1 + 0.1).
            Block(scene, "Post", new Vector3(0, height / 2f, 0), new Vector3(thickness, height, thickness));
            var moon = scene.CreateObject("Moon");
            moon.Transform.Rotation = Angles.Euler(pitch, 0f, 0f);
            var light = moon.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Shadows = true;
        });
        // The light falls along +z: the top's far edge throws the shadow's end this far along the ground.
        float end = thickness / 2f + height / MathF.Tan(pitch * Angles.Deg2Rad);
        // 61 points 0.02 apart, from 0.6 before the expected end to 0.6 past it, so index 30 is
        // the expected end itself.
        float[] along = Enumerable.Range(0, 61).Select(i => end - 0.6f + i * 0.02f).ToArray();
        // The viewport's Y grows upwards while the picture's points are measured from the top,
        // hence the flip.
        Vector2 Pixel(Camera c, Vector3 world)
        {
            var v = c.WorldToViewportPoint(world);
            return new Vector2(v.X, 1f - v.Y);
        }
        // The points are worked out in a callback because the camera they need exists only once
        // the scene has loaded. The two extra points go last, where they are read back as [^2] and
        // [^1].
        var pixels = WindowPictures.PixelsAt(scenes, runtime =>
            along.Select(z => Pixel(camera!, new Vector3(0, 0, z)))
                .Append(Pixel(camera!, new Vector3(1f, 0, end / 2f))) // beside the shadow, lit
                .Append(Pixel(camera!, new Vector3(0, 0, end / 2f)))  // in the middle of it
                .ToArray(), window: window.Host);
        float Bright(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
        float beside = Bright(pixels[^2]), inside = Bright(pixels[^1]);
        // This comes before the search for the edge: half way between the two brightnesses marks
        // an edge only if they differ clearly.
        Assert.True(inside < beside * 0.4f, $"{name}: the ground behind the post should be in shadow: {inside * 255:0.0} against {beside * 255:0.0} beside it");
        // Where the ground along the shadow's line passes half way from shadow to light.
        float half = (inside + beside) / 2f;
        // The search stops at along.Length to leave out the two reference points, the first of
        // which is lit and would otherwise count as an edge.
        int first = Array.FindIndex(pixels, 0, along.Length, p => Bright(p) > half);
        // Rejects both failures at once: -1 when no point is lit, and 0 when the line is lit from
        // its start and has no shadow to leave.
        Assert.True(first > 0, $"{name}: no edge found along the shadow");
        var endPixel = Pixel(camera!, new Vector3(0, 0, end));
        var edgePixel = Pixel(camera!, new Vector3(0, 0, along[first]));
        // Turns a share of the picture's height into pixels of a picture 720 high.
        float offByPixels = MathF.Abs(edgePixel.Y - endPixel.Y) * 720f;
        Assert.True(offByPixels <= 4f, $"{name}: the shadow ends {offByPixels:0.0} pixels from where the light's direction puts it");
    }

    [WindowFact]
    public void The_torch_lights_only_its_cone()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Dark", scene =>
        {
            // With no ambient light, the wall outside the beam has nothing to light it and should
            // come out black.
            scene.Environment().AmbientColor = EngineColor.Black;
            var eye = scene.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 1.5f, -4f);
            var camera = eye.AddComponent<Camera>();
            camera.ClearColor = EngineColor.Black;
            Block(scene, "Wall", new Vector3(0, 1.5f, 0.1f), new Vector3(20f, 12f, 0.2f));
            PlayerTorch.Fit(camera).Switch();
        });
        // Past the bulb's stutter: the beam at full strength.
        var pixels = WindowPictures.PixelsAt(scenes, [new Vector2(0.52f, 0.53f), new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f), new Vector2(0.08f, 0.5f)], frames: 40, window: window.Host);
        float Bright(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
        Assert.True(Bright(pixels[0]) > 0.3f, $"the middle of the beam drawn {Bright(pixels[0]) * 255:0.0}");
        // Starts at 1 because point 0 is the middle of the beam; the others lie near the picture's
        // edges.
        for (int i = 1; i < pixels.Length; i++)
            Assert.True(Bright(pixels[i]) < 2f / 255f, $"outside the cone, point {i} drawn {Bright(pixels[i]) * 255:0.0}");
    }

    [WindowFact]
    public void The_far_ground_melts_into_the_sky_at_the_horizon()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Plain", scene =>
        {
            // The fog is red, the clear colour green and the sky blue, so the colour of a pixel
            // tells which of them it came from.
            scene.Environment().Set(ambient: new EngineColor(0.3f, 0.3f, 0.3f), fogColor: new EngineColor(1f, 0f, 0f), fogDensity: 0.02f);
            // Stars, clouds and moon glow are off, which leaves only the gradient from horizon to
            // zenith to compare.
            scene.Environment().Sky = new Sky { Horizon = new EngineColor(0.2f, 0.25f, 0.4f), Zenith = new EngineColor(0.02f, 0.02f, 0.05f), Stars = 0f, Clouds = 0f, MoonGlow = 0f };
            var eye = scene.CreateObject("Camera");
            // Two units above the ground's top at y = 0 and looking level, so the horizon lies at
            // the middle of the picture, between the points at 0.515 and 0.485.
            eye.Transform.Position = new Vector3(0, 2f, 0);
            var camera = eye.AddComponent<Camera>();
            camera.ClearColor = new EngineColor(0f, 1f, 0f);
            // Beyond the ground's edge, 2000 units away, so the far plane does not cut the ground
            // short.
            camera.FarClipPlane = 3000f;
            Block(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(4000f, 1f, 4000f));
        });
        // Just below the horizon the ground lies hundreds of metres off; just above it, the sky; at the top, the zenith.
        var pixels = WindowPictures.PixelsAt(scenes, [new Vector2(0.5f, 0.515f), new Vector2(0.5f, 0.485f), new Vector2(0.5f, 0.02f)], window: window.Host);
        var ground = pixels[0] * 255f;
        var sky = pixels[1] * 255f;
        Assert.True(Vector3.Distance(ground, sky) < 8f, $"the far ground {ground} against the sky at the horizon {sky}");
        // The check above would also pass if ground and sky were wrong in the same way. Red fog
        // fails the first half of this one, and clear green fails the second.
        Assert.True(sky.Z > sky.X + 20f && sky.Y < 120f, $"the horizon is the sky's blue, not the fog's red or the clear green: {sky}");
        var top = pixels[2] * 255f;
        // Shows that the sky is a gradient, not one flat colour that happens to match the ground.
        Assert.True(top.Z < sky.Z - 20f, $"the zenith {top} is darker than the horizon {sky}");
    }

    /// <summary>
    /// Position is the block's centre and size the scale of a cube mesh, so a floor at y = -0.1
    /// that is 0.2 high has its top at 0.
    /// </summary>
    private static void Block(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Cube();
        renderer.SharedMaterial = new Material(White);
        o.AddComponent<BoxCollider>();
    }
}
