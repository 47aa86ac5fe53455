using System.Numerics;
using Kraw.Engine.Rendering;

namespace Kraw.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: ambient light, up to eight directional, point and spot
/// lights, emission, an optional texture and distance fog. Lighting is worked out in linear light
/// (colours are written as artists see them, sRGB-like; the renderer hands the shader its light,
/// ambient, emission, fog and material colours already linear, so only a texture's texels are
/// converted a pixel), which keeps dark rooms dark and pools of
/// lamp light soft at their edges. It writes linear light into the scene's high-range picture, which
/// the finishing pass encodes; drawn straight into the window (<see cref="Encoding"/>) it encodes
/// the light itself, with a faint dither that hides banding in the dark gradients.
/// <para>
/// The fragment shader comes in variants, one for each number of lights a draw is given and for
/// textured and plain materials, plus an unlit one, so that no pixel tests a light count or a
/// texture flag: each variant does exactly its own work, every light read by a constant index. A
/// light's type stays a branch inside <c>addLight</c>: compiled away as well, it measured no faster
/// under llvmpipe.
/// </para>
/// </summary>
internal static class LitShader
{
    public const int MaxLights = Engine.Rendering.RenderWorld.MaxLights;

    /// <summary>The most shadow maps one draw reads.</summary>
    public const int MaxShadows = ShadowSettings.MaxMaps;

    /// <summary>The vertex shader of the unlit variants and of lit ones without shadows.</summary>
    public static string Vertex => LitVertex(0);

    /// <summary>
    /// The vertex shader for a draw reading <paramref name="shadows"/> shadow maps: each map's coordinates
    /// come from here, from the vertex pushed out along its normal by a texel or two (no acne on lit
    /// faces, and little enough that shadows still meet their casters).
    /// </summary>
    public static string LitVertex(int shadows)
    {
        var declarations = new System.Text.StringBuilder();
        var coordinates = new System.Text.StringBuilder();
        for (int i = 0; i < shadows; i++)
        {
            declarations.Append($"out vec4 shadowCoord{i};\n");
            coordinates.Append($"    shadowCoord{i} = mat4(shadowRows[{4 * i}], shadowRows[{4 * i + 1}], shadowRows[{4 * i + 2}], shadowRows[{4 * i + 3}])"
                + $" * vec4(fragPosition + fragNormal * (shadowBias[{i}].x + shadowBias[{i}].y * length(shadowFrom[{i}] - fragPosition)), 1.0);\n");
        }
        return VertexTemplate
            .Replace("SHADOW_DECLARATIONS\n", shadows > 0 ? $"uniform vec4 shadowRows[{4 * shadows}];\nuniform vec2 shadowBias[{shadows}];\nuniform vec3 shadowFrom[{shadows}];\n" + declarations : "")
            .Replace("    SHADOW_COORDINATES\n", coordinates.ToString());
    }

