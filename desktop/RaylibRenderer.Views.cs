using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RImage = Raylib_cs.Image;
using Image = Kraw.Engine.UI.Image;

namespace Kraw.Desktop;

/// <summary>The 3-D views: the shadow maps, each view's draws with their lights and materials.</summary>
internal sealed unsafe partial class RaylibRenderer
{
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
        bool prePass = DepthPrePass && view.Opaque.Count > 0;
        int depthFunc = 0;
        if (prePass)
        {
            // The opaque draws' depth alone first; then each pixel's lit shading runs once, for the fragment that stays.
            Rlgl.ColorMask(false, false, false, false);
            for (int i = 0; i < view.Opaque.Count; i++) DrawDepth(view.Opaque[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            GetIntegerv(GlDepthFunc, &depthFunc);
            DepthFunc(GlLequal);
            Rlgl.DisableDepthMask();
        }
        for (int i = 0; i < view.Opaque.Count; i++) DrawItem(view.Opaque[i]);
        if (prePass)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            DepthFunc(depthFunc);
        }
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

    private const int GlDepthFunc = 0x0B74, GlLequal = 0x0203;
    private static readonly delegate* unmanaged<int, void> DepthFunc = (delegate* unmanaged<int, void>)GraphicsDriver.Function("glDepthFunc");
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)GraphicsDriver.Function("glGetIntegerv");

    /// <summary>
    /// For measuring: each view's opaque draws go into the depth buffer alone before they are lit, so
    /// that no hidden fragment is lit. Measured against none (the <c>prepass</c> bench) it was slower in
    /// nearly every scene on 8 and on 3 threads: the opaque draws are already sorted nearest first, so
    /// few fragments are lit twice, and the second pass over the geometry costs more than they do.
    /// </summary>
    internal bool DepthPrePass { get; set; }

    /// <summary>A draw's depth, with the plain unlit program, for the depth pre-pass.</summary>
    private void DrawDepth(in DrawItem item)
    {
        var gpu = Upload(item.Mesh);
        if (gpu == null || item.SubMesh >= gpu.SubMeshes.Length) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _material.Shader = _programs.Unlit(false).Shader;
        var part = gpu.SubMeshes[item.SubMesh];
        Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(item.World));
        Draws++;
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
        program.UseMaterial(LitShader.Tint(color), LitShader.Linear(m.Emission), m.Shine, m.TextureScale);
        _material.Shader = program.Shader;
        var part = gpu.SubMeshes[item.SubMesh];
        if (CountsEachDraw) _perDraw.Begin(program.Lights);
        Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(item.World));
        if (CountsEachDraw) _perDraw.End();
        Draws++;
        Triangles += part.TriangleCount;
    }
}
