using System.Diagnostics;
using System.Numerics;
using Kraw.Game.Shared.Shell;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Kraw.Bench;

/// <summary>
/// Each real scene drawn by the engine in the window (1280×720, run under Xvfb), against a bare Raylib
/// loop that replays that scene's own draw list as it was before batching: the same meshes, materials,
/// lights and shader, every mesh drawn with the lights of the whole view, in the renderers' order. The
/// two take turns in blocks of frames in one process, so the machine's load falls on both alike, and
/// the figure is the ratio of their median frames. Both draw the scene's interface draw list the same way. Also reported: the engine's CPU time a frame outside
/// the draw, the CPU time to submit the draws (the draw up to the buffer swap), bytes allocated a frame,
/// and, in the same turns, the engine's frame with no light on any draw against the bare loop (its last
/// frame drawn again so, plus its work outside the draw: how far lights per draw could go at best) and
/// the bare loop's frame with no mesh (what both pay alike).
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- scenes [NAMES]</c>.
/// </summary>
public static class SceneDrawBench
{
    /// <summary>
    /// 12 blocks of 20 give 240 timed frames a side, after 90 untimed ones (1.5 s of game time).
    /// Block 0 is left out of the allocation figures, so Blocks must be at least 2 or their divisor
    /// would be zero.
    /// </summary>
    private const int Blocks = 12, FramesPerBlock = 20, Warmup = 90;

    /// <summary>The ratio each scene must stay within; levels "1" and "2" are where batching and lights per draw must show.</summary>
    public static double? Target(string scene) => scene is "1" or "2" ? 0.6 : null;

