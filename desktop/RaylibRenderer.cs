using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Image = Kraw.Engine.UI.Image;

namespace Kraw.Desktop;

/// <summary>
/// Draws the running scene with Raylib: every camera's view of the lit meshes (through
/// <see cref="LitShader"/>), then the interface, then the fades over it, and saves screenshots that
/// were asked for. The world is left-handed: the projection keeps +x on the right of the picture, so
/// the front faces of our meshes wind the other way from OpenGL's and the opposite face is culled.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderer, IDrawStats, IDisposable
{
    /// <summary>
    /// Raylib's numbers for the two cull modes, passed to Rlgl.SetCullFace. DrawView sets CullFront
    /// for the meshes and puts CullBack back before any flat shapes follow.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private readonly LitPrograms _programs = new();
    private RMaterial _material;
    private readonly Texture2D _white;
    private readonly List<(WeakReference<EngineMesh> Mesh, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<EngineTexture> Texture, GpuTexture Gpu)> _textures = new();
    private readonly List<(string Path, double Time)> _screenshots = new();
    private readonly TextDrawer _text;
    private readonly InterfaceBatch _interface;
    private readonly ShapeDrawer _shapes;
    private readonly SceneTarget _target = new();
    private readonly OverdrawQuery _overdraw = new();
    private readonly DrawFragmentCounter _perDraw = new();
    private long _fadePixels;
    private Scene? _scene;
    private bool _cursorLocked;
    // The view being drawn: its shared uniforms, its lights as the shader reads them, and a stamp
    // that tells each program whether it holds them already.
    private ViewUniforms _viewUniforms;
    private readonly ShaderLight[] _viewLights = new ShaderLight[RenderWorld.MaxVisibleLights];
    private int _viewStamp;
    private readonly ShadowMaps? _shadowMaps = ShadowMaps.Available ? new ShadowMaps() : null;
    private SkyShader? _sky;
    private readonly FilmPass _film = new();
    private double _runTime;
    private readonly ShaderShadow[] _viewShadows = new ShaderShadow[ShadowSettings.MaxMaps];
    private int _viewShadowCount;
    private readonly System.Diagnostics.Stopwatch _drawClock = new();
    private readonly ShaderWarmUp _warmUp;

    public double DrawSeconds { get; private set; }
    public double SubmitSeconds { get; private set; }
    /// <summary>Wall time of the last frame's interface, until its batches were handed to OpenGL.</summary>
    public double InterfaceSeconds { get; private set; }
    /// <summary>The OpenGL draws that the last frame's interface turned into.</summary>
    public int InterfaceBatches { get; private set; }
    /// <summary>The texts' faces and the layouts they were last drawn with.</summary>
    internal TextDrawer Text => _text;
    public int Draws { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Shadow maps drawn in the last frame, and those kept as they were.</summary>
    public int ShadowMapsDrawn => _shadowMaps?.Drawn ?? 0;
    public int ShadowMapsKept => _shadowMaps?.Kept ?? 0;
    public double CostSeconds { get; private set; }
    /// <summary>The render scale the last frame's 3-D views were drawn at.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Whether the fragments of the 3-D views are counted (<see cref="Overdraw"/>); a little work for the driver, so only when asked.</summary>
    public bool MeasuresOverdraw { get; set; }

    /// <summary>Fragments that passed the depth test per pixel of the 3-D picture, from a frame or two ago; NaN until measured.</summary>
    public double Overdraw => _overdraw.Overdraw;

    internal OverdrawQuery OverdrawCounter => _overdraw;

    /// <summary>For benchmarks: every draw's fragments counted on their own, with its lights (<see cref="FragmentsAndLights"/>).</summary>
    internal bool CountsEachDraw { get; set; }

    /// <summary>The pixels of the last frame's 3-D picture.</summary>
    internal long LastPixels { get; private set; }

    /// <summary>The last frame's fragments and light evaluations (fragments times their draws' lights), waited for.</summary>
    internal (long Fragments, long LightEvaluations) FragmentsAndLights() => _perDraw.Collect();

    /// <summary>For comparing pictures and timings: a render scale that overrides the engine's.</summary>
    internal float? ForcedScale { get; set; }

    /// <summary>For measuring against the renderer as it was: the views drawn straight into the window, at full size, whatever the scale.</summary>
    internal bool DrawsToWindow { get; set; }

    /// <summary>
    /// Whether the 3-D views are always drawn into <see cref="Target"/>, at scale 1 too (a finishing
    /// pass that reads the picture sets it); otherwise only a lower render scale draws there.
    /// </summary>
    internal bool UsesScenePicture { get; set; }

    /// <summary>The 3-D views' picture, which a finishing pass may read before it reaches the window.</summary>
    internal SceneTarget Target => _target;

    /// <summary>For checking the finishing pass: the picture goes through it even when the look asks for nothing.</summary>
    internal bool FinishesAlways { get; set; }

    /// <summary>For measuring what the lights cost: every lit draw is shaded as if no light reached it
    /// (ambient, emission and fog alone), all else as it is.</summary>
    internal bool WithoutLights { get; set; }

    /// <param name="warmsLater">Leave the shaders' first draws to later frames (<see cref="WarmsWhen"/>) instead of making them now.</param>
    public RaylibRenderer(bool warmsLater = false)
    {
        _material = Raylib.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _text = new TextDrawer();
        _interface = new InterfaceBatch();
        _shapes = new ShapeDrawer(_interface);
        _sky = new SkyShader();
        _warmUp = new ShaderWarmUp(WarmSteps());
        if (!warmsLater) _warmUp.RunAll();
    }

    /// <summary>
    /// Each shader's first draw, in one pixel: the lit variants, the shadow maps' pass and the sky into
    /// the scene's own picture, where the views draw (a software renderer builds a shader's code for
    /// the kind of buffer it draws into too, so warming them in the window would not do), and the
    /// finishing pass, with and without the upscale, into the window.
    /// </summary>
    private List<Action<Raylib_cs.Mesh>> WarmSteps()
    {
        var steps = new List<Action<Raylib_cs.Mesh>>();
        void IntoPicture(Action<Raylib_cs.Mesh> draw) => steps.Add(triangle =>
        {
            _target.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 1f);
            draw(triangle);
            _target.End();
        });
        if (_shadowMaps != null) IntoPicture(triangle => _shadowMaps.WarmUp(triangle));
        foreach (var warm in _programs.WarmSteps(_material, _white, _shadowMaps)) IntoPicture(warm);
        IntoPicture(_ =>
        {
            Raylib.BeginScissorMode(0, 0, 1, 1);
            _sky!.Draw(new Sky(), 0f, Matrix4x4.Identity, Vector3.Zero);
            Raylib.EndScissorMode();
        });
        foreach (float scale in new[] { 1f, 0.5f })
            steps.Add(_ =>
            {
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                _target.Begin(w, h, scale);
                _target.End();
                Raylib.BeginScissorMode(0, 0, 1, 1);
                _film.Present(_target, w, h, FilmLook.Everything);
                Raylib.EndScissorMode();
            });
        return steps;
    }

    /// <summary>
    /// Whether the shaders not warmed yet may be warmed now, a few a frame (<see cref="WarmBudget"/>);
    /// unset, they wait. A shader a draw needs before then is built at that draw.
    /// </summary>
    internal Func<bool>? WarmsWhen { get; set; }

    /// <summary>The time a frame gives to warming shaders, once their code is in the driver's cache.</summary>
    internal const double WarmBudget = 0.008;

    /// <summary>Shaders warmed so far, of all.</summary>
    internal (int Warmed, int Of) ShadersWarmed => (_warmUp.Warmed, _warmUp.Count);

    /// <summary>Pictures asked for, saved from the first frame drawn at or after their run time.</summary>
    public void RequestScreenshot(string path, double runTime) => _screenshots.Add((path, runTime));

    public void Draw(BuiltFrame built)
    {
        // The warming is the renderer's work (counted in the draw) but no cost of this frame's picture
        // (left out of what the render scale follows): it ends within seconds of the launch.
        _drawClock.Restart();
        if (!_warmUp.Done && WarmsWhen?.Invoke() == true) _warmUp.Step(WarmBudget);
        double warming = _drawClock.Elapsed.TotalSeconds;
        _drawClock.Restart();
        Draws = 0;
        Triangles = 0;
        _shadowMaps?.ResetCounts();
        ApplyPointerLock(built.PointerLocked);
        if (!ReferenceEquals(_scene, built.Scene)) SceneChanged(built.Scene);

        Raylib.BeginDrawing();
        int width = built.Width, height = built.Height;

        var frame = built.World;
        _runTime = built.RunTime;
        Scale = ForcedScale ?? built.RenderScale;
        // The 3-D picture covers the whole window (black where no camera draws), so the window needs no clearing under it.
        if (frame != null && frame.ViewCount > 0) DrawWorld(frame, width, height, Scale, built.DebugLines);
        else Raylib.ClearBackground(RColor.Black);

        DrawInterface(built.Interface);

        if (frame != null)
            for (int i = 0; i < frame.OverlayFades.Count; i++)
                DrawFade(frame.OverlayFades[i], 0, 0, width, height);

        SaveDueScreenshots(built.RunTime, built.Log);
        SubmitSeconds = _drawClock.Elapsed.TotalSeconds;
        // Waiting for the display's refresh is no cost of the frame: the picture is finished first and the wait left out.
        bool waits = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (waits) GraphicsDriver.Finish();
        CostSeconds = _drawClock.Elapsed.TotalSeconds;
        Raylib.EndDrawing();
        DrawSeconds = _drawClock.Elapsed.TotalSeconds;
        if (!waits) CostSeconds = DrawSeconds;
        DrawSeconds += warming;
    }

    /// <summary>
    /// The cameras' views, into the scene's own picture at the render scale, then laid over the
    /// window; or, for measuring against the renderer as it was, straight into the window.
    /// </summary>
    private void DrawWorld(RenderFrame frame, int width, int height, float scale, IReadOnlyList<DebugLine>? lines)
    {
        // The first view's shadow maps before its picture is begun (and outside the fragment count).
        DrawShadowMaps(frame.Views[0]);
        Surface surface;
        // At full size the views go straight into the window unless a pass over the picture needs it:
        // under llvmpipe, reading back a picture drawn this frame waits for its rasterising (measured
        // 10 to 20% of the frame), which drawing into the window lets overlap with the interface.
        bool finishing = frame.Film.Finishes || FinishesAlways;
        bool direct = DrawsToWindow || scale >= 1f && !UsesScenePicture && !finishing;
        if (direct)
        {
            Raylib.ClearBackground(RColor.Black);
            surface = new Surface(null, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else
        {
            _target.Begin(width, height, scale);
            surface = new Surface(_target, _target.TextureWidth, _target.TextureHeight, _target.TextureWidth, _target.TextureHeight);
        }
        if (CountsEachDraw) _perDraw.Restart();
        bool counting = MeasuresOverdraw && _overdraw.Available && !CountsEachDraw;
        _fadePixels = 0;
        if (counting)
        {
            Rlgl.DrawRenderBatchActive();
            _overdraw.Begin();
        }
        for (int i = 0; i < frame.ViewCount; i++) DrawView(frame, frame.Views[i], surface, lines);
        if (counting)
        {
            Rlgl.DrawRenderBatchActive();
            _overdraw.End(direct ? (long)width * height : (long)_target.Width * _target.Height, _fadePixels);
        }
        LastPixels = direct ? (long)width * height : (long)_target.Width * _target.Height;
        if (direct) return;
        _target.End();
        if (finishing) _film.Present(_target, width, height, frame.Film, _runTime);
        else _target.Present(width, height);
    }

    /// <summary>Where the views are drawn: the scene's picture (scaled) or the window.</summary>
    private readonly record struct Surface(SceneTarget? Target, int Width, int Height, int ViewportWidth, int ViewportHeight)
    {
        public int X(int windowX) => Target?.X(windowX) ?? windowX;
        public int Y(int windowY) => Target?.Y(windowY) ?? windowY;
    }

    private void ApplyPointerLock(bool locked)
    {
        // Worked out anew each frame, so the cursor is freed when the window loses focus and taken
        // again when focus returns, with no new request from the game.
        bool wanted = locked && Raylib.IsWindowFocused();
        if (wanted == _cursorLocked) return;
        _cursorLocked = wanted;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private void SceneChanged(Scene scene)
    {
        _scene = scene;
        _text.Clear();
        _shadowMaps?.Invalidate();
        // A GPU copy goes once the collector has found its mesh unreachable. The game allocates so
        // little that it may not collect for many scenes, and the copies of every scene since piled
        // up (the runner held six of its scenes'). A load is a pause already: collect now (a few ms),
        // so the old scene's copies are freed here, and no more than one scene's are ever held.
        GC.Collect();
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].Mesh.TryGetTarget(out _)) { _meshes[i].Gpu.Unload(); _meshes.RemoveAt(i); }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Texture.TryGetTarget(out _)) { Raylib.UnloadTexture(_textures[i].Gpu.Texture); _textures.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _meshes) gpu.Unload();
        foreach (var (_, gpu) in _textures) Raylib.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
        _text.Dispose();
        _interface.Dispose();
        _warmUp.Dispose();
        _programs.Dispose();
        _shadowMaps?.Dispose();
        _sky?.Dispose();
        _film.Dispose();
        _target.Dispose();
        _overdraw.Dispose();
        _perDraw.Dispose();
    }
}
