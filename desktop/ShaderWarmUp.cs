using System.Diagnostics;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The renderer's shaders drawn once each before the game needs them (see <see cref="LitPrograms.Warm"/>):
/// all at once when the window opens, or a few a frame, within a budget, once the driver's shader cache
/// holds their code (<see cref="ShaderCacheWarmer"/>), so that the first screen does not wait for them.
/// </summary>
internal sealed unsafe class ShaderWarmUp : IDisposable
{
    private readonly List<Action<Raylib_cs.Mesh>> _steps;
    private Raylib_cs.Mesh _triangle;
    private bool _made;
    private int _next;

    public ShaderWarmUp(List<Action<Raylib_cs.Mesh>> steps) => _steps = steps;

    public bool Done => _next >= _steps.Count;
    public int Count => _steps.Count;
    public int Warmed => _next;

    public void RunAll()
    {
        while (!Done) RunNext();
        Release();
    }

    /// <summary>Warms the next shaders until <paramref name="budgetSeconds"/> have gone, one at least.</summary>
    public void Step(double budgetSeconds)
    {
        long began = Stopwatch.GetTimestamp();
        do RunNext();
        while (!Done && Stopwatch.GetElapsedTime(began).TotalSeconds < budgetSeconds);
        if (Done) Release();
    }

    private void RunNext()
    {
        if (!_made) MakeTriangle();
        _steps[_next++](_triangle);
    }

    // A triangle that covers the pixel at the window's corner wherever the projection puts it.
    private void MakeTriangle()
    {
        _made = true;
        _triangle = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
        _triangle.Vertices = Raylib.New<float>(9);
        _triangle.Normals = Raylib.New<float>(9);
        _triangle.TexCoords = Raylib.New<float>(6);
        float[] corners = [-1, -1, 0, 3, -1, 0, -1, 3, 0];
        for (int i = 0; i < 9; i++) { _triangle.Vertices[i] = corners[i]; _triangle.Normals[i] = i % 3 == 2 ? 1 : 0; }
        Raylib.UploadMesh(ref _triangle, false);
    }

    private void Release()
    {
        if (!_made) return;
        _made = false;
        Raylib.UnloadMesh(_triangle);
    }

    public void Dispose() => Release();
}
