using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>
/// Ground with relief: heights on a square grid over a rectangle of the world, each cell two triangles.
/// The drawn mesh and the collider are the same triangles, so what the player sees is what he, the
/// monster, the traps and the props stand on; <see cref="HeightAt"/> answers on those triangles too.
/// </summary>
public sealed class Relief
{
    private readonly float[] _heights;

    /// <param name="min">The rectangle's corner of least x and z.</param>
    /// <param name="size">Its extent along x and z; it is rounded up to whole cells.</param>
    /// <param name="height">The ground's height at a grid point (x, z).</param>
    public Relief(Vector2 min, Vector2 size, float cell, Func<float, float, float> height)
    {
        Min = min;
        Cell = cell;
        Columns = Math.Max(1, (int)MathF.Ceiling(size.X / cell - 1e-4f));
        Rows = Math.Max(1, (int)MathF.Ceiling(size.Y / cell - 1e-4f));
        _heights = new float[(Columns + 1) * (Rows + 1)];
        for (int j = 0; j <= Rows; j++)
            for (int i = 0; i <= Columns; i++)
                _heights[j * (Columns + 1) + i] = height(min.X + i * cell, min.Y + j * cell);
    }

    public Vector2 Min { get; }
    public Vector2 Max => Min + new Vector2(Columns, Rows) * Cell;
    public float Cell { get; }
    public int Columns { get; }
    public int Rows { get; }
    public int TriangleCount => Columns * Rows * 2;

    private float H(int i, int j) => _heights[j * (Columns + 1) + i];

    /// <summary>Whether (x, z) lies over the ground's rectangle.</summary>
    public bool Covers(float x, float z) => x >= Min.X && z >= Min.Y && x <= Max.X && z <= Max.Y;

    /// <summary>The height of the drawn and solid ground at (x, z), on its triangles; the edge's height outside.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Min.X) / Cell, 0f, Columns), gz = Math.Clamp((z - Min.Y) / Cell, 0f, Rows);
        int i = Math.Min((int)gx, Columns - 1), j = Math.Min((int)gz, Rows - 1);
        float fx = gx - i, fz = gz - j;
        float a = H(i, j), b = H(i + 1, j), c = H(i + 1, j + 1), d = H(i, j + 1);
        // Each cell is cut along its diagonal from (i, j) to (i + 1, j + 1), as the triangles are.
        return fx >= fz ? a + (b - a) * fx + (c - b) * fz : a + (d - a) * fz + (c - d) * fx;
    }

    /// <summary>The grid's points in the world and its triangles, each wound to face up.</summary>
    public (Vector3[] Vertices, int[] Indices) Triangles()
    {
        var vertices = new Vector3[(Columns + 1) * (Rows + 1)];
        for (int j = 0; j <= Rows; j++)
            for (int i = 0; i <= Columns; i++)
                vertices[j * (Columns + 1) + i] = new Vector3(Min.X + i * Cell, H(i, j), Min.Y + j * Cell);
        var indices = new int[TriangleCount * 3];
        int k = 0;
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                int a = j * (Columns + 1) + i, b = a + 1, d = a + Columns + 1, c = d + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = a; indices[k++] = d; indices[k++] = c;
            }
        return (vertices, indices);
    }

    /// <summary>The drawn ground: smooth normals across the grid, the texture repeating every <paramref name="tile"/> metres.</summary>
    public Mesh BuildMesh(string name, float tile)
    {
        var (vertices, indices) = Triangles();
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (int j = 0; j <= Rows; j++)
            for (int i = 0; i <= Columns; i++)
            {
                int v = j * (Columns + 1) + i;
                uv[v] = new Vector2(vertices[v].X, vertices[v].Z) / tile;
                float dx = H(Math.Min(i + 1, Columns), j) - H(Math.Max(i - 1, 0), j);
                float dz = H(i, Math.Min(j + 1, Rows)) - H(i, Math.Max(j - 1, 0));
                float sx = (Math.Min(i + 1, Columns) - Math.Max(i - 1, 0)) * Cell, sz = (Math.Min(j + 1, Rows) - Math.Max(j - 1, 0)) * Cell;
                normals[v] = Vector3.Normalize(new Vector3(-dx / sx, 1f, -dz / sz));
            }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv };
        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    /// <summary>Lays the ground in the space of <paramref name="parent"/>: drawn, and solid when <paramref name="solid"/>.</summary>
    public SceneObject Lay(SceneObject parent, string name, Material material, float tile, bool solid = true)
    {
        var ground = parent.CreateChild(name);
        var look = ground.AddComponent<MeshRenderer>();
        look.Mesh = BuildMesh(name, tile);
        look.SharedMaterial = material;
        if (solid)
        {
            var (vertices, indices) = Triangles();
            ground.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        }
        return ground;
    }

    /// <summary>
    /// A worn strip along a line of points laid on this ground, <paramref name="lift"/> above it, about
    /// 2 × <paramref name="halfWidth"/> wide with ragged edges; its points lie every quarter metre along and
    /// six to its width, much finer than the ground's cells, so it sags under the ground nowhere.
    /// </summary>
    public Mesh Strip(IReadOnlyList<Vector2> line, float halfWidth, float lift, int seed, float tile, string name = "worn strip")
    {
        const float Step = 0.25f;
        const int Across = 6;
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        float travelled = 0f;
        int rows = 0;
        for (int s = 0; s + 1 < line.Count; s++)
        {
            var from = line[s];
            var to = line[s + 1];
            float length = Vector2.Distance(from, to);
            if (length < 1e-4f) continue;
            var along = (to - from) / length;
            var side = new Vector2(-along.Y, along.X);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
            for (int k = rows == 0 ? 0 : 1; k <= steps; k++)
            {
                float t = k / (float)steps;
                var centre = Vector2.Lerp(from, to, t);
                float at = travelled + length * t;
                // The edges wander: the strip narrows and widens and its border is never straight.
                float left = halfWidth * (0.8f + 0.35f * Noise.Smooth(at * 0.45f, 1.7f, seed));
                float right = halfWidth * (0.8f + 0.35f * Noise.Smooth(at * 0.45f, 5.3f, seed));
                for (int a = 0; a <= Across; a++)
                {
                    float u = a / (float)Across * 2f - 1f;
                    var p = centre + side * (u < 0 ? u * left : u * right);
                    positions.Add(new Vector3(p.X, HeightAt(p.X, p.Y) + lift, p.Y));
                    uv.Add(p / tile);
                }
                if (rows > 0)
                {
                    int first = (rows - 1) * (Across + 1), next = rows * (Across + 1);
                    for (int a = 0; a < Across; a++)
                        AddUpQuad(indices, positions, first + a, first + a + 1, next + a + 1, next + a);
                }
                rows++;
            }
            travelled += length;
        }
        var mesh = new Mesh(name) { Vertices = positions.ToArray(), UV = uv.ToArray(), Normals = new Vector3[positions.Count] };
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void AddUpQuad(List<int> indices, List<Vector3> p, int a, int b, int c, int d)
    {
        foreach (var (x, y, z) in new[] { (a, b, c), (a, c, d) })
        {
            bool up = Vector3.Cross(p[y] - p[x], p[z] - p[x]).Y >= 0f;
            indices.Add(x);
            indices.Add(up ? y : z);
            indices.Add(up ? z : y);
        }
    }
}

