using System.Numerics;
using Kraw.Engine.Rendering;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The lit shader's variants (<see cref="LitShader"/>): one program for each number of lights and for
/// textured and plain materials, and the unlit pair, each compiled the first time a draw needs it
/// (or when <see cref="ShaderWarmUp"/> gets to it).
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private const int PerTexturing = (LitShader.MaxLights + 1) * (LitShader.MaxShadows + 1);
    private readonly LitProgram?[] _lit = new LitProgram?[2 * PerTexturing];
    private readonly LitProgram?[] _unlit = new LitProgram?[2];

    /// <summary>The variant for a draw with <paramref name="lights"/> lights, the first <paramref name="shadows"/> of them shadowed.</summary>
    public LitProgram Lit(int lights, int shadows, bool textured) =>
        _lit[(textured ? PerTexturing : 0) + lights * (LitShader.MaxShadows + 1) + shadows]
            ??= new LitProgram(LitShader.LitVertex(shadows), LitShader.Fragment(lights, shadows, textured), lights, shadows);

    public LitProgram Lit(int lights, bool textured) => Lit(lights, 0, textured);

    public LitProgram Unlit(bool textured) => _unlit[textured ? 1 : 0] ??= new LitProgram(LitShader.Vertex, LitShader.UnlitFragment(textured), 0, 0);

    /// <summary>Every variant a draw may ask for, in the order they are warmed: the fewest lights first, as the most often needed.</summary>
    public static IEnumerable<(int Lights, int Shadows, bool Textured)> Variants()
    {
        for (int lights = 0; lights <= LitShader.MaxLights; lights++)
            for (int maps = 0; maps <= Math.Min(lights, LitShader.MaxShadows); maps++)
                for (int textured = 0; textured < 2; textured++)
                    yield return (lights, maps, textured == 1);
    }

    /// <summary>Each variant's first draw (<see cref="Warm"/>), the lit ones in the order of <see cref="Variants"/>, then the unlit pair.</summary>
    public List<Action<Raylib_cs.Mesh>> WarmSteps(Raylib_cs.Material material, Texture2D texture, ShadowMaps? shadows)
    {
        var steps = new List<Action<Raylib_cs.Mesh>>();
        foreach (var (lights, maps, textured) in Variants()) steps.Add(triangle => Warm(Lit(lights, maps, textured), material, triangle, texture, shadows));
        foreach (bool textured in new[] { false, true }) steps.Add(triangle => Warm(Unlit(textured), material, triangle, texture, shadows));
        return steps;
    }

    /// <summary>Compiles and warms every variant now, into whatever is being drawn into.</summary>
    public void CompileAll(Raylib_cs.Material material, Texture2D texture, ShadowMaps? shadows)
    {
        using var warmUp = new ShaderWarmUp(WarmSteps(material, texture, shadows));
        warmUp.RunAll();
    }

    /// <summary>
    /// Draws a triangle with <paramref name="program"/> into one pixel under a scissor, with the depth
    /// test and writes on, as the views draw: a software renderer builds a shader's machine code at its
    /// first draw and for that state, which would otherwise stall the frame in which a draw first has
    /// a given number of lights. The shadowed variants read maps made as the real ones are, so their
    /// sampler state is the one they will meet.
    /// </summary>
    public static unsafe void Warm(LitProgram program, Raylib_cs.Material material, Raylib_cs.Mesh triangle, Texture2D texture, ShadowMaps? shadows)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (shadows != null)
            for (int i = 0; i < LitShader.MaxShadows; i++) material.Maps[LitProgram.FirstShadowMap + i].Texture = shadows.WarmMap;
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        material.Shader = program.Shader;
        Raylib.DrawMesh(triangle, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndScissorMode();
        for (int i = 0; i < LitShader.MaxShadows; i++) material.Maps[LitProgram.FirstShadowMap + i].Texture = default;
    }

    /// <summary>Every program compiled so far.</summary>
    public IEnumerable<LitProgram> Compiled => _lit.Concat(_unlit).OfType<LitProgram>();

    public void Dispose()
    {
        foreach (var program in Compiled) Raylib.UnloadShader(program.Shader);
        Array.Clear(_lit);
        Array.Clear(_unlit);
    }
}

/// <summary>
/// One compiled variant and the uniforms it was last given (a program keeps its own), so that runs of
/// draws with the same view, lights and material set nothing again.
/// </summary>
internal sealed unsafe class LitProgram
{
    public readonly Shader Shader;
    /// <summary>How many lights the variant reads, and how many shadow maps.</summary>
    public readonly int Lights, Shadows;

