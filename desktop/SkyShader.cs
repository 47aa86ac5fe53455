/*
 * Compiles one GLSL program and uploads one triangle when constructed; each Draw then turns a
 * Sky's values into that program's uniforms and draws the triangle once. The vertex stage turns
 * screen corners into world-space rays, and the fragment stage computes a colour from each ray and
 * the time alone, with no textures. Colours pass through LitShader.Linear on the way in, and
 * LitShader.Encoding decides how the sum is written out. The constructor, Draw and Dispose all
 * need the window's graphics context to be alive.
 */
using System.Numerics;
using Kraw.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Kraw.Desktop;

/// <summary>
/// The sky, drawn after the opaque world as one triangle over the whole view at the far plane, so
/// only the pixels nothing covers are shaded: each finds its direction from the view's inverse
/// matrix and adds up, in linear light, the gradient, the moon's disc and glow, the stars (a cell of
/// a grid on the sphere holds one or none, twinkling a little), two layers of drifting cloud noise that
/// hide them, and the dawn's light rising on the sun's side.
/// </summary>
internal sealed unsafe class SkyShader : IDisposable
{
    /// <summary>
    /// Positions are already in clip space, so no model or camera matrix is applied. The depth of
    /// 0.999999 keeps the triangle just inside the far plane: it passes where the depth buffer is
    /// still cleared and fails behind nearer geometry. The direction stays unnormalised here
    /// because normalising at the corners would bend the interpolated rays.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec4 inverseRows[4];
        uniform vec3 eye;
        out vec3 direction;
        void main()
        {
            // The vertex sits on the far plane: its world point, from the eye, is the view's ray.
            vec4 far = mat4(inverseRows[0], inverseRows[1], inverseRows[2], inverseRows[3]) * vec4(vertexPosition.xy, 1.0, 1.0);
            direction = far.xyz / far.w - eye;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// Stars scale the share of cells that are lit: at 1 a cell needs a hash of at least 0.98,
    /// about 2% of them, and at 0 none qualifies. Cloud cover of 0.4 starts where the noise passes
    /// 0.6 and is full at 0.95; at 0 the threshold is 1, which leaves the sky clear. The small 1e-5
    /// offsets avoid normalising a zero vector when looking straight up, and the 0.04 floor keeps
    /// the cloud layer's division finite at and below the horizon.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 direction;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 moonDirection;
        uniform vec3 moonColor;
        uniform vec3 moonShape;
        uniform vec3 cloudColor;
        uniform vec4 cloudShape;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 dawnZenith;
        uniform vec3 dawnHorizon;
        uniform vec2 timeAndDawn;
        uniform float stars;
        // as the lit shader's (LitShader.Encoding): linear into the high-range picture, encoded into the window
        uniform vec2 encoding;
        out vec4 finalColor;

        float hash(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }
        float hash2(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1.0, 0.0)), u.x), mix(hash2(i + vec2(0.0, 1.0)), hash2(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        void main()
        {
            vec3 d = normalize(direction);
            float time = timeAndDawn.x, dawn = timeAndDawn.y;
            float up = clamp(d.y, 0.0, 1.0);
            // Night and dawn gradients; the dawn is brighter on the sun's side.
            float sunSide = clamp(dot(normalize(vec3(d.x, 0.0, d.z) + 1e-5), normalize(vec3(sunDirection.x, 0.0, sunDirection.z) + 1e-5)) * 0.5 + 0.5, 0.0, 1.0);
            vec3 night = mix(horizon, zenith, sqrt(up));
            vec3 morning = mix(dawnHorizon * mix(0.8, 1.25, sunSide * sunSide), dawnZenith, pow(up, 0.6));
            vec3 color = mix(night, morning, dawn);
            float sunDot = max(dot(d, sunDirection), 0.0);
            color += sunColor * (pow(sunDot, 12.0) * 0.5 + pow(sunDot, 300.0) * 3.0) * dawn;

            // Stars: one in a cell at most, fewer near the horizon and none by day.
            vec3 cell = floor(d * 180.0);
            float pick = hash(cell);
            vec3 inCell = fract(d * 180.0) - 0.5;
            float star = step(1.0 - 0.02 * stars, pick) * smoothstep(0.3, 0.0, length(inCell));
            star *= (0.6 + 0.4 * sin(time * (1.5 + 3.0 * hash(cell + 7.0)) + pick * 40.0)) * smoothstep(0.0, 0.25, d.y) * (1.0 - dawn);

            // The moon's disc and its halo.
            float m = dot(d, moonDirection);
            float disc = smoothstep(cos(moonShape.x * 1.08), cos(moonShape.x), m);
            float glow = moonShape.y * (pow(max(m, 0.0), 200.0) * 0.6 + pow(max(m, 0.0), 16.0) * 0.15);
            float fade = 1.0 - 0.7 * dawn;

            // Clouds: two octaves of noise on a layer overhead, drifting, thinning to the horizon.
            vec2 layer = d.xz / max(d.y + 0.08, 0.04) * 1.4 + cloudShape.zw * time * 0.001;
            float n = noise(layer) * 0.65 + noise(layer * 2.7 + 13.0) * 0.35;
            float cover = smoothstep(1.0 - cloudShape.x, 1.0 - cloudShape.x + 0.35, n) * smoothstep(-0.02, 0.2, d.y);
            vec3 clouds = mix(cloudColor, dawnHorizon * 0.7, dawn) + moonColor * glow * 0.6 * (1.0 - dawn);

            color += (moonColor * (disc * 1.2 + glow) * fade + vec3(star)) * (1.0 - cover);
            color = mix(color, clouds, cover * 0.9);
            // Output as the lit shader does.
            vec3 shown = pow(max(color, vec3(0.0)), vec3(encoding.x));
            float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            finalColor = vec4(shown + (dither - 0.5) * encoding.y, 1.0);
        }
        """;

    private readonly Shader _shader;
    private RMaterial _material;
    private Raylib_cs.Mesh _triangle;
    /// <summary>
    /// Uniform locations, looked up once by name in the constructor; the strings there must match
    /// the GLSL declarations, since an unmatched name gives -1 and its value is silently ignored.
    /// </summary>
    private readonly int _inverse, _eye, _zenith, _horizon, _moonDirection, _moonColor, _moonShape, _cloudColor, _cloudShape,
        _sunDirection, _sunColor, _dawnZenith, _dawnHorizon, _timeAndDawn, _stars, _encoding;

    public SkyShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int Loc(string name) => Raylib.GetShaderLocation(_shader, name);
        _inverse = Loc("inverseRows"); _eye = Loc("eye"); _zenith = Loc("zenith"); _horizon = Loc("horizon");
        _moonDirection = Loc("moonDirection"); _moonColor = Loc("moonColor"); _moonShape = Loc("moonShape");
        _cloudColor = Loc("cloudColor"); _cloudShape = Loc("cloudShape"); _sunDirection = Loc("sunDirection"); _sunColor = Loc("sunColor");
        _dawnZenith = Loc("dawnZenith"); _dawnHorizon = Loc("dawnHorizon"); _timeAndDawn = Loc("timeAndDawn"); _stars = Loc("stars"); _encoding = Loc("encoding");
        _material = Raylib.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so this is what puts the sky program to
        // use.
        _material.Shader = _shader;
        // One triangle that covers the whole view in clip space.
        _triangle = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
        // Three vertices of three floats, from Raylib's own allocator because UnloadMesh later
        // frees them with it.
        _triangle.Vertices = Raylib.New<float>(9);
        // The long edge from (3, -1) to (-1, 3) passes through (1, 1), so the view's square from
        // -1 to 1 lies wholly inside the triangle.
        float[] corners = [-1, -1, 0, 3, -1, 0, -1, 3, 0];
        for (int i = 0; i < 9; i++) _triangle.Vertices[i] = corners[i];
        Raylib.UploadMesh(ref _triangle, false);
    }

    /// <summary>Draws the sky into the view being drawn (its depth test on, after the opaque draws).</summary>
    public void Draw(Sky sky, float time, in Matrix4x4 viewProjection, Vector3 eye, bool toWindow = false)
    {
        var encoding = LitShader.Encoding(toWindow);
        Raylib.SetShaderValue(_shader, _encoding, &encoding, ShaderUniformDataType.Vec2);
        Matrix4x4.Invert(viewProjection, out var inverse);
        // A row-vector matrix's memory is the column-major matrix that multiplies a column vector the same way.
        SetMatrix(_inverse, inverse);
        // Must be the eye of the same view as viewProjection, because the vertex shader subtracts
        // it from the far-plane point to get the ray.
        Set(_eye, eye);
        Set(_zenith, LitShader.Linear(sky.Zenith));
        Set(_horizon, LitShader.Linear(sky.Horizon));
        // The shader compares directions by dot product, which is a cosine only for unit vectors,
        // so the moon and sun directions must not be zero.
        Set(_moonDirection, Vector3.Normalize(sky.MoonDirection));
        Set(_moonColor, LitShader.Linear(sky.MoonColor));
        // Degrees become the disc's angular radius in radians: 2 gives about 0.035, with the edge
        // fading out by 1.08 times that. The minimum of 0.1 keeps the two ends of that fade apart.
        Set(_moonShape, new Vector3(MathF.Max(sky.MoonSize, 0.1f) * MathF.PI / 180f, sky.MoonGlow, 0f));
        Set(_cloudColor, LitShader.Linear(sky.CloudColor));
        // Wind goes in z and w, where the shader scales it by time * 0.001: a wind of 10 moves the
        // clouds one noise cell in 100 seconds.
        var shape = new Vector4(Math.Clamp(sky.Clouds, 0f, 1f), 0f, sky.Wind.X, sky.Wind.Y);
        Raylib.SetShaderValue(_shader, _cloudShape, &shape, ShaderUniformDataType.Vec4);
        Set(_sunDirection, Vector3.Normalize(sky.SunDirection));
        Set(_sunColor, LitShader.Linear(sky.SunColor));
        Set(_dawnZenith, LitShader.Linear(sky.DawnZenith));
        Set(_dawnHorizon, LitShader.Linear(sky.DawnHorizon));
        // Dawn is a blend weight between night and morning, so it is clamped to keep the mix from
        // running past either gradient.
        var timeAndDawn = new Vector2(time, Math.Clamp(sky.Dawn, 0f, 1f));
        Raylib.SetShaderValue(_shader, _timeAndDawn, &timeAndDawn, ShaderUniformDataType.Vec2);
        float stars = Math.Clamp(sky.Stars, 0f, 1f);
        Raylib.SetShaderValue(_shader, _stars, &stars, ShaderUniformDataType.Float);
        // Both faces: the triangle's winding depends on the view's mirroring.
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested but not written, so the sky leaves the world's depth values as
        // they were.
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_triangle, _material, Matrix4x4.Identity);
        // Batched geometry is drawn with the state in force when it is flushed, so anything queued
        // goes out before the state changes back.
        Rlgl.DrawRenderBatchActive();
        // Depth writes and culling are switched on, not put back to earlier values; a caller that
        // had either off must turn it off again.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Set(int location, Vector3 v) => Raylib.SetShaderValue(_shader, location, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sends 16 consecutive floats as four vec4s, untransposed; the count must match
    /// inverseRows[4], from which the vertex shader builds its matrix.
    /// </summary>
    private void SetMatrix(int location, Matrix4x4 m) => Raylib.SetShaderValueV(_shader, location, (float*)&m, ShaderUniformDataType.Vec4, 4);

    public void Dispose()
    {
        // Frees the vertex array as well as the GPU buffers, so Dispose must run only once.
        Raylib.UnloadMesh(_triangle);
        Raylib.UnloadShader(_shader);
    }
}
