using System.Numerics;
using System.Runtime.InteropServices;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RImage = Raylib_cs.Image;
using Image = Kraw.Engine.UI.Image;

namespace Kraw.Desktop;

/// <summary>
/// Draws the running scene with Raylib: every camera's view of the lit meshes (through
/// <see cref="LitShader"/>), then the interface, then the fades over it, and saves screenshots that
/// were asked for. The world is left-handed: the projection keeps +x on the right of the picture, so
/// the front faces of our meshes wind the other way from OpenGL's and the opposite face is culled.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDrawStats, IDisposable
{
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

    public RaylibRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _text = new TextDrawer();
        _interface = new InterfaceBatch();
        _shapes = new ShapeDrawer(_interface);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Into the scene's own picture, where the views draw: a software renderer builds a shader's
        // code for the kind of buffer it draws into too, so warming them in the window would not do.
        _target.Begin(w, h, 1f);
        _programs.CompileAll(_material, _white, _shadowMaps);
        // The sky too, for the same reason as the lit shader's variants.
        _sky = new SkyShader();
        Raylib.BeginScissorMode(0, 0, 1, 1);
        _sky.Draw(new Sky(), 0f, Matrix4x4.Identity, Vector3.Zero);
        Raylib.EndScissorMode();
        _target.End();
        // And the finishing pass, with and without the upscale, into one pixel of the window.
        foreach (float scale in new[] { 1f, 0.5f })
        {
            _target.Begin(w, h, scale);
            _target.End();
            Raylib.BeginScissorMode(0, 0, 1, 1);
            _film.Present(_target, w, h, FilmLook.Everything);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Pictures asked for, saved from the first frame drawn at or after their run time.</summary>
    public void RequestScreenshot(string path, double runTime) => _screenshots.Add((path, runTime));

    public void Draw(BuiltFrame built)
    {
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

    // ---- The 3-D views -------------------------------------------------------------------------

    private void DrawView(RenderFrame frame, CameraView view, in Surface surface, IReadOnlyList<DebugLine>? lines)
    {
        var camera = view.Camera;
        if (view != frame.Views[0]) DrawShadowMaps(view);
        int x = surface.X(view.PixelX), y = surface.Y(view.PixelY);
        int w = surface.X(view.PixelX + view.PixelWidth) - x, h = surface.Y(view.PixelY + view.PixelHeight) - y;
        int glY = surface.Height - (y + h);
        bool partial = view.PixelX != 0 || view.PixelY != 0 || view.PixelWidth != frame.Width || view.PixelHeight != frame.Height;
        Rlgl.DrawRenderBatchActive();
        if (partial) Raylib.BeginScissorMode(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.ClearColor));
                break;
            case CameraClear.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (partial) Raylib.EndScissorMode();

        Rlgl.Viewport(x, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = view.Projection;
        Rlgl.MultMatrixf((float*)&projection); // row-vector memory is OpenGL's column-major order
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var viewMatrix = view.View;
        Rlgl.MultMatrixf((float*)&viewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        SetViewUniforms(frame, view);
        for (int i = 0; i < view.Opaque.Count; i++) DrawItem(view.Opaque[i]);
        // The sky where nothing opaque stands, on cameras that clear to a colour.
        if (frame.Sky != null && camera.ClearFlags == CameraClear.SolidColor)
        {
            Rlgl.DrawRenderBatchActive();
            (_sky ??= new SkyShader()).Draw(frame.Sky, frame.SkyTime, view.ViewProjection, view.Position);
            Draws++;
        }
        if (view.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < view.Transparent.Count; i++) DrawItem(view.Transparent[i]);
            Rlgl.EnableDepthMask();
        }
        if (lines != null)
            for (int i = 0; i < lines.Count; i++) Raylib.DrawLine3D(lines[i].From, lines[i].To, ToRaylib(lines[i].Color));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, surface.ViewportWidth, surface.ViewportHeight);

        for (int i = 0; i < view.Fades.Count; i++) DrawFade(view.Fades[i], x, y, w, h);
        // A fade is no 3-D draw: its rectangle's fragments, one a pixel, are left out of the overdraw.
        _fadePixels += (long)view.Fades.Count * w * h;
    }

    /// <summary>Brings the view's shadow maps up to date and gives each draw's material the ones it reads.</summary>
    private void DrawShadowMaps(CameraView view)
    {
        _viewShadowCount = _shadowMaps == null || WithoutLights ? 0 : view.ShadowCount;
        for (int i = 0; i < _viewShadowCount; i++)
        {
            var shadow = view.Shadows[i];
            Draws += _shadowMaps!.Render(i, shadow, this);
            _viewShadows[i] = ShaderShadow.Of(shadow);
        }
    }

    /// <summary>A submesh on the graphics card, for the shadow maps' depth draws.</summary>
    internal RMesh? Part(EngineMesh mesh, int subMesh)
    {
        var gpu = Upload(mesh);
        return gpu == null || subMesh >= gpu.SubMeshes.Length ? null : gpu.SubMeshes[subMesh];
    }

    private void SetViewUniforms(RenderFrame frame, CameraView view)
    {
        _viewStamp++;
        _viewUniforms = ViewUniforms.Of(frame, view.Position);
        for (int i = 0; i < view.VisibleLightCount; i++) _viewLights[i] = ShaderLight.Of(view.VisibleLights[i]);
    }

    private void DrawItem(in DrawItem item)
    {
        var gpu = Upload(item.Mesh);
        if (gpu == null || item.SubMesh >= gpu.SubMeshes.Length) return;
        var m = item.Material;
        var texture = m.Texture != null ? Upload(m.Texture) : _white;
        var color = ToRaylib(m.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        bool textured = m.Texture != null;
        LitProgram program;
        if (m.Unlit) program = _programs.Unlit(textured);
        else
        {
            uint lights = WithoutLights ? 0 : item.LightMask;
            // The view's shadowed lights come first, so a draw's shadowed lights are the first of its own.
            uint shadowed = lights & ((1u << _viewShadowCount) - 1);
            int shadows = System.Numerics.BitOperations.PopCount(shadowed);
            program = _programs.Lit(Math.Min(System.Numerics.BitOperations.PopCount(lights), LitShader.MaxLights), shadows, textured);
            program.UseView(_viewStamp, _viewUniforms);
            program.UseLights(lights, _viewLights, _viewShadows);
            for (int j = 0; shadowed != 0; j++, shadowed &= shadowed - 1)
                _material.Maps[LitProgram.FirstShadowMap + j].Texture = _shadowMaps!.Map(System.Numerics.BitOperations.TrailingZeroCount(shadowed));
        }
        program.UseMaterial(LitShader.Tint(color), LitShader.Linear(m.Emission), m.TextureScale);
        _material.Shader = program.Shader;
        var part = gpu.SubMeshes[item.SubMesh];
        if (CountsEachDraw) _perDraw.Begin(program.Lights);
        Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(item.World));
        if (CountsEachDraw) _perDraw.End();
        Draws++;
        Triangles += part.TriangleCount;
    }

    // ---- Meshes and textures on the graphics card ----------------------------------------------

    // Each knows the renderer (and so the OpenGL context) that uploaded it: a mesh or texture kept
    // from an earlier window is uploaded again, never drawn from a context that is gone.
    private sealed class GpuMesh
    {
        public RaylibRenderer? Owner;
        public int Version, ShapeVersion, VertexCount;
        public RMesh[] SubMeshes = [];

        public void Unload()
        {
            foreach (var m in SubMeshes) Raylib.UnloadMesh(m);
            SubMeshes = [];
        }
    }

    private sealed class GpuTexture
    {
        public RaylibRenderer? Owner;
        public int Version;
        public Texture2D Texture;
    }

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (mesh.BackendData is GpuMesh ready && ready.Owner == this)
        {
            if (ready.Version == mesh.Version) return ready;
            if (ready.ShapeVersion == mesh.ShapeVersion && ready.VertexCount == mesh.Vertices.Length && ready.VertexCount <= ushort.MaxValue
                && ready.SubMeshes.Length == mesh.SubMeshCount)
            {
                // Only the vertices moved (a figure's parts, posed on the CPU): refresh them in place.
                ready.Version = mesh.Version;
                foreach (var part in ready.SubMeshes) UpdateVertices(part, mesh);
                return ready;
            }
        }
        var gpu = mesh.BackendData as GpuMesh;
        if (gpu == null || gpu.Owner != this)
        {
            gpu = new GpuMesh { Owner = this };
            mesh.BackendData = gpu;
            _meshes.Add((new WeakReference<EngineMesh>(mesh), gpu));
        }
        gpu.Unload();
        gpu.Version = mesh.Version;
        gpu.ShapeVersion = mesh.ShapeVersion;
        gpu.VertexCount = mesh.Vertices.Length;
        var parts = new RMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, mesh.GetTriangles(s));
        gpu.SubMeshes = parts;
        return gpu;
    }

    /// <summary>Writes a mesh's vertices over those of an indexed part uploaded from it (same count, same triangles).</summary>
    private static void UpdateVertices(RMesh part, EngineMesh mesh)
    {
        int count = part.VertexCount;
        fixed (Vector3* p = mesh.Vertices) Raylib.UpdateMeshBuffer(part, 0, p, count * sizeof(Vector3), 0);
        if (mesh.UV.Length >= count) fixed (Vector2* p = mesh.UV) Raylib.UpdateMeshBuffer(part, 1, p, count * sizeof(Vector2), 0);
        if (mesh.Normals.Length >= count) fixed (Vector3* p = mesh.Normals) Raylib.UpdateMeshBuffer(part, 2, p, count * sizeof(Vector3), 0);
    }

    internal static RMesh UploadPart(EngineMesh mesh, int[] triangles)
    {
        var vertices = mesh.Vertices;
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;
        var m = new RMesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        m.Vertices = Raylib.New<float>((uint)(count * 3));
        m.Normals = Raylib.New<float>((uint)(count * 3));
        m.TexCoords = Raylib.New<float>((uint)(count * 2));
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            var p = vertices[v];
            var n = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
            var uv = v < mesh.UV.Length ? mesh.UV[v] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            m.Indices = Raylib.New<ushort>((uint)triangles.Length);
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(&m, false);
        return m;
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (texture.BackendData is GpuTexture ready && ready.Owner == this && ready.Version == texture.Version) return ready.Texture;
        var gpu = texture.BackendData as GpuTexture;
        if (gpu == null || gpu.Owner != this)
        {
            gpu = new GpuTexture { Owner = this };
            texture.BackendData = gpu;
            _textures.Add((new WeakReference<EngineTexture>(texture), gpu));
        }
        else Raylib.UnloadTexture(gpu.Texture);
        gpu.Version = texture.Version;
        gpu.Texture = LoadTexture(texture);
        return gpu.Texture;
    }

    internal static Texture2D LoadTexture(EngineTexture texture)
    {
        Texture2D loaded;
        // A smoothed texture goes up with its mipmaps, made here rather than by the driver.
        int levels = 1;
        var pixels = texture.PointFilter ? texture.Pixels : MipChain.Build(texture.Pixels, texture.Width, texture.Height, out levels);
        fixed (byte* data = pixels)
        {
            var image = new RImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            loaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(loaded, texture.PointFilter ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
        return loaded;
    }

    // ---- The interface -------------------------------------------------------------------------

    /// <summary>
    /// Draws an interface draw list as it stands (a bare loop may replay one): its shapes and glyphs go
    /// into a batch of its own, which reaches OpenGL in as few draws as its textures allow.
    /// </summary>
    internal void DrawInterface(IReadOnlyList<UIDrawItem> draws)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _interface.Draws = 0;
        _shapes.UseWhite(_text.ShapesTexture, _text.White);
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        for (int i = 0; i < draws.Count; i++) DrawGraphic(draws[i], width, height);
        _interface.Flush();
        InterfaceSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        InterfaceBatches = _interface.Draws;
        Draws += draws.Count;
    }

    private void DrawGraphic(in UIDrawItem item, float screenWidth, float screenHeight)
    {
        var r = item.ScreenRect;
        switch (item.Graphic)
        {
            case Image image:
                // Off the screen (the far panel of a sliding menu) it would only cost vertices.
                if (r.X + r.Width < 0 || r.Y + r.Height < 0 || r.X > screenWidth || r.Y > screenHeight) return;
                DrawImage(image, r, ToRaylib(item.Color), item.Scale);
                break;
            case Text text:
                _text.Draw(_interface, text, r, item.Color, item.Scale, screenWidth, screenHeight);
                break;
        }
    }

    private void DrawImage(Image image, Engine.UI.Rect r, RColor color, float scale)
    {
        bool partial = image.FillMethod == FillMethod.Horizontal && image.FillAmount < 1f;
        if (partial && image.FillAmount <= 0f) return;
        bool clipped = false;
        if (partial)
        {
            float w = r.Width * image.FillAmount;
            float x = image.FillOrigin == FillOrigin.Left ? r.X : r.X + r.Width - w;
            if (image.Shape == ImageShape.Rectangle && image.Texture == null)
            {
                // A plain bar needs no clipping: draw the filled part only.
                _shapes.Rectangle(x, r.Y, w, r.Height, color);
                return;
            }
            _interface.Flush(); // what came before is not clipped
            Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(r.Height) + 1);
            clipped = true;
        }
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (image.Texture != null && image.Shape == ImageShape.Rectangle)
        {
            var t = Upload(image.Texture);
            _interface.Reserve(1, t.Id);
            _interface.Quad(new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y), Vector2.Zero, Vector2.One, color);
        }
        else switch (image.Shape)
        {
            case ImageShape.Rectangle: _shapes.Rectangle(r.X, r.Y, r.Width, r.Height, color); break;
            case ImageShape.Rounded: _shapes.Rounded(r.X, r.Y, r.Width, r.Height, Math.Clamp(image.Roundness, 0f, 1f), color); break;
            case ImageShape.Circle: _shapes.Circle(centre, MathF.Min(r.Width, r.Height) / 2, color); break;
            case ImageShape.Ring:
                // The outline of the ellipse that touches the rectangle's sides, drawn inwards by its thickness.
                var outer = new Vector2(r.Width / 2, r.Height / 2);
                float thickness = MathF.Max(1f, image.RingWidth * scale);
                _shapes.Ring(centre, outer, Vector2.Max(outer - new Vector2(thickness), Vector2.Zero), color);
                break;
            case ImageShape.Frame:
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                float roundness = Math.Clamp(image.Roundness, 0f, 1f);
                int segments = Math.Max(4, ShapeDrawer.Segments(MathF.Min(r.Width, r.Height) * roundness / 2, MathF.PI / 2));
                // Raylib draws the frame itself (a focus mark, one a screen), over what came before it.
                _interface.Flush();
                Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, MathF.Max(1f, image.RingWidth * scale), color);
                Rlgl.DrawRenderBatchActive();
                _interface.Draws++;
                break;
        }
        if (clipped)
        {
            _interface.Flush();
            Raylib.EndScissorMode();
        }
    }

    private static void DrawFade(ScreenFade fade, int x, int y, int width, int height)
    {
        var c = fade.Color;
        Raylib.DrawRectangle(x, y, width, height, ToRaylib(c with { A = c.A * fade.Cover }));
    }

    internal static RColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---- Screenshots -------------------------------------------------------------------------

    private void SaveDueScreenshots(double now, DebugLog log)
    {
        if (_screenshots.Count == 0) return;
        for (int i = 0; i < _screenshots.Count; i++)
        {
            var (path, time) = _screenshots[i];
            if (now < time - 1e-9) continue;
            _screenshots.RemoveAt(i--);
            Rlgl.DrawRenderBatchActive();
            try
            {
                var full = Path.GetFullPath(path);
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var image = Raylib.LoadImageFromScreen();
                try { SaveCompressed(image, full); }
                finally { Raylib.UnloadImage(image); }
                log.Info($"screenshot saved: {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"screenshot not saved: {e.Message}");
            }
        }
    }

    /// <summary>The picture as a fully compressed PNG (Raylib's own writer compresses little): RGB stays RGB, anything else goes as RGBA.</summary>
    internal static unsafe void SaveCompressed(Raylib_cs.Image image, string path)
    {
        if (image.Format is PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8)
        {
            int channels = image.Format == PixelFormat.UncompressedR8G8B8 ? 3 : 4;
            PngFile.Write(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), channels);
            return;
        }
        // Converted on a copy: the conversion replaces the data the caller still holds.
        var copy = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            PngFile.Write(path, copy.Width, copy.Height, new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4));
        }
        finally { Raylib.UnloadImage(copy); }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _meshes) gpu.Unload();
        foreach (var (_, gpu) in _textures) Raylib.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
        _text.Dispose();
        _interface.Dispose();
        _programs.Dispose();
        _shadowMaps?.Dispose();
        _sky?.Dispose();
        _film.Dispose();
        _target.Dispose();
        _overdraw.Dispose();
        _perDraw.Dispose();
    }
}
