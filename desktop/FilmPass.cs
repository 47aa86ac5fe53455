using System.Numerics;
using Kraw.Engine.Rendering;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The finishing pass over the 3-D picture, in one draw to the window with the render scale's upscale
/// folded in: each pixel of the picture's linear light is scaled by the player's brightness, given the
/// bloom, put through the tone curve (<see cref="FilmLook.Curve"/>), darkened towards the corners,
/// encoded for the display and given a grain that changes every frame and a faint dither against
/// banding. With every part off it is the encoding alone, and the picture is the one the shaders
/// would have drawn straight into the window. The bloom is made first, at a
/// quarter of the picture's size: the brightest parts, blurred once more at an eighth. Each part is
/// switched by a uniform factor, not a branch (a software renderer would pay for both sides).
/// </summary>
internal sealed unsafe class FilmPass : IDisposable
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform vec2 region;
        """;

    private const string FinishBody = """
        uniform sampler2D bloomMap;
        uniform vec2 bloomRegion;
        // x the tone curve (0 or 1), y the film effects, z the bloom's strength, w the brightness
        uniform vec4 film;
        uniform vec2 grainSeed;
        uniform float curveExposure;
        uniform float curveWhite;
        uniform float toeEnd;
        out vec4 finalColor;

        vec3 fit(vec3 x) { return clamp(x * (2.51 * x + 0.03) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }

        void main()
        {
            vec3 light = max(PICTURE, vec3(0.0)) * film.w;
            // The quad's texture coordinates run over the used region, the bloom's over its own.
            vec2 onScreen = vec2(fragTexCoord.x / region.x, (fragTexCoord.y - (1.0 - region.y)) / region.y);
            light += texture(bloomMap, vec2(onScreen.x * bloomRegion.x, 1.0 - (1.0 - onScreen.y) * bloomRegion.y)).rgb * film.z;
            vec3 ease = smoothstep(0.0, toeEnd, light);
            vec3 curved = mix(light * 0.9, fit(light * curveExposure) / curveWhite, ease);
            light = mix(light, curved, film.x);
            vec2 fromCentre = onScreen - 0.5;
            float vignette = 1.0 - 0.55 * dot(fromCentre, fromCentre) * 1.6;
            light *= mix(1.0, vignette, film.y);
            vec3 display = pow(max(light, vec3(0.0)), vec3(1.0 / 2.2));
            // A fine grain, strongest in the mid-tones, new every frame.
            float noise = fract(sin(dot(gl_FragCoord.xy + grainSeed, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
            float mid = 4.0 * display.g * (1.0 - display.g);
            display += noise * (0.05 * mid + 0.012) * film.y;
            // The lit shader's own dither (interleaved gradient noise), which it leaves to this pass when it draws linear light.
            display += (fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5) / 255.0;
            finalColor = vec4(display, 1.0);
        }
        """;

    // The brightest of the picture, its linear light above a threshold, four texels averaged into one.
    private const string BrightFragment = Header + """
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec2 o = texelSize * 0.5;
            vec3 c = texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb + texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb + texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb;
            vec3 light = c * 0.25;
            float peak = max(light.r, max(light.g, light.b));
            finalColor = vec4(light * max(peak - threshold, 0.0) / max(peak, 1e-4), 1.0);
        }
        """;

    // A wide soft blur in one pass: nine bilinear reads on a ring and the middle.
    private const string BlurFragment = Header + """
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2;
            for (int i = 0; i < 8; i++)
            {
                float a = float(i) * 0.785398;
                c += texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * texelSize * 3.5).rgb * 0.1;
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _plain, _upscaled, _bright, _blur;
    private RenderTexture2D _quarter, _eighth;
    // What the quad's draw binds besides the picture, kept in fields so that no frame allocates a closure.
    private readonly Action _bind;
    private Shader _bindShader;
    private Texture2D _bindMap;

    public FilmPass()
    {
        _bind = () => { if (_bindMap.Id != 0) Raylib.SetShaderValueTexture(_bindShader, Raylib.GetShaderLocation(_bindShader, "bloomMap"), _bindMap); };
        _plain = Raylib.LoadShaderFromMemory(null, Header + FinishBody.Replace("PICTURE", "texture(texture0, fragTexCoord).rgb"));
        _upscaled = Raylib.LoadShaderFromMemory(null, Header + SceneTarget.UpscaleFunction + FinishBody.Replace("PICTURE", "upscaled(fragTexCoord)"));
        _bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        _blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
    }

    /// <summary>Finishes the scene's picture into the window as <paramref name="look"/> asks.</summary>
    public void Present(SceneTarget target, int windowWidth, int windowHeight, FilmLook look, double runTime = 0)
    {
        // The grain follows the run's clock: new every frame, the same for two pictures of one moment.
        int frame = (int)(runTime * 60.0 + 0.5);
        bool bloom = look.Bloom;
        var bloomRegion = Vector2.One;
        if (bloom) bloomRegion = MakeBloom(target);
        var shader = target.IsScaled ? _upscaled : _plain;
        var film = new Vector4(look.ToneCurve ? 1f : 0f, look.FilmEffects ? 1f : 0f, bloom ? 0.6f : 0f,
            Math.Clamp(look.Brightness, FilmLook.MinBrightness, FilmLook.MaxBrightness));
        Set(shader, "film", film);
        Set(shader, "texelSize", new Vector2(1f / target.TextureWidth, 1f / target.TextureHeight));
        Set(shader, "region", target.Region);
        Set(shader, "bloomRegion", bloomRegion);
        Set(shader, "grainSeed", new Vector2(frame * 37 % 1000, frame * 91 % 1000));
        Set(shader, "curveExposure", FilmLook.CurveExposure);
        Set(shader, "curveWhite", Fit(FilmLook.CurveExposure));
        Set(shader, "toeEnd", FilmLook.ToeEnd);
        // Without a bloom its strength is 0 and whatever the map holds adds nothing.
        _bindShader = shader;
        _bindMap = bloom ? _eighth.Texture : default;
        target.Present(windowWidth, windowHeight, shader, _bind);
    }

    private static float Fit(float x) => Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f);

    /// <summary>The bloom: the bright parts at a quarter of the used region, blurred into an eighth; returns the eighth's used share.</summary>
    private Vector2 MakeBloom(SceneTarget target)
    {
        int qw = Math.Max(1, target.Width / 4), qh = Math.Max(1, target.Height / 4);
        int tw = Math.Max(1, target.TextureWidth / 4), th = Math.Max(1, target.TextureHeight / 4);
        if (_quarter.Id == 0 || _quarter.Texture.Width != tw || _quarter.Texture.Height != th)
        {
            if (_quarter.Id != 0) { Raylib.UnloadRenderTexture(_quarter); Raylib.UnloadRenderTexture(_eighth); }
            _quarter = Raylib.LoadRenderTexture(tw, th);
            _eighth = Raylib.LoadRenderTexture(Math.Max(1, tw / 2), Math.Max(1, th / 2));
            Raylib.SetTextureFilter(_quarter.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_eighth.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_quarter.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(_eighth.Texture, TextureWrap.Clamp);
        }
        var region = target.Region;
        Set(_bright, "texelSize", new Vector2(1f / target.TextureWidth, 1f / target.TextureHeight));
        Set(_bright, "threshold", 0.55f);
        Pass(_quarter, _bright, target.Texture, qw, qh, region);
        int ew = Math.Max(1, qw / 2), eh = Math.Max(1, qh / 2);
        var quarterRegion = new Vector2((float)qw / _quarter.Texture.Width, (float)qh / _quarter.Texture.Height);
        Set(_blur, "texelSize", new Vector2(1f / _quarter.Texture.Width, 1f / _quarter.Texture.Height));
        Pass(_eighth, _blur, _quarter.Texture, ew, eh, quarterRegion);
        return new Vector2((float)ew / _eighth.Texture.Width, (float)eh / _eighth.Texture.Height);
    }

    /// <summary>Draws <paramref name="source"/>'s used region (its top-left share <paramref name="from"/>) into the top left of <paramref name="into"/>, width × height.</summary>
    private static void Pass(RenderTexture2D into, Shader shader, Texture2D source, int width, int height, Vector2 from)
    {
        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(source.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Texture rows from the bottom: the used region is the top of the texture.
        float v = 1f - from.Y;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, v); Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(from.X, v); Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(from.X, 1); Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Set(Shader shader, string name, Vector4 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec4);
    private static void Set(Shader shader, string name, Vector2 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec2);
    private static void Set(Shader shader, string name, float v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        foreach (var s in new[] { _plain, _upscaled, _bright, _blur }) Raylib.UnloadShader(s);
        if (_quarter.Id != 0) { Raylib.UnloadRenderTexture(_quarter); Raylib.UnloadRenderTexture(_eighth); }
    }
}
