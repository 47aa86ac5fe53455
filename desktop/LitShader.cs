namespace Kraw.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: ambient light, up to eight directional, point and spot
/// lights, emission, an optional texture and distance fog. Lighting is worked out in linear light
/// (colours are written as artists see them, sRGB-like; the renderer hands the shader its light,
/// ambient, emission, fog and material colours already linear, so only a texture's texels are
/// converted a pixel), which keeps dark rooms dark and pools of
/// lamp light soft at their edges; a faint dither hides banding in the dark gradients.
/// </summary>
internal static class LitShader
{
    public const int MaxLights = Engine.Rendering.RenderWorld.MaxLights;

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

    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int textured;
        uniform vec3 tint;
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

        void addLight(int i, vec3 n, vec3 v, inout vec3 diffuse, inout vec3 specular)
        {
            vec3 l;
            float att = 1.0;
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
                att = window * window / (1.0 + 10.0 * x * x);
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
            // An untextured material samples nothing: its colour is all there is. (Branches, not
            // selections: a selection would work out both sides on every pixel.)
            vec4 texel = vec4(1.0);
            if (textured == 1) texel = texture(texture0, fragTexCoord * texScale);
            if (unlit == 1) { finalColor = texel * colDiffuse; return; }
            // The colour comes already linear (tint); only a texture's texels are converted here.
            vec3 albedo = tint;
            if (textured == 1) albedo *= toLinear(texel.rgb);
            float alpha = texel.a * colDiffuse.a;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            // Each light by a constant index: the compiler sees plain uniforms, not an array walked at run time.
            if (lightCount > 0) addLight(0, n, v, diffuse, specular);
            if (lightCount > 1) addLight(1, n, v, diffuse, specular);
            if (lightCount > 2) addLight(2, n, v, diffuse, specular);
            if (lightCount > 3) addLight(3, n, v, diffuse, specular);
            if (lightCount > 4) addLight(4, n, v, diffuse, specular);
            if (lightCount > 5) addLight(5, n, v, diffuse, specular);
            if (lightCount > 6) addLight(6, n, v, diffuse, specular);
            if (lightCount > 7) addLight(7, n, v, diffuse, specular);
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
            // Interleaved gradient noise: a dither without a sine a pixel.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            display += (noise - 0.5) / 255.0;
            finalColor = vec4(display, alpha);
        }
        """;
}