    private const string VertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        SHADOW_DECLARATIONS
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            SHADOW_COORDINATES
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A colour as the shader works with it: linear light (gamma 2.2).</summary>
    public static Vector3 Linear(Color c) => new(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f));

    /// <summary>A material's colour as the shader works with it: linear, from the same bytes the unlit variant draws.</summary>
    public static Vector3 Tint(Raylib_cs.Color c) => Linear(new Color(c.R / 255f, c.G / 255f, c.B / 255f));

    /// <summary>
    /// The fragment shader for a draw given <paramref name="lights"/> lights (0 to <see cref="MaxLights"/>),
    /// the first <paramref name="shadows"/> of them with a shadow map each. Every map is read once, before
    /// the lights, outside any loop or branch (a software renderer pays for both sides of a branch).
    /// </summary>
    public static string Fragment(int lights, int shadows, bool textured)
    {
        if (lights < 0 || lights > MaxLights) throw new ArgumentOutOfRangeException(nameof(lights), lights, $"from 0 to {MaxLights}");
        if (shadows < 0 || shadows > Math.Min(lights, MaxShadows)) throw new ArgumentOutOfRangeException(nameof(shadows), shadows, $"from 0 to {Math.Min(lights, MaxShadows)}");
        var declarations = new System.Text.StringBuilder();
        var lookups = new System.Text.StringBuilder();
        for (int i = 0; i < shadows; i++)
        {
            declarations.Append($"in vec4 shadowCoord{i};\nuniform sampler2DShadow shadowMap{i};\n");
            lookups.Append($"    float lit{i} = shadowOf(shadowMap{i}, shadowCoord{i}, shadowFade[{i}]);\n");
        }
        if (shadows > 0) declarations.Append($"uniform vec4 shadowFade[{shadows}];\n");
        var calls = new System.Text.StringBuilder();
        for (int i = 0; i < lights; i++) calls.Append($"    addLight({i}, n, v, {(i < shadows ? $"lit{i}" : "1.0")}, diffuse, specular);\n");
        return LitTemplate
            .Replace("TEXTURED_VALUE", textured ? "1" : "0")
            .Replace("SHADOW_DECLARATIONS\n", declarations.ToString())
            .Replace("    SHADOW_LOOKUPS\n", lookups.ToString())
            .Replace("    LIGHT_CALLS\n", calls.ToString());
    }

    /// <summary>The fragment shader without shadows.</summary>
    public static string Fragment(int lights, bool textured) => Fragment(lights, 0, textured);

    /// <summary>
    /// What a lit shader's <c>encoding</c> uniform holds: the power its linear light is raised to and the
    /// dither's size, for the high-range picture (left linear, the finishing pass dithers) or the window.
    /// </summary>
    public static System.Numerics.Vector2 Encoding(bool toWindow) => toWindow ? new(1f / 2.2f, 1f / 255f) : new(1f, 0f);

    /// <summary>
    /// What an unlit shader's <c>encoding</c> uniform holds: the power its colour, written as it is shown,
    /// is raised to (into linear light for the high-range picture, as it is for the window).
    /// </summary>
    public static System.Numerics.Vector2 UnlitEncoding(bool toWindow) => toWindow ? new(1f, 0f) : new(2.2f, 0f);

    /// <summary>The fragment shader of unlit materials: the colour (times the texture) as it is shown, or its linear light.</summary>
    public static string UnlitFragment(bool textured) => $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texScale;
        uniform vec2 encoding;
        out vec4 finalColor;
        void main()
        {
            vec4 shown = {{(textured ? "texture(texture0, fragTexCoord * texScale) * colDiffuse" : "colDiffuse")}};
            finalColor = vec4(pow(max(shown.rgb, vec3(0.0)), vec3(encoding.x)), shown.a);
        }
        """;

    private const string LitTemplate = """
        #version 330
        #define MAX_LIGHTS 8
        #define TEXTURED TEXTURED_VALUE
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 tint;
        uniform vec3 emission;
        uniform float shine;
        uniform vec2 texScale;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        uniform vec3 lightBoxMin[MAX_LIGHTS];
        uniform vec3 lightBoxMax[MAX_LIGHTS];
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        // x the power the linear light is raised to, y the dither (see LitShader.Encoding)
        uniform vec2 encoding;
        SHADOW_DECLARATIONS
        out vec4 finalColor;

        // The share of a light that reaches the point, from its map (the driver's linear compare
        // filters 2x2 texels at once); a directional map's shadows fade out at the rim of what it covers.
        float shadowOf(sampler2DShadow map, vec4 coord, vec4 fade)
        {
            float lit = textureProj(map, coord);
            float rim = clamp((distance(fragPosition, fade.xyz) - 0.85 * fade.w) / (0.15 * fade.w), 0.0, 1.0);
            return max(lit, rim);
        }

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        void addLight(int i, vec3 n, vec3 v, float lit, inout vec3 diffuse, inout vec3 specular)
        {
            vec3 l;
            // A lamp's light fades out over the last tenth of a metre of its room's box, inside the walls.
            vec3 inside = clamp((fragPosition - lightBoxMin[i]) * 10.0, 0.0, 1.0) * clamp((lightBoxMax[i] - fragPosition) * 10.0, 0.0, 1.0);
            float att = lit * inside.x * inside.y * inside.z;
            if (lightType[i] == 0) l = -lightDir[i];
            else
            {
                vec3 d = lightPos[i] - fragPosition;
                float dist2 = max(dot(d, d), 1e-8);
                float inverse = inversesqrt(dist2);
                float x = dist2 * inverse / lightRange[i];
                l = d * inverse;
                // A smooth window to nothing at the light's range.
                float window = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                att *= window * window / (1.0 + 10.0 * x * x);
                if (lightType[i] == 2) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
            }
            float ndl = dot(n, l);
            // Out of reach or behind the surface, a light gives nothing.
            if (ndl <= 0.0 || att <= 0.0) return;
            vec3 radiance = lightColor[i] * att;
            diffuse += radiance * ndl;
            vec3 h = normalize(l + v);
            // The highlight's power of 24, by squaring (a pow is two transcendental functions a pixel).
            float s1 = max(dot(n, h), 0.0);
            float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
            specular += radiance * (s8 * s8 * s8) * 0.12 * step(0.0001, ndl);
        }

        void main()
        {
        #if TEXTURED
            vec4 texel = texture(texture0, fragTexCoord * texScale);
            // The colour comes already linear (tint); only the texels are converted here.
            vec3 albedo = toLinear(texel.rgb) * tint;
            float alpha = texel.a * colDiffuse.a;
        #else
            vec3 albedo = tint;
            float alpha = colDiffuse.a;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            SHADOW_LOOKUPS
            LIGHT_CALLS
            vec3 color = albedo * diffuse + specular * shine + emission;
            if (fogMode > 0)
            {
                float f;
                if (fogMode == 1) f = clamp((fogParams.z - eyeDistance) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogMode == 2) f = exp(-fogParams.x * eyeDistance);
                else { float k = fogParams.x * eyeDistance; f = exp(-k * k); }
                color = mix(fogColor, color, f);
            }
            vec3 shown = pow(max(color, vec3(0.0)), vec3(encoding.x));
            // Interleaved gradient noise: a dither without a sine a pixel.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            shown += (noise - 0.5) * encoding.y;
            finalColor = vec4(shown, alpha);
        }
        """;
}