    private readonly int _emission, _shine, _texScale, _tint, _ambient, _viewPos, _fogMode, _fogColor, _fogParams,
        _lightType, _lightPos, _lightDir, _lightColor, _lightRange, _lightCone, _lightBoxMin, _lightBoxMax,
        _shadowRows, _shadowBias, _shadowFrom, _shadowFade;
    private readonly Vector3[] _boxMin = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] _boxMax = new Vector3[LitShader.MaxLights];
    private readonly Matrix4x4[] _shadowMatrices = new Matrix4x4[LitShader.MaxShadows];
    private readonly Vector2[] _shadowBiases = new Vector2[LitShader.MaxShadows];
    private readonly Vector3[] _shadowOrigins = new Vector3[LitShader.MaxShadows];
    private readonly Vector4[] _shadowFades = new Vector4[LitShader.MaxShadows];
    private readonly int[] _types = new int[LitShader.MaxLights];
    private readonly Vector3[] _positions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] _directions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] _colours = new Vector3[LitShader.MaxLights];
    private readonly float[] _ranges = new float[LitShader.MaxLights];
    private readonly Vector2[] _cones = new Vector2[LitShader.MaxLights];

    private int _view = -1;
    private uint _lightMask;
    private Vector3 _lastEmission = new(float.NaN), _lastTint = new(float.NaN);
    private Vector2 _lastTexScale = new(float.NaN);
    private float _lastShine = float.NaN;

    public LitProgram(string vertex, string fragment, int lights, int shadows)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Lights = lights;
        Shadows = shadows;
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        _emission = Loc("emission"); _shine = Loc("shine"); _texScale = Loc("texScale"); _tint = Loc("tint");
        _ambient = Loc("ambient"); _viewPos = Loc("viewPos");
        _fogMode = Loc("fogMode"); _fogColor = Loc("fogColor"); _fogParams = Loc("fogParams");
        _lightType = Loc("lightType"); _lightPos = Loc("lightPos"); _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor"); _lightRange = Loc("lightRange"); _lightCone = Loc("lightCone");
        _lightBoxMin = Loc("lightBoxMin"); _lightBoxMax = Loc("lightBoxMax");
        _shadowRows = Loc("shadowRows"); _shadowBias = Loc("shadowBias"); _shadowFrom = Loc("shadowFrom"); _shadowFade = Loc("shadowFade");
        // Raylib binds a material's maps from its fourth on to the units the shader's map locations name:
        // the shadow maps ride there.
        for (int i = 0; i < shadows; i++) Shader.Locs[(int)ShaderLocationIndex.MapOcclusion + i] = Loc($"shadowMap{i}");
    }

    /// <summary>The first material map a draw's shadow maps go in (Raylib's occlusion map, then the next ones).</summary>
    public const int FirstShadowMap = (int)MaterialMapIndex.Occlusion;

    /// <summary>Gives the program the view's uniforms unless it holds those of view <paramref name="stamp"/> already; its lights are then out of date.</summary>
    public void UseView(int stamp, in ViewUniforms view)
    {
        if (_view == stamp) return;
        _view = stamp;
        _lightMask = uint.MaxValue; // no draw has this many lights: the first draw sets its own
        SetVec3(_ambient, view.Ambient);
        SetVec3(_viewPos, view.Eye);
        int fog = view.FogMode;
        Raylib.SetShaderValue(Shader, _fogMode, &fog, ShaderUniformDataType.Int);
        SetVec3(_fogColor, view.FogColor);
        SetVec3(_fogParams, view.FogParams);
    }

    /// <summary>Gives the program the lights of one draw, those of the view's whose bits are set, unless it holds them already.</summary>
    public void UseLights(uint mask, ReadOnlySpan<ShaderLight> lights, ReadOnlySpan<ShaderShadow> shadows)
    {
        if (Lights == 0 || mask == _lightMask) return;
        _lightMask = mask;
        int count = 0;
        for (int i = 0; mask != 0 && count < Lights; i++, mask >>= 1)
        {
            if ((mask & 1) == 0) continue;
            ref readonly var l = ref lights[i];
            _types[count] = l.Type;
            _positions[count] = l.Position;
            _directions[count] = l.Direction;
            _colours[count] = l.Colour;
            _ranges[count] = l.Range;
            _cones[count] = l.Cone;
            _boxMin[count] = l.BoxMin;
            _boxMax[count] = l.BoxMax;
            if (count < Shadows)
            {
                ref readonly var shadow = ref shadows[i];
                _shadowMatrices[count] = shadow.Matrix;
                _shadowBiases[count] = shadow.Bias;
                _shadowOrigins[count] = shadow.From;
                _shadowFades[count] = shadow.Fade;
            }
            count++;
        }
        fixed (int* p = _types) Raylib.SetShaderValueV(Shader, _lightType, p, ShaderUniformDataType.Int, count);
        fixed (Vector3* p = _positions) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = _directions) Raylib.SetShaderValueV(Shader, _lightDir, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = _colours) Raylib.SetShaderValueV(Shader, _lightColor, p, ShaderUniformDataType.Vec3, count);
        fixed (float* p = _ranges) Raylib.SetShaderValueV(Shader, _lightRange, p, ShaderUniformDataType.Float, count);
        fixed (Vector2* p = _cones) Raylib.SetShaderValueV(Shader, _lightCone, p, ShaderUniformDataType.Vec2, count);
        fixed (Vector3* p = _boxMin) Raylib.SetShaderValueV(Shader, _lightBoxMin, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* p = _boxMax) Raylib.SetShaderValueV(Shader, _lightBoxMax, p, ShaderUniformDataType.Vec3, count);
        int s = Math.Min(Shadows, count);
        if (s == 0) return;
        // A row-vector matrix's memory is the column-major matrix that multiplies a column vector the same way.
        fixed (Matrix4x4* p = _shadowMatrices) Raylib.SetShaderValueV(Shader, _shadowRows, p, ShaderUniformDataType.Vec4, 4 * s);
        fixed (Vector2* p = _shadowBiases) Raylib.SetShaderValueV(Shader, _shadowBias, p, ShaderUniformDataType.Vec2, s);
        fixed (Vector3* p = _shadowOrigins) Raylib.SetShaderValueV(Shader, _shadowFrom, p, ShaderUniformDataType.Vec3, s);
        fixed (Vector4* p = _shadowFades) Raylib.SetShaderValueV(Shader, _shadowFade, p, ShaderUniformDataType.Vec4, s);
    }

    /// <summary>Gives the program a material's linear colour, emission, shine and texture scale, each only when it changed.</summary>
    public void UseMaterial(Vector3 tint, Vector3 emission, float shine, Vector2 textureScale)
    {
        if (shine != _lastShine) { Raylib.SetShaderValue(Shader, _shine, &shine, ShaderUniformDataType.Float); _lastShine = shine; }
        if (tint != _lastTint) { SetVec3(_tint, tint); _lastTint = tint; }
        if (emission != _lastEmission) { SetVec3(_emission, emission); _lastEmission = emission; }
        if (textureScale != _lastTexScale) { Raylib.SetShaderValue(Shader, _texScale, &textureScale, ShaderUniformDataType.Vec2); _lastTexScale = textureScale; }
    }

    private void SetVec3(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);
}

