/*
 * Holds the GLSL source of both shader stages as string constants, to be compiled at run time. The
 * vertex stage passes world-space position and normal to the fragment stage, which sums the
 * lights, adds emission, blends in fog and converts back to display colour. The uniform names are
 * the contract with the code that sets them: a renamed uniform is not a C# compile error, its
 * value simply stops arriving.
 */
namespace Kraw.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: ambient light, up to eight directional, point and spot
/// lights, emission, an optional texture and distance fog. Lighting is worked out in linear light
/// (colours are written as artists see them, sRGB-like; the renderer hands the shader its light,
/// ambient, emission and fog colours already linear), which keeps dark rooms dark and pools of
/// lamp light soft at their edges; a faint dither hides banding in the dark gradients.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The fragment source has its own MAX_LIGHTS of 8, written as text and not derived from this
    /// constant, so a change to the engine's number must be repeated there.
    /// </summary>
    public const int MaxLights = Engine.Rendering.RenderWorld.MaxLights;

    /// <summary>
    /// The normal is transformed with w = 0, so moving a model does not bend it, and by matNormal
    /// rather than matModel, so that uneven scaling can be corrected for. mvp already contains the
    /// model matrix, hence the untransformed vertex.
    /// </summary>
    public const string Vertex = """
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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light type 0 is directional, without falloff; 2 is a spot, whose cone holds the outer
    /// cosine, then the larger inner one; other types act as points. With x as distance over range,
    /// falloff reaches exactly 0 at x = 1, so skipping lights beyond it leaves no visible edge: at
    /// x = 0.5 it is 0.9375 squared over 3.5, about 0.25. Normals are normalized again because
    /// interpolation shortens them. Unlit surfaces return before light, fog and colour conversion.
    /// In fog, f is the share of surface colour kept: in mode 1, from 10 to 30, distance 20 gives
    /// 0.5.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 texScale;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord * texScale);
            vec4 base = texel * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 albedo = toLinear(base.rgb);
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float att = 1.0;
                float x = 0.0;
                if (lightType[i] == 0) l = -lightDir[i];
                else
                {
                    vec3 d = lightPos[i] - fragPosition;
                    float dist = length(d);
                    x = dist / lightRange[i];
                    // Out of reach or behind the surface, a light gives nothing: skip the rest of it.
                    if (x >= 1.0) continue;
                    l = d / max(dist, 1e-4);
                }
                float ndl = dot(n, l);
                if (ndl <= 0.0) continue;
                if (lightType[i] != 0)
                {
                    float window = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                    att = window * window / (1.0 + 10.0 * x * x);
                    if (lightType[i] == 2) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
                }
                vec3 radiance = lightColor[i] * att;
                diffuse += radiance * ndl;
                vec3 h = normalize(l + v);
                specular += radiance * pow(max(dot(n, h), 0.0), 24.0) * 0.12 * step(0.0001, ndl);
            }
            vec3 color = albedo * diffuse + specular + emission;
            if (fogMode > 0)
            {
                float f;
                if (fogMode == 1) f = clamp((fogParams.z - eyeDistance) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogMode == 2) f = exp(-fogParams.x * eyeDistance);
                else { float k = fogParams.x * eyeDistance; f = exp(-k * k); }
                color = mix(fogColor, color, f);
            }
            vec3 display = toDisplay(color);
            float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            display += (noise - 0.5) / 255.0;
            finalColor = vec4(display, base.a);
        }
        """;
}
