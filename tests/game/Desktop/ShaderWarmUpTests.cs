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
/// A window that leaves its shaders to the background (the game's launch on a software renderer): it
/// opens without warming any, draws what its first frames need at once, and warms the rest a few a
/// frame only once the driver's cache is said to hold them.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShaderWarmUpTests
{
    [WindowFact]
    public void The_first_frames_come_before_any_shader_is_warmed_and_the_rest_are_warmed_a_few_a_frame_once_the_cache_holds_them()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Lamp", scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>().ClearColor = EngineColor.Black;
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 4);
            wall.Transform.LocalScale = new Vector3(40f, 40f, 0.1f);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = new Material(new EngineColor(0.5f, 0.4f, 0.3f));
            var lamp = scene.CreateObject("Lamp");
            lamp.Transform.Position = new Vector3(0, 0, 3);
            lamp.AddComponent<Light>().Range = 5f;
        });
        using var host = new WindowHost(warmsInBackground: true);
        Assert.True(GraphicsDriver.IsSoftware(host.Driver), $"the window tests run on a software renderer, not {host.Driver}");
        var renderer = (RaylibRenderer)host.Renderer;
        var (warmed, all) = renderer.ShadersWarmed;
        Assert.Equal(0, warmed);
        Assert.True(all > 2 * (LitShader.MaxLights + 1), $"only {all} shaders to warm");

        bool cached = false;
        renderer.WarmsWhen = () => cached;
        var runtime = new Runtime(scenes, new RuntimeOptions { Headless = false, Renderer = renderer, Input = new ScriptedInput(), Window = host.Window, ThrowOnScriptError = true });
        runtime.LoadSceneNow("Lamp");
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 60f);
        // The lamp's variant was built at the draw that needed it; nothing was warmed ahead.
        Assert.Equal(0, renderer.ShadersWarmed.Warmed);
        Assert.True(renderer.Draws > 0);

        cached = true;
        runtime.Tick(1f / 60f);
        int afterOne = renderer.ShadersWarmed.Warmed;
        Assert.InRange(afterOne, 1, all);
        for (int frame = 0; frame < all && renderer.ShadersWarmed.Warmed < all; frame++) runtime.Tick(1f / 60f);
        Assert.Equal(all, renderer.ShadersWarmed.Warmed);
    }
}
