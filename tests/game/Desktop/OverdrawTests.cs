using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using EngineColor = Kraw.Engine.Rendering.Color;
using Material = Kraw.Engine.Rendering.Material;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// The overdraw that <c>--stats</c> reports, counted by the driver in the real window: fragments that
/// pass the depth test per pixel of the 3-D picture. Walls square to the camera, wider than the view,
/// give figures known beforehand.
/// </summary>
[Collection(WindowCollection.Name)]
public class OverdrawTests
{
    public static TheoryData<string, float[], bool, float, bool, double> Rows => new()
    {
        // name, the walls' distances (in the order they are added), whether the nearest is see-through, render scale, a fade over the camera, overdraw
        { "nothing in view", [], false, 1f, false, 0.0 },
        { "one wall", [4f], false, 1f, false, 1.0 },
        { "a far wall added before a near one: the near is drawn first and hides it", [8f, 4f], false, 1f, false, 1.0 },
        { "three walls in any order", [6f, 4f, 10f], false, 1f, false, 1.0 },
        { "a glass pane before a wall: both are shaded", [4f, 8f], true, 1f, false, 2.0 },
        { "at half the render scale, per pixel of the smaller picture", [8f, 4f], false, 0.5f, false, 1.0 },
        { "a fade over the camera is no part of the scene", [4f], false, 1f, true, 1.0 },
        { "nor at half the scale", [4f], false, 0.5f, true, 1.0 },
    };

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_overdraw_is_the_fragments_that_pass_the_depth_test_per_pixel(string name, float[] walls, bool glass, float scale, bool fade, double expected)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Walls", scene =>
        {
            var eye = scene.CreateObject("Camera");
            eye.AddComponent<Camera>().ClearColor = EngineColor.Black;
            if (fade) eye.AddComponent<ScreenFade>().StartCovered = true;
            float nearest = walls.Length > 0 ? walls.Min() : 0f;
            foreach (var distance in walls)
            {
                var wall = scene.CreateObject($"Wall {distance}");
                wall.Transform.Position = new Vector3(0, 0, distance);
                wall.Transform.LocalScale = new Vector3(40f, 40f, 0.1f);
                var renderer = wall.AddComponent<MeshRenderer>();
                renderer.Mesh = Meshes.Cube();
                renderer.SharedMaterial = new Material(glass && distance == nearest ? new EngineColor(0.5f, 0.6f, 0.7f, 0.4f) : new EngineColor(0.5f, 0.4f, 0.3f));
            }
        });
        using var host = new WindowHost();
        var renderer = (RaylibRenderer)host.Renderer;
        renderer.MeasuresOverdraw = true;
        var runtime = new Runtime(scenes, new RuntimeOptions { Headless = false, Renderer = renderer, Input = new ScriptedInput(), Window = host.Window, ThrowOnScriptError = true });
        runtime.RenderScale.Fixed = scale;
        // One by one, so that the walls' order is theirs and not a batch's.
        runtime.System<RenderWorld>().StaticBatching = false;
        runtime.LoadSceneNow("Walls");
        for (int i = 0; i < 4; i++) runtime.Tick(1f / 60f);
        renderer.OverdrawCounter.Finish();
        Assert.True(Math.Abs(renderer.Overdraw - expected) < 0.01, $"{name}: overdraw {renderer.Overdraw:0.000} ({renderer.OverdrawCounter.Fragments} fragments over {renderer.OverdrawCounter.Pixels} pixels)");
        if (expected > 0) Assert.Equal(SceneTarget.Scaled(host.Window.Width, scale) * (long)SceneTarget.Scaled(host.Window.Height, scale), renderer.OverdrawCounter.Pixels);
    }
}