    public static int Run(string[] names)
    {
        if (names.Length == 0) names = GameScenes.Create().Names.ToArray();
        using var host = new WindowHost();
        var renderer = (IDrawStats)host.Renderer;
        var counted = new CountingRenderer(host.Renderer);
        var bare = new BareLoop((RaylibRenderer)host.Renderer);
        Console.WriteLine($"driver: {host.Driver}; load average {LoadAverage()}");
        Console.WriteLine("| scene | engine frame | bare loop frame | ratio (target) | engine CPU outside the draw | submitting the draws | of it the interface (its OpenGL draws) | draws engine / bare | triangles engine / bare | allocated a frame | engine with no lights / bare loop | bare loop with no mesh |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        bool allMet = true;
        foreach (var name in names)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kraw-bench", Guid.NewGuid().ToString("N"));
            var runtime = new Runtime(GameScenes.Create(), new RuntimeOptions { Headless = false, Renderer = counted, Window = host.Window, Input = host.Input, PrefsPath = Path.Combine(folder, "prefs.json") });
            using var services = GameServices.Start(runtime, GameDefaults.Settings, folder, fetchAtStart: false);
            // The bare loop draws no shadow maps: the engine draws none either, so the two part only by batching and lights.
            runtime.Prefs.SetInt(Kraw.Game.Shared.Screens.PlayerSettings.QualityKey, 0);
            runtime.LoadSceneNow(name);
            Prelude(runtime, name);
            for (int i = 0; i < Warmup; i++) runtime.Tick(1f / 60f);
            bare.Capture(runtime);

            const int Frames = Blocks * FramesPerBlock;
            var engineFrames = new List<double>(Frames);
            var bareFrames = new List<double>(Frames);
            var unlitFrames = new List<double>(Frames);
            var fixedFrames = new List<double>(Frames);
            var outside = new List<double>(Frames);
            var submit = new List<double>(Frames);
            var ui = new List<double>(Frames);
            long allocated = 0;
            counted.Allocated = 0;
            int draws = 0, uiDraws = 0;
            long triangles = 0;
            var clock = new Stopwatch();
            for (int block = 0; block < Blocks; block++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    clock.Restart();
                    runtime.Tick(1f / 60f);
                    double frame = clock.Elapsed.TotalSeconds;
                    engineFrames.Add(frame);
                    outside.Add(frame - renderer.DrawSeconds);
                    submit.Add(renderer.SubmitSeconds);
                    ui.Add(((RaylibRenderer)host.Renderer).InterfaceSeconds);
                    uiDraws = ((RaylibRenderer)host.Renderer).InterfaceBatches;
                    draws = renderer.Draws;
                    triangles = renderer.Triangles;
                }
                if (block > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                else counted.Allocated = 0;
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    clock.Restart();
                    bare.Frame();
                    bareFrames.Add(clock.Elapsed.TotalSeconds);
                }
                // What no sharing out of lights can go below: the engine's last frame drawn again with no
                // light on any draw (the game held still, so the bare loop's snapshot stays its match).
                ((RaylibRenderer)host.Renderer).WithoutLights = true;
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    clock.Restart();
                    counted.DrawAgain();
                    unlitFrames.Add(clock.Elapsed.TotalSeconds);
                }
                ((RaylibRenderer)host.Renderer).WithoutLights = false;
                // What both pay alike: clearing, the interface and the swap, with no mesh drawn.
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    clock.Restart();
                    bare.Frame(meshes: false);
                    fixedFrames.Add(clock.Elapsed.TotalSeconds);
                }
            }
            double e = Median(engineFrames), b = Median(bareFrames), ratio = e / b;
            bool met = Target(name) is not { } target || ratio <= target;
            allMet &= met;
            long perFrame = allocated / ((Blocks - 1) * FramesPerBlock);
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} | {e * 1000:0.00} ms | {b * 1000:0.00} ms | {Ratio(ratio, Target(name))}{(Target(name) is { } t ? $" (≤ {t:0.0})" : "")}{(met ? "" : " MISSED")} | {Median(outside) * 1000:0.000} ms | {Median(submit) * 1000:0.00} ms | {Median(ui) * 1000:0.00} ms in {uiDraws} draw{(uiDraws == 1 ? "" : "s")} | {draws} / {bare.Draws} | {triangles} / {bare.Triangles} | {perFrame} B ({counted.Allocated / ((Blocks - 1) * FramesPerBlock)} B in the draw) | {(Median(unlitFrames) + Median(outside)) / b:0.00} | {Median(fixedFrames) * 1000:0.00} ms |"));
            bare.Release();
            runtime.Prefs.Flush();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine($"load average after: {LoadAverage()}");
        return allMet ? 0 : 1;
    }

    /// <summary>What a player does first: level one's start canvas is left through its Start control.</summary>
    internal static void Prelude(Runtime runtime, string scene)
    {
        runtime.Tick(1f / 60f);
        if (scene == "1")
        {
            runtime.Scene.Find("Start")?.GetComponent<Button>()?.Click();
            for (int i = 0; i < 120; i++) runtime.Tick(1f / 60f);
        }
    }

    /// <summary>Counts what the draw allocates, apart from the rest of the frame.</summary>
    private sealed class CountingRenderer(IRenderer inner) : IRenderer
    {
        public long Allocated;
        private BuiltFrame? _last;

        public void Draw(BuiltFrame built)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Draw(built);
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _last = built;
        }

        /// <summary>Draws the last frame the engine built once more, uncounted.</summary>
        public void DrawAgain() => inner.Draw(_last!);
    }

    /// <summary>A ratio to two places, or three where two would round it onto its target.</summary>
    private static string Ratio(double ratio, double? target) =>
        ratio.ToString(target is { } t && Math.Abs(ratio - t) < 0.005 ? "0.000" : "0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the caller's list in place, so the order of the frames is lost. With an even count it
    /// takes the upper of the two middle values: of 240 samples the one at index 120. The list must
    /// not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    internal static string LoadAverage()
    {
        // Keeps the 1, 5 and 15 minute averages. Where the file does not exist, as outside Linux,
        // the exception is an IOException and the answer is "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The scene's draw list of one frame as it was before batching, replayed with plain Raylib calls.</summary>
    private sealed unsafe class BareLoop
    {
        private readonly LitPrograms _programs = new();
        private ViewUniforms _viewUniforms;
        private ShaderLight[] _lights = [];
        private Raylib_cs.Material _material;
        private readonly Dictionary<(Kraw.Engine.Rendering.Mesh, int), RMesh> _meshes = new();
        private readonly Dictionary<Kraw.Engine.Rendering.Texture, Texture2D> _textures = new();
        private readonly List<(RMesh Mesh, Raylib_cs.Color Color, Vector3 Emission, int Unlit, Matrix4x4 World, bool Transparent, Texture2D Texture, Vector2 TexScale)> _draws = new();
        private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        private Matrix4x4 _projection, _view;
        private Raylib_cs.Color _clear;

        private readonly RaylibRenderer _interface;
        private readonly List<UIDrawItem> _ui = new();

        public BareLoop(RaylibRenderer drawsInterface)
        {
            _interface = drawsInterface;
            _material = Raylib.LoadMaterialDefault();
        }

        public int Draws => _draws.Count + _ui.Count;

        public long Triangles { get; private set; }

        public void Capture(Runtime runtime)
        {
            var world = runtime.System<RenderWorld>();
            world.StaticBatching = false;
            world.FigureBatching = false;
            var frame = world.BuildFrame(1280, 720);
            world.StaticBatching = true;
            world.FigureBatching = true;
            var view = frame.Views[0];
            _ui.Clear();
            if (runtime.TryGetSystem<UISystem>() is { } ui) _ui.AddRange(ui.BuildDrawList());
            _projection = view.Projection;
            _view = view.View;
            _clear = RaylibRenderer.ToRaylib(view.Camera.ClearColor);
            // The renderers' own order, as the engine drew them before it sorted.
            var order = new Dictionary<MeshRenderer, int>();
            foreach (var r in world.Renderers) order[r] = order.Count;
            var items = view.Opaque.OrderBy(d => order[d.Renderer!]).ThenBy(d => d.SubMesh).Concat(view.Transparent).ToList();
            foreach (var item in items)
            {
                var key = (item.Mesh, item.SubMesh);
                if (!_meshes.TryGetValue(key, out var mesh)) _meshes[key] = mesh = RaylibRenderer.UploadPart(item.Mesh, item.Mesh.GetTriangles(item.SubMesh));
                var m = item.Material;
                var texture = _white;
                if (m.Texture != null && !_textures.TryGetValue(m.Texture, out texture)) _textures[m.Texture] = texture = RaylibRenderer.LoadTexture(m.Texture);
                _draws.Add((mesh, RaylibRenderer.ToRaylib(m.Color), LitShader.Linear(m.Emission), m.Unlit ? 1 : 0, Matrix4x4.Transpose(item.World), m.IsTransparent, texture, m.TextureScale));
            }
            // Every draw is given the whole view's lights, as a renderer without lights per draw does.
            Triangles = _draws.Sum(d => (long)d.Mesh.TriangleCount);
            _lights = new ShaderLight[view.LightCount];
            for (int i = 0; i < view.LightCount; i++) _lights[i] = ShaderLight.Of(view.Lights[i]);
            _viewUniforms = ViewUniforms.Of(frame, view.Position);
            // Compiled before the first timed frame, as the engine's are when its window opens.
            _programs.CompileAll(_material, _white, null);
        }

        /// <summary>One frame of the draw list; without <paramref name="meshes"/>, only what every frame pays: the clear, the interface and the swap.</summary>
        public void Frame(bool meshes = true)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_clear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            var projection = _projection;
            Rlgl.MultMatrixf((float*)&projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            var view = _view;
            Rlgl.MultMatrixf((float*)&view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            int count = meshes ? _draws.Count : 0;
            for (int k = 0; k < count; k++)
            {
                var d = _draws[k];
                if (d.Transparent) Rlgl.DisableDepthMask();
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
                bool textured = d.Texture.Id != _white.Id;
                LitProgram program;
                if (d.Unlit == 1) program = _programs.Unlit(textured);
                else
                {
                    program = _programs.Lit(_lights.Length, textured);
                    program.UseView(1, _viewUniforms);
                    program.UseLights((1u << _lights.Length) - 1, _lights, default);
                }
                program.UseMaterial(LitShader.Tint(d.Color), d.Emission, 1f, d.TexScale);
                _material.Shader = program.Shader;
                Raylib.DrawMesh(d.Mesh, _material, d.World);
                if (d.Transparent) Rlgl.EnableDepthMask();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            _interface.DrawInterface(_ui);
            Raylib.EndDrawing();
        }

        public void Release()
        {
            foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
            foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
            _meshes.Clear();
            _textures.Clear();
            _draws.Clear();
            _ui.Clear();
            Triangles = 0;
            _programs.Dispose();
        }
    }
}