/// <summary>Smooth value noise made in code, the same for a seed on every machine.</summary>
public static class Noise
{
    /// <summary>Smooth noise in −1..1 with features about a unit apart.</summary>
    public static float Smooth(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed), c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Two octaves of smooth noise in about −1..1, features <paramref name="feature"/> metres apart, that repeats every
    /// <paramref name="featuresPerPeriod"/> features along z, for ground that is moved on by its period.</summary>
    public static float Repeating(float x, float z, int seed, float feature, int featuresPerPeriod)
    {
        float sum = 0f;
        for (int o = 0; o < 2; o++)
        {
            int wrap = featuresPerPeriod << o;
            float scale = (1 << o) / feature;
            float gx = x * scale, gz = z * scale;
            int ix = (int)MathF.Floor(gx), iz = (int)MathF.Floor(gz);
            float fx = gx - ix, fz = gz - iz;
            fx = fx * fx * (3f - 2f * fx);
            fz = fz * fz * (3f - 2f * fz);
            int z0 = ((iz % wrap) + wrap) % wrap, z1 = (z0 + 1) % wrap;
            int s = seed + o * 101;
            float a = Lattice(ix, z0, s), b = Lattice(ix + 1, z0, s), c = Lattice(ix, z1, s), d = Lattice(ix + 1, z1, s);
            sum += (a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz) * (o == 0 ? 0.67f : 0.33f);
        }
        return sum;
    }

    /// <summary>Octaves of <see cref="Smooth"/>, each twice as fine and half as strong; about −1..1.</summary>
    public static float Fractal(float x, float z, int seed, int octaves = 3)
    {
        float sum = 0f, amplitude = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Smooth(x, z, seed + o * 101) * amplitude;
            total += amplitude;
            x *= 2.03f;
            z *= 2.03f;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A number in 0..1 for a whole point of the lattice.</summary>
    public static float Hash(int x, int z, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private static float Lattice(int x, int z, int seed) => Hash(x, z, seed) * 2f - 1f;
}