/// <summary>What every lit draw of one view shares: linear colours, the eye and the fog.</summary>
internal readonly record struct ViewUniforms(Vector3 Ambient, Vector3 Eye, int FogMode, Vector3 FogColor, Vector3 FogParams)
{
    public static ViewUniforms Of(RenderFrame frame, Vector3 eye) => new(
        LitShader.Linear(frame.Ambient), eye,
        !frame.FogEnabled ? 0 : frame.FogMode switch { Engine.Rendering.FogMode.Linear => 1, Engine.Rendering.FogMode.Exponential => 2, _ => 3 },
        LitShader.Linear(frame.FogColor), new Vector3(frame.FogDensity, frame.FogStart, frame.FogEnd));
}

/// <summary>A light as the shader reads it: its colour linear and times its intensity, its box finite.</summary>
internal readonly record struct ShaderLight(int Type, Vector3 Position, Vector3 Direction, Vector3 Colour, float Range, Vector2 Cone, Vector3 BoxMin, Vector3 BoxMax)
{
    private const float Far = 1e30f;

    public static ShaderLight Of(in LightData l) =>
        new((int)l.Type, l.Position, l.Direction, LitShader.Linear(l.Color) * l.Intensity, l.Range, new Vector2(l.CosOuter, l.CosInner),
            Vector3.Clamp(l.ReachMin, new Vector3(-Far), new Vector3(Far)), Vector3.Clamp(l.ReachMax, new Vector3(-Far), new Vector3(Far)));
}

/// <summary>
/// A shadow map as the shader reads it: world to the map's texture coordinates and depth (0..1), the
/// push along the normal (metres, and metres per metre from the light), the light's place, and the
/// sphere outside which a directional map's shadows have faded.
/// </summary>
internal readonly record struct ShaderShadow(Matrix4x4 Matrix, Vector2 Bias, Vector3 From, Vector4 Fade)
{
    private static readonly Matrix4x4 ToTexture = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    public static ShaderShadow Of(ShadowView shadow)
    {
        // Half a texel or so along the normal (the slope-scaled offset of the depth pass does the rest):
        // more would move shadows off their casters. A directional map's texels are the same size
        // everywhere, a spot's grow with the distance from the lamp.
        var bias = shadow.Type == LightType.Directional ? new Vector2(0.6f * shadow.TexelSize, 0f) : new Vector2(0.005f, 0.6f * shadow.TexelSize);
        float radius = float.IsFinite(shadow.Radius) ? shadow.Radius : 1e30f;
        return new(shadow.ViewProjection * ToTexture, bias, shadow.Origin, new Vector4(shadow.Origin, radius));
    }
}
