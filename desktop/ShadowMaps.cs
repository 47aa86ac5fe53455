using System.Numerics;
using Kraw.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Kraw.Desktop;

/// <summary>
/// The depth maps of a view's shadowed lights: one depth texture and frame buffer a slot, drawn from
/// the light with every caster (both faces, pushed back by the slope so lit faces never shadow
/// themselves), and read back through the driver's depth compare with linear filtering, which gives
/// 2x2 filtered edges for the price of one lookup. What never moves is drawn again only when the
/// light or the map moved; the moving casters are drawn over a copy of it only when one of them moved.
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E,
        GlLequal = 0x0203, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601, GlTextureWrapS = 0x2802,
        GlTextureWrapT = 0x2803, GlClampToBorder = 0x812D, GlTextureBorderColor = 0x1004, GlPolygonOffsetFill = 0x8037, GlNone = 0,
        GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100, GlNearest = 0x2600;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private readonly Slot[] _slots = new Slot[ShadowSettings.MaxMaps];
    private readonly Shader _depth;
    private RMaterial _material;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Get("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, float*, void> TexParameterfv = (delegate* unmanaged<int, int, float*, void>)Get("glTexParameterfv");
    private static readonly delegate* unmanaged<int, uint, void> BindTexture = (delegate* unmanaged<int, uint, void>)Get("glBindTexture");
    private static readonly delegate* unmanaged<float, float, void> PolygonOffset = (delegate* unmanaged<float, float, void>)Get("glPolygonOffset");
    private static readonly delegate* unmanaged<int, void> Enable = (delegate* unmanaged<int, void>)Get("glEnable");
    private static readonly delegate* unmanaged<int, void> Disable = (delegate* unmanaged<int, void>)Get("glDisable");
    private static readonly delegate* unmanaged<int, void> DrawBuffer = (delegate* unmanaged<int, void>)Get("glDrawBuffer");
    private static readonly delegate* unmanaged<int, void> ReadBuffer = (delegate* unmanaged<int, void>)Get("glReadBuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");

    /// <summary>Whether the driver gave every call the maps need.</summary>
    public static bool Available => TexParameteri != null && TexParameterfv != null && BindTexture != null && PolygonOffset != null
        && Enable != null && Disable != null && DrawBuffer != null && ReadBuffer != null;

    /// <summary>Maps drawn in the last frame, and maps kept from the frame before.</summary>
    public int Drawn { get; private set; }
    public int Kept { get; private set; }

    private sealed class Slot
    {
        // What never moves is drawn into the first map; the second is a copy of it with the moving
        // casters drawn over, made again only when they moved.
        public readonly Target Still = new(), WithMoving = new();
        public int Resolution;
        public long StaticSignature, MovingSignature;
        public bool Valid;
        public bool Moving;
    }

    private sealed class Target
    {
        public uint Framebuffer;
        public Texture2D Depth;
    }

    private readonly Slot _warm = new();

    public ShadowMaps()
    {
        _depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depth;
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
        Allocate(_warm, 16);
    }

    /// <summary>A small map made like every other, for drawing each shadowed shader once with the sampler state it will meet.</summary>
    public Texture2D WarmMap => _warm.Still.Depth;

    /// <summary>
    /// Draws a triangle through the depth pass and copies a map, once, when the window opens: a
    /// software renderer builds its code for a shader and state at their first draw, which would
    /// otherwise stall the first frame a scene has shadows.
    /// </summary>
    public void WarmUp(Raylib_cs.Mesh triangle)
    {
        Rlgl.DrawRenderBatchActive();
        uint drawingInto = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_warm.Still.Framebuffer);
        Rlgl.Viewport(0, 0, _warm.Resolution, _warm.Resolution);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        Enable(GlPolygonOffsetFill);
        PolygonOffset(1.5f, 2f);
        Raylib.DrawMesh(triangle, _material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Disable(GlPolygonOffsetFill);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (BlitFramebuffer != null)
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, _warm.Still.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _warm.WithMoving.Framebuffer);
            BlitFramebuffer(0, 0, _warm.Resolution, _warm.Resolution, 0, 0, _warm.Resolution, _warm.Resolution, GlDepthBufferBit, GlNearest);
        }
        if (drawingInto != 0) Rlgl.EnableFramebuffer(drawingInto);
        else Rlgl.DisableFramebuffer();
        RestoreViewport();
    }

    private static IntPtr Get(string name) => GraphicsDriver.Function(name);

    /// <summary>The depth texture of slot <paramref name="index"/>, as last drawn.</summary>
    public Texture2D Map(int index) => _slots[index].Moving ? _slots[index].WithMoving.Depth : _slots[index].Still.Depth;

    public void ResetCounts() { Drawn = 0; Kept = 0; }

    /// <summary>
    /// Brings slot <paramref name="index"/> up to date with a view's shadow, drawing again only the part
    /// that changed; returns how many casters were drawn.
    /// </summary>
    public int Render(int index, ShadowView shadow, RaylibRenderer meshes)
    {
        var slot = _slots[index];
        if (slot.Resolution != shadow.Resolution) Allocate(slot, shadow.Resolution);
        int drawn = 0;
        bool stillChanged = !slot.Valid || slot.StaticSignature != shadow.StaticSignature;
        if (stillChanged)
        {
            Draw(slot.Still, slot.Resolution, shadow, 0, shadow.FirstMoving, meshes, clear: true);
            drawn += shadow.FirstMoving;
        }
        bool moving = shadow.FirstMoving < shadow.Casters.Count;
        if (moving && BlitFramebuffer == null)
        {
            // Without a copy, everything is drawn again whenever anything moved.
            if (!stillChanged && slot.MovingSignature == shadow.MovingSignature) { Kept++; return 0; }
            if (!stillChanged) Draw(slot.Still, slot.Resolution, shadow, 0, shadow.FirstMoving, meshes, clear: true);
            Draw(slot.Still, slot.Resolution, shadow, shadow.FirstMoving, shadow.Casters.Count, meshes, clear: false);
            slot.Valid = true;
            slot.Moving = false;
            slot.StaticSignature = shadow.StaticSignature;
            slot.MovingSignature = shadow.MovingSignature;
            Drawn++;
            return shadow.Casters.Count;
        }
        if (moving && (stillChanged || !slot.Moving || slot.MovingSignature != shadow.MovingSignature))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, slot.Still.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, slot.WithMoving.Framebuffer);
            BlitFramebuffer(0, 0, slot.Resolution, slot.Resolution, 0, 0, slot.Resolution, slot.Resolution, GlDepthBufferBit, GlNearest);
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            Draw(slot.WithMoving, slot.Resolution, shadow, shadow.FirstMoving, shadow.Casters.Count, meshes, clear: false);
            drawn += shadow.Casters.Count - shadow.FirstMoving;
        }
        slot.Valid = true;
        slot.Moving = moving;
        slot.StaticSignature = shadow.StaticSignature;
        slot.MovingSignature = shadow.MovingSignature;
        if (drawn > 0) Drawn++;
        else Kept++;
        return drawn;
    }

    private void Draw(Target target, int resolution, ShadowView shadow, int from, int to, RaylibRenderer meshes, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        uint drawingInto = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, resolution, resolution);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = shadow.Projection;
        Rlgl.MultMatrixf((float*)&projection);
        // Rlgl keeps one stack for both matrices, and a pushed model-view one would become the
        // transform of batched vertices: the model-view matrix is set outright and cleared after.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = shadow.View;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        Enable(GlPolygonOffsetFill);
        PolygonOffset(1.5f, 2f);

        var casters = shadow.Casters;
        for (int i = from; i < to; i++)
        {
            var item = casters[i];
            if (meshes.Part(item.Mesh, item.SubMesh) is { } mesh) Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(item.World));
        }

        Rlgl.DrawRenderBatchActive();
        Disable(GlPolygonOffsetFill);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Back to what was being drawn into (the scene's picture, or the window).
        if (drawingInto != 0) Rlgl.EnableFramebuffer(drawingInto);
        else Rlgl.DisableFramebuffer();
        RestoreViewport();
    }

    // Raylib sets the window's viewport only when the window changes size: what drew elsewhere gives it back.
    private static void RestoreViewport() => Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Forgets what every slot holds (a new scene, or other settings): each is drawn anew.</summary>
    public void Invalidate()
    {
        foreach (var slot in _slots) slot.Valid = false;
    }

    private static void Allocate(Slot slot, int resolution)
    {
        Free(slot);
        slot.Resolution = resolution;
        slot.Valid = false;
        Allocate(slot.Still, resolution);
        Allocate(slot.WithMoving, resolution);
    }

    private static void Allocate(Target target, int resolution)
    {
        target.Framebuffer = Rlgl.LoadFramebuffer();
        uint id = Rlgl.LoadTextureDepth(resolution, resolution, false);
        target.Depth = new Texture2D { Id = id, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Rlgl.FramebufferAttach(target.Framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(target.Framebuffer);
        DrawBuffer(GlNone);
        ReadBuffer(GlNone);
        Rlgl.DisableFramebuffer();
        BindTexture(GlTexture2D, id);
        TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        TexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        TexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        // Outside the map, nothing is in shadow.
        TexParameteri(GlTexture2D, GlTextureWrapS, GlClampToBorder);
        TexParameteri(GlTexture2D, GlTextureWrapT, GlClampToBorder);
        float* border = stackalloc float[] { 1f, 1f, 1f, 1f };
        TexParameterfv(GlTexture2D, GlTextureBorderColor, border);
        BindTexture(GlTexture2D, 0);
    }

    private static void Free(Slot slot)
    {
        if (slot.Resolution == 0) return;
        foreach (var target in new[] { slot.Still, slot.WithMoving })
        {
            Rlgl.UnloadFramebuffer(target.Framebuffer); // its attached depth texture goes with it
            target.Framebuffer = 0;
            target.Depth = default;
        }
        slot.Resolution = 0;
    }

    public void Dispose()
    {
        foreach (var slot in _slots) Free(slot);
        Free(_warm);
        Raylib.UnloadShader(_depth);
    }
}
