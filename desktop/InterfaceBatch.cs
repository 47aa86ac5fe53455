using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The interface's quads, written straight into arrays of our own and handed to OpenGL in one upload
/// and one draw for each run of quads that share a texture (one run for a screen of panels and text,
/// whose glyphs and white patch share a texture). Raylib's immediate calls cost a native call a vertex;
/// here a quad is a few stores. Drawn with Raylib's default shader, so it looks as Raylib's shapes do.
/// </summary>
internal sealed unsafe class InterfaceBatch : IDisposable
{
    public const int MaxQuads = 8192; // its vertices must stay within 16-bit indices
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const float Depth = -0.5f; // midway between the 2-D projection's near and far planes

    private readonly Vector3* _positions;
    private readonly Vector2* _uvs;
    private readonly Color* _colors;
    private readonly uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;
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
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Two triangles a quad, counter-clockwise as its corners are given.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        int* locations = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Buffer(_positions, vertices * sizeof(Vector3), (uint)locations[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false);
        _uvBuffer = Buffer(_uvs, vertices * sizeof(Vector2), (uint)locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false);
        _colorBuffer = Buffer(_colors, vertices * sizeof(Color), (uint)locations[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true);
        fixed (ushort* p = indices) _indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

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
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvC, Color color)
    {
        if (_quads == MaxQuads) return; // past Reserve's promise: drop it rather than write beyond the arrays
        int v = _quads * 4;
        _positions[v] = new Vector3(a, Depth); _positions[v + 1] = new Vector3(b, Depth);
        _positions[v + 2] = new Vector3(c, Depth); _positions[v + 3] = new Vector3(d, Depth);
        _uvs[v] = uvA; _uvs[v + 1] = new Vector2(uvA.X, uvC.Y); _uvs[v + 2] = uvC; _uvs[v + 3] = new Vector2(uvC.X, uvA.Y);
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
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
        _quads++;
    }

    /// <summary>Hands the gathered quads to OpenGL over what is drawn already, and empties the batch.</summary>
    public void Flush()
    {
        if (_quads == 0) { _runs.Clear(); return; }
        Rlgl.DrawRenderBatchActive(); // whatever Raylib holds was drawn before these
        int vertices = _quads * 4;
        uint shader = Rlgl.GetShaderIdDefault();
        int* locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_positionBuffer, _positions, vertices * sizeof(Vector3), 0);
        Rlgl.UpdateVertexBuffer(_uvBuffer, _uvs, vertices * sizeof(Vector2), 0);
        Rlgl.UpdateVertexBuffer(_colorBuffer, _colors, vertices * sizeof(Color), 0);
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
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        NativeMemory.Free(_positions);
        NativeMemory.Free(_uvs);
        NativeMemory.Free(_colors);
    }
}
