using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The interface's quads, written straight into arrays of our own and handed to OpenGL in one upload
/// and one draw for each run of quads that share a texture (one run for a screen of panels and text,
/// whose glyphs and white patch share a texture). Raylib's immediate calls cost a native call a vertex;
/// here a quad is a few stores. The shader is Raylib's default one and one thing more: a quad may
/// carry its own drop shadow (the same texels a step away, in black under them), so that a glyph and
/// its shadow are one quad where they were two, and the software renderer handles half the vertices.
/// </summary>
internal sealed unsafe class InterfaceBatch : IDisposable
{
    public const int MaxQuads = 8192; // its vertices must stay within 16-bit indices
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const float Depth = -0.5f; // midway between the 2-D projection's near and far planes

    private readonly Vector3* _positions;
    private readonly Vector2* _uvs;
    private readonly Color* _colors;
    private readonly Vector3* _shadows;
    private readonly uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _shadowBuffer, _indexBuffer;
    private readonly Shader _shader;
    private readonly int _locMvp, _locTexture;
    private readonly List<(uint Texture, int First)> _runs = new();
    private int _quads;

    /// <summary>The OpenGL draws made since the count was last cleared.</summary>
    public int Draws { get; set; }

    public InterfaceBatch()
    {
        int vertices = MaxQuads * 4;
        _positions = (Vector3*)NativeMemory.AllocZeroed((nuint)(vertices * sizeof(Vector3)));
        _uvs = (Vector2*)NativeMemory.AllocZeroed((nuint)(vertices * sizeof(Vector2)));
        _colors = (Color*)NativeMemory.AllocZeroed((nuint)(vertices * sizeof(Color)));
        _shadows = (Vector3*)NativeMemory.AllocZeroed((nuint)(vertices * sizeof(Vector3)));
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Two triangles a quad, counter-clockwise as its corners are given.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locMvp = Uniform("mvp");
        _locTexture = Uniform("texture0");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Buffer(_positions, vertices * sizeof(Vector3), Attribute("vertexPosition"), 3, GlFloat, false);
        _uvBuffer = Buffer(_uvs, vertices * sizeof(Vector2), Attribute("vertexTexCoord"), 2, GlFloat, false);
        _colorBuffer = Buffer(_colors, vertices * sizeof(Color), Attribute("vertexColor"), 4, GlUnsignedByte, true);
        _shadowBuffer = Buffer(_shadows, vertices * sizeof(Vector3), Attribute("vertexShadow"), 3, GlFloat, false);
        fixed (ushort* p = indices) _indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexShadow;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShadow;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShadow = vertexShadow;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The shadow's texels lie its offset (xy, in texture units) up and to the left of the quad's
    // own; z is its opacity, 0 for a quad without one. The colour is the quad's over its black
    // shadow, as drawing the shadow first and the quad over it would give.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 body = texture(texture0, fragTexCoord) * fragColor;
            if (fragShadow.z <= 0.0) { finalColor = body; return; }
            float shadow = texture(texture0, fragTexCoord - fragShadow.xy).a * fragShadow.z;
            float alpha = body.a + shadow * (1.0 - body.a);
            finalColor = alpha > 0.0 ? vec4(body.rgb * (body.a / alpha), alpha) : vec4(0.0);
        }
        """;

    private int Uniform(string name) => Raylib.GetShaderLocation(_shader, name);

    private uint Attribute(string name) => (uint)Raylib.GetShaderLocationAttrib(_shader, name);

    private static uint Buffer(void* data, int size, uint location, int components, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(data, size, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>Room for this many more quads in texture <paramref name="texture"/>: what was gathered goes to OpenGL first when it is full.</summary>
    public void Reserve(int quads, uint texture)
    {
        if (_quads + quads > MaxQuads) Flush();
        if (_runs.Count == 0 || _runs[^1].Texture != texture) _runs.Add((texture, _quads));
    }

    /// <summary>A quad from its corners in order round it (counter-clockwise on screen) and its texture rectangle.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvC, Color color) =>
        Quad(a, b, c, d, uvA, uvC, color, Vector3.Zero);

    /// <summary>A quad with a drop shadow: its texels' alpha, <c>shadow.XY</c> away in texture units, in black at opacity <c>shadow.Z</c>.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvC, Color color, Vector3 shadow)
    {
        if (_quads == MaxQuads) return; // past Reserve's promise: drop it rather than write beyond the arrays
        int v = _quads * 4;
        _positions[v] = new Vector3(a, Depth); _positions[v + 1] = new Vector3(b, Depth);
        _positions[v + 2] = new Vector3(c, Depth); _positions[v + 3] = new Vector3(d, Depth);
        _uvs[v] = uvA; _uvs[v + 1] = new Vector2(uvA.X, uvC.Y); _uvs[v + 2] = uvC; _uvs[v + 3] = new Vector2(uvC.X, uvA.Y);
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        _shadows[v] = _shadows[v + 1] = _shadows[v + 2] = _shadows[v + 3] = shadow;
        _quads++;
    }

    /// <summary>A quad of one colour, every corner on one texel.</summary>
    public void Flat(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv, Color color)
    {
        if (_quads == MaxQuads) return;
        int v = _quads * 4;
        _positions[v] = new Vector3(a, Depth); _positions[v + 1] = new Vector3(b, Depth);
        _positions[v + 2] = new Vector3(c, Depth); _positions[v + 3] = new Vector3(d, Depth);
        _uvs[v] = _uvs[v + 1] = _uvs[v + 2] = _uvs[v + 3] = uv;
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        _shadows[v] = _shadows[v + 1] = _shadows[v + 2] = _shadows[v + 3] = Vector3.Zero;
        _quads++;
    }

    /// <summary>Hands the gathered quads to OpenGL over what is drawn already, and empties the batch.</summary>
    public void Flush()
    {
        if (_quads == 0) { _runs.Clear(); return; }
        Rlgl.DrawRenderBatchActive(); // whatever Raylib holds was drawn before these
        int vertices = _quads * 4;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        int slot = 0;
        Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_positionBuffer, _positions, vertices * sizeof(Vector3), 0);
        Rlgl.UpdateVertexBuffer(_uvBuffer, _uvs, vertices * sizeof(Vector2), 0);
        Rlgl.UpdateVertexBuffer(_colorBuffer, _colors, vertices * sizeof(Color), 0);
        Rlgl.UpdateVertexBuffer(_shadowBuffer, _shadows, vertices * sizeof(Vector3), 0);
        Rlgl.ActiveTextureSlot(0);
        for (int r = 0; r < _runs.Count; r++)
        {
            int first = _runs[r].First, end = r + 1 < _runs.Count ? _runs[r + 1].First : _quads;
            if (end == first) continue;
            Rlgl.EnableTexture(_runs[r].Texture);
            Rlgl.DrawVertexArrayElements(first * 6, (end - first) * 6, null);
            Draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _quads = 0;
        _runs.Clear();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_shadowBuffer);
        Raylib.UnloadShader(_shader);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        NativeMemory.Free(_positions);
        NativeMemory.Free(_uvs);
        NativeMemory.Free(_colors);
        NativeMemory.Free(_shadows);
    }
}
