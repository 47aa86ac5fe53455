using System.Numerics;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The picture the 3-D views are drawn into before it reaches the window: an offscreen colour
/// texture with its depth buffer, the window's size, of which the top-left
/// <see cref="Width"/> × <see cref="Height"/> pixels are used at a render scale below 1 (so a change
/// of scale reallocates nothing). It holds linear light at half-float precision (RGBA16F, no dearer
/// than eight bits a channel on a software renderer): what is brighter than white keeps its value
/// for the finishing pass, which reads <see cref="Texture"/> in the used region (<see cref="Region"/>),
/// encodes it for the display and lays it over the whole window (<see cref="Present"/>).
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _smooth;

    /// <summary>The size of the whole texture (the window's when it was last begun).</summary>
    public int TextureWidth { get; private set; }
    public int TextureHeight { get; private set; }
    /// <summary>The pixels of the texture the views are drawn into this frame.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Scale { get; private set; } = 1f;
    public Texture2D Texture => _target.Texture;

    /// <summary>The used region's far corner in texture coordinates (from the bottom left, as OpenGL keeps it).</summary>
    public Vector2 Region => new((float)Width / TextureWidth, (float)Height / TextureHeight);

    /// <summary>Starts drawing into the target for a window of the given size at <paramref name="scale"/>; cleared to black.</summary>
    public void Begin(int windowWidth, int windowHeight, float scale)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (_target.Id == 0 || TextureWidth != windowWidth || TextureHeight != windowHeight)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = LoadHighRange(windowWidth, windowHeight);
            TextureWidth = windowWidth;
            TextureHeight = windowHeight;
            _smooth = false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Scale = scale;
        Width = Scaled(windowWidth, scale);
        Height = Scaled(windowHeight, scale);
        Raylib.BeginTextureMode(_target);
        // Only the region the views use is cleared: at a low scale most of the texture is never read.
        if (Width < TextureWidth || Height < TextureHeight) Raylib.BeginScissorMode(0, 0, Width, Height);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (Width < TextureWidth || Height < TextureHeight) Raylib.EndScissorMode();
    }

    /// <summary>A frame buffer of a half-float colour texture and a depth buffer (Raylib's own render textures are eight bits a channel).</summary>
    private static RenderTexture2D LoadHighRange(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1),
                Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16,
            };
        }
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) throw new InvalidOperationException($"the driver refused a {width}x{height} half-float frame buffer");
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>A length of the window in the target's pixels at a scale.</summary>
    public static int Scaled(int length, float scale) => scale >= 1f ? length : Math.Max(1, (int)MathF.Round(length * scale));

    /// <summary>A window position in the target's pixels.</summary>
    public int X(int windowX) => Scale >= 1f ? windowX : (int)MathF.Round(windowX * (float)Width / TextureWidth);
    public int Y(int windowY) => Scale >= 1f ? windowY : (int)MathF.Round(windowY * (float)Height / TextureHeight);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Whether the used region is smaller than the texture (a render scale below 1).</summary>
    public bool IsScaled => Width != TextureWidth || Height != TextureHeight;

    /// <summary>
    /// Draws the used region over the whole window through <paramref name="finishing"/>, a shader that
    /// reads the picture itself (upscaling it when <see cref="IsScaled"/>, and whatever textures
    /// <paramref name="bindMore"/> gives it) and encodes it for the display.
    /// </summary>
    public void Present(int windowWidth, int windowHeight, Shader finishing, Action? bindMore = null)
    {
        bool scaled = IsScaled;
        if (scaled != _smooth)
        {
            // Pixel for pixel a texel is copied as it is; scaled, the upscale reads between texels.
            _smooth = scaled;
            Raylib.SetTextureFilter(_target.Texture, scaled ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        Raylib.BeginShaderMode(finishing);
        // The region's top row is the texture's top (OpenGL keeps the first row at the bottom).
        float u = (float)Width / TextureWidth, v = 1f - (float)Height / TextureHeight;
        // Copied, not blended: see-through draws leave the target's alpha below one.
        Rlgl.DrawRenderBatchActive();
        // Samplers beyond the picture are handed to the batch now, after the flush, so that this quad's draw binds them.
        bindMore?.Invoke();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, v); Rlgl.Vertex2f(0, windowHeight);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(windowWidth, windowHeight);
        Rlgl.TexCoord2f(u, 1); Rlgl.Vertex2f(windowWidth, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// <c>vec3 upscaled(vec2 uv)</c>, the picture read through the upscale at a texture coordinate of
    /// the window's quad, for any shader that declares <c>texture0</c>, <c>texelSize</c> and <c>region</c>
    /// (the finishing pass folds the upscale into itself). Catmull-Rom in five bilinear reads (the four
    /// corner taps, whose weights are smallest, left out): as sharp as the low-resolution picture allows,
    /// without the blocks of nearest texels or the blur of bilinear. Every read is held inside the used
    /// region, so nothing of the unused rest of the texture bleeds in at the edges.
    /// </summary>
    public const string UpscaleFunction = """
        vec3 read(vec2 uv)
        {
            vec2 lo = vec2(0.5 * texelSize.x, 1.0 - region.y + 0.5 * texelSize.y);
            vec2 hi = vec2(region.x - 0.5 * texelSize.x, 1.0 - 0.5 * texelSize.y);
            return texture(texture0, clamp(uv, lo, hi)).rgb;
        }
        vec3 upscaled(vec2 uv)
        {
            vec2 position = uv / texelSize;
            vec2 centre = floor(position - 0.5) + 0.5;
            vec2 f = position - centre;
            vec2 w0 = f * (-0.5 + f * (1.0 - 0.5 * f));
            vec2 w1 = 1.0 + f * f * (-2.5 + 1.5 * f);
            vec2 w2 = f * (0.5 + f * (2.0 - 1.5 * f));
            vec2 w3 = f * f * (-0.5 + 0.5 * f);
            vec2 w12 = w1 + w2;
            vec2 t0 = (centre - 1.0) * texelSize;
            vec2 t3 = (centre + 2.0) * texelSize;
            vec2 t12 = (centre + w2 / w12) * texelSize;
            vec3 c = read(vec2(t12.x, t0.y)) * w12.x * w0.y
                   + read(vec2(t0.x, t12.y)) * w0.x * w12.y
                   + read(t12) * w12.x * w12.y
                   + read(vec2(t3.x, t12.y)) * w3.x * w12.y
                   + read(vec2(t12.x, t3.y)) * w12.x * w3.y;
            float total = w12.x * w0.y + w0.x * w12.y + w12.x * w12.y + w3.x * w12.y + w12.x * w3.y;
            return max(c / total, 0.0);
        }
        """;

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
