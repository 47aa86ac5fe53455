/*
 * Times one frame of the scene that FrameScene describes in three ways: an engine tick with
 * nothing drawn, an engine tick drawn in a window, and a hand-written Raylib loop that serves as
 * the baseline. Each benchmark has its own setup, which does the loading and warm-up so that the
 * timed method holds only the frame. The two windowed benchmarks share their fields and one
 * cleanup, and each setup creates its own window host. FrameBenchConfig gives both classes the
 * same in-process job.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Raylib_cs;

namespace Kraw.Bench;

/// <summary>
/// Engine work of one frame of a scene with 500 lit meshes, 4 lights and 50 widgets, without a window:
/// every phase of the frame plus what the renderer asks of the engine (culling, light choice, the
/// interface's draw list). Target: under 1 ms and 0 bytes a frame.
/// </summary>
[Config(typeof(FrameBenchConfig))]
public class HeadlessFrameBench
{
    private Runtime _runtime = null!;

    /// <summary>Asks for everything a backend draws from, and draws nothing.</summary>
    private sealed class PlanningRenderer : IRenderer
    {
        public int Draws;

        /// <summary>
        /// Needs a world with at least one view, or this throws. Storing the sum in a field gives
        /// the reads a visible result.
        /// </summary>
        public void Draw(BuiltFrame frame) => Draws = frame.World!.Views[0].Opaque.Count + frame.Interface.Count;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(FrameScene.Registry(), new RuntimeOptions { Renderer = new PlanningRenderer(), Input = FrameScene.Input() });
        _runtime.LoadSceneNow(FrameScene.Name);
        // 120 ticks are two simulated seconds, so first-frame work stays out of the timing.
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void EngineFrame() => _runtime.Tick(1f / 60f);
}

/// <summary>
/// The same scene drawn in the real window (run under Xvfb), against a bare Raylib loop that draws the
/// same 500 meshes with the same shader and lights, 50 rectangles and texts, and nothing else. Target:
/// the engine's frame within 1.2 times the bare one.
/// </summary>
[Config(typeof(FrameBenchConfig))]
public class WindowedFrameBench
{
    /// <summary>
    /// Only the setup that ran fills these: in the bare run _runtime stays null, and in the engine
    /// run the shader, material and meshes stay unset.
    /// </summary>
    private WindowHost? _host;
    private Runtime? _runtime;
    private Shader _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _cube, _sphere;
    private readonly Matrix4x4[] _transforms = new Matrix4x4[FrameScene.Meshes];

    /// <summary>
    /// The target ties this setup to one benchmark, so the bare loop is never timed with an engine
    /// loaded.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineWindowedFrame))]
    public void SetupEngine()
    {
        _host = new WindowHost();
        _runtime = new Runtime(FrameScene.Registry(), new RuntimeOptions { Headless = false, Renderer = _host.Renderer, Window = _host.Window, Input = _host.Input });
        _runtime.LoadSceneNow(FrameScene.Name);
        for (int i = 0; i < 60; i++) _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void EngineWindowedFrame() => _runtime!.Tick(1f / 60f);

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public unsafe void SetupBare()
    {
        _host = new WindowHost();
        // The 4 here must agree with the length of the light arrays and with the counts passed to
        // SetShaderValueV below.
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment(lights: 4, textured: false));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _cube = Raylib.GenMeshCube(0.8f, 0.8f, 0.8f);
        _sphere = Raylib.GenMeshSphere(0.45f, 16, 24);
        for (int i = 0; i < _transforms.Length; i++)
        {
            var p = FrameScene.Position(i);
            // The turn is (i * 17) % 360 degrees, so mesh 30 gets 510 % 360 = 150. System.Numerics
            // keeps the translation in the last row and Raylib expects it in the last column,
            // hence the transpose.
            _transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 17 % 360 * MathF.PI / 180) * Matrix4x4.CreateTranslation(p));
        }
        // Index i across these arrays describes one light. The last shines from (0, 8, -2) towards
        // (0, 0, 12), and its cone holds cosines, the wider angle first: about 0.939 and 0.966.
        var positions = new[] { new Vector3(-8, 3, 6), new Vector3(0, 3, 10), new Vector3(8, 3, 14), new Vector3(0, 8, -2) };
        var types = new[] { 1, 1, 1, 2 };
        var colours = new[] { new Vector3(1, 0.4f, 0.2f), new Vector3(1, 0.3f, 0.1f), new Vector3(0.3f, 0.4f, 1), new Vector3(3, 3, 3) };
        var ranges = new[] { 14f, 14f, 14f, 30f };
        var dirs = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.Normalize(new Vector3(0, -8, 14)) };
        var cones = new[] { Vector2.One, Vector2.One, Vector2.One, new Vector2(MathF.Cos(0.35f), MathF.Cos(0.26f)) };
        var tint = Vector3.One;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "tint"), &tint, ShaderUniformDataType.Vec3);
        // Uniforms keep their values between frames, so they are uploaded only once. An unknown
        // name yields location -1 rather than an exception, so a misspelling shows only in the
        // picture.
        fixed (int* t = types) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightType"), t, ShaderUniformDataType.Int, 4);
        fixed (Vector3* t = positions) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightPos"), t, ShaderUniformDataType.Vec3, 4);
        fixed (Vector3* t = dirs) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), t, ShaderUniformDataType.Vec3, 4);
        fixed (Vector3* t = colours) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), t, ShaderUniformDataType.Vec3, 4);
        fixed (float* t = ranges) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightRange"), t, ShaderUniformDataType.Float, 4);
        fixed (Vector2* t = cones) Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightCone"), t, ShaderUniformDataType.Vec2, 4);
        var scale = Vector2.One;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texScale"), &scale, ShaderUniformDataType.Vec2);
        int fog = 3;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fogMode"), &fog, ShaderUniformDataType.Int);
        var fogParams = new Vector3(0.04f, 0, 50);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fogParams"), &fogParams, ShaderUniformDataType.Vec3);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        var camera = new Camera3D(new Vector3(0, 6, -8), new Vector3(0, 0, 10), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(camera);
        // Even indices draw cubes and odd ones spheres, one call per mesh with no culling.
        for (int i = 0; i < _transforms.Length; i++) Raylib.DrawMesh(i % 2 == 0 ? _cube : _sphere, _material, _transforms[i]);
        Raylib.EndMode3D();
        // Six columns by five rows: i = 13 lands in column 1, row 2, at (220, 140).
        for (int i = 0; i < 30; i++) Raylib.DrawRectangleRounded(new Rectangle(20 + i % 6 * 200, 20 + i / 6 * 60, 180, 50), 0.3f, 12, new Raylib_cs.Color(20, 16, 16, 200));
        for (int i = 0; i < 20; i++) Raylib.DrawText("Panel", 30 + i % 5 * 240, 400 + i / 5 * 40, 20, Raylib_cs.Color.RayWhite);
        // Flushes the batched shapes and text and swaps the buffers, so presenting counts in the
        // baseline.
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Having no target, it follows either windowed benchmark, releasing one host before the next
    /// setup creates another in the same process.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }
}

/// <summary>A short run in this process (the window opens where it is measured), and bytes allocated per frame.</summary>
public sealed class FrameBenchConfig : ManualConfig
{
    public FrameBenchConfig()
    {
        // One launch, 5 warm-up iterations, then 30 measured ones.
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(30));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}
