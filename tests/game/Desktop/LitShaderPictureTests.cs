using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;
using Material = Kraw.Engine.Rendering.Material;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// The lit shader in the real window against the lighting worked out by hand: a wall square to the
/// camera fills the middle of the picture, and the pixel there must be what the formula gives, in
/// linear light and back (gamma 2.2), within the dither's step. Textured and plain materials take
/// different paths through the shader, and each light is read by its own index.
/// </summary>
[Collection(WindowCollection.Name)]
public class LitShaderPictureTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    private const float WallDistance = 4f;

    public enum Surface { Plain, Textured, TexturedAndTinted, UnlitTextured }

    public static TheoryData<string, Surface, float, int, float> Rows => new()
    {
        // name, surface, ambient, point lights (only the last reaches the middle), reach of the last
        { "a plain colour in ambient light", Surface.Plain, 0.5f, 0, 0f },
        { "a texture in ambient light", Surface.Textured, 0.5f, 0, 0f },
        { "a texture times the material's colour", Surface.TexturedAndTinted, 0.6f, 0, 0f },
        { "an unlit texture, drawn as it is", Surface.UnlitTextured, 0f, 0, 0f },
        { "a point light from the eye", Surface.Plain, 0f, 1, 10f },
        { "a textured wall under a point light", Surface.TexturedAndTinted, 0.1f, 1, 8f },
        { "the fourth light of four, the first three lighting the wall but not its middle", Surface.Plain, 0.05f, 4, 10f },
    };

    private static readonly EngineColor Paint = new(0.6f, 0.4f, 0.2f);
    private static readonly EngineColor Texel = new(0.5f, 0.8f, 0.3f);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_middle_pixel_is_what_the_lighting_formula_gives(string name, Surface surface, float ambient, int lights, float reach)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Wall", scene => Build(scene, surface, ambient, lights, reach));
        var centre = MiddlePixel(scenes);
        var expected = Expected(surface, ambient, lights, reach);
        float tolerance = 2.5f / 255f;
        Assert.True(MathF.Abs(centre.X - expected.X) <= tolerance && MathF.Abs(centre.Y - expected.Y) <= tolerance && MathF.Abs(centre.Z - expected.Z) <= tolerance,
            $"{name}: drawn {Bytes(centre)}, worked out {Bytes(expected)}");
    }

    private static void Build(Scene scene, Surface surface, float ambient, int lights, float reach)
    {
        scene.Environment().AmbientColor = new EngineColor(ambient, ambient, ambient);
        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 0, -WallDistance);
        eye.AddComponent<Camera>().ClearColor = EngineColor.Black;

        var wall = scene.CreateObject("Wall");
        // A box whose near face stands WallDistance in front of the eye.
        wall.Transform.Position = new Vector3(0, 0, 1f);
        wall.Transform.LocalScale = new Vector3(20f, 20f, 2f);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Cube();
        var material = new Material(surface == Surface.Plain ? Paint : surface == Surface.TexturedAndTinted ? Paint : EngineColor.White);
        if (surface != Surface.Plain)
        {
            var texture = new Texture(4, 4, "flat");
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) texture.SetPixel(x, y, Texel);
            texture.Apply();
            material.Texture = texture;
        }
        material.Unlit = surface == Surface.UnlitTextured;
        renderer.SharedMaterial = material;

        // The lights: those before the last stand beside the eye, stronger (so they are given to the
        // shader first) and reaching the wall only away from its middle; the last shines from the eye.
        var beside = new[] { new Vector3(3f, 0, -3.5f), new Vector3(-3f, 0, -3.5f), new Vector3(0, 3f, -3.5f) };
        for (int i = 0; i < lights; i++)
        {
            var light = scene.CreateObject($"Light {i}").AddComponent<Light>();
            light.Type = LightType.Point;
            bool last = i == lights - 1;
            light.Transform.Position = last ? eye.Transform.Position : beside[i];
            light.Range = last ? reach : 3.6f;
            light.Intensity = last ? 1f : 2f;
        }
    }

    /// <summary>What the pixel in the middle of the wall must be, worked out on the CPU.</summary>
    private static Vector3 Expected(Surface surface, float ambient, int lights, float reach)
    {
        static Vector3 Linear(EngineColor c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));
        static Vector3 Bytes8(EngineColor c) => new(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f);
        var paint = Bytes8(surface is Surface.Plain or Surface.TexturedAndTinted ? Paint : EngineColor.White);
        var texel = surface == Surface.Plain ? Vector3.One : Bytes8(Texel);
        if (surface == Surface.UnlitTextured) return texel * paint;
        var albedo = Linear(new EngineColor(paint.X, paint.Y, paint.Z)) * Linear(new EngineColor(texel.X, texel.Y, texel.Z));
        var diffuse = new Vector3(MathF.Pow(ambient, 2.2f));
        var specular = Vector3.Zero;
        if (lights > 0)
        {
            // The last light, straight along the wall's normal: the surface faces it fully, and the
            // half-way vector between it and the eye is the normal itself.
            float x = WallDistance / reach;
            float window = Math.Clamp(1f - x * x * x * x, 0f, 1f);
            float attenuation = window * window / (1f + 10f * x * x);
            diffuse += new Vector3(attenuation);
            specular += new Vector3(attenuation * 0.12f);
        }
        var colour = albedo * diffuse + specular;
        return new Vector3(MathF.Pow(colour.X, 1 / 2.2f), MathF.Pow(colour.Y, 1 / 2.2f), MathF.Pow(colour.Z, 1 / 2.2f));
    }

    [WindowFact]
    public void Draws_with_as_many_lights_each_get_their_own()
    {
        // Two white walls side by side, each lit by a lamp of its own colour that cannot reach the
        // other: both draws take the one-light variant, and the second must not keep the first's lamp.
        var scenes = new SceneRegistry();
        scenes.Register("Walls", scene =>
        {
            scene.Environment().AmbientColor = EngineColor.Black;
            var eye = scene.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 0, -WallDistance);
            eye.AddComponent<Camera>().ClearColor = EngineColor.Black;
            foreach (var (side, colour) in new[] { (-1f, new EngineColor(1f, 0.1f, 0.1f)), (1f, new EngineColor(0.1f, 0.1f, 1f)) })
            {
                var wall = scene.CreateObject($"Wall {side}");
                wall.Transform.Position = new Vector3(2.5f * side, 0, 1f);
                wall.Transform.LocalScale = new Vector3(4f, 8f, 2f);
                var renderer = wall.AddComponent<MeshRenderer>();
                renderer.Mesh = Meshes.Cube();
                renderer.SharedMaterial = new Material(EngineColor.White);
                var lamp = scene.CreateObject($"Lamp {side}").AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Color = colour;
                lamp.Transform.Position = new Vector3(2.5f * side, 0, -1.5f);
                lamp.Range = 3f;
            }
        });
        var pixels = PixelsAt(scenes, [new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f)]);
        Assert.True(pixels[0].X > 2 * pixels[0].Z, $"the left wall, under the red lamp, drawn {Bytes(pixels[0])}");
        Assert.True(pixels[1].Z > 2 * pixels[1].X, $"the right wall, under the blue lamp, drawn {Bytes(pixels[1])}");
    }

    private Vector3 MiddlePixel(SceneRegistry scenes) => PixelsAt(scenes, [new Vector2(0.5f, 0.5f)])[0];

    // The wall is drawn whole, so that every light reaching any of it is handed to its one draw.
    private Vector3[] PixelsAt(SceneRegistry scenes, Vector2[] points) => WindowPictures.PixelsAt(scenes, points, staticBatching: false, window: window.Host);

    private static string Bytes(Vector3 c) => $"({c.X * 255:0.0}, {c.Y * 255:0.0}, {c.Z * 255:0.0})";
}
