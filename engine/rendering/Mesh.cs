using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Triangles to draw: vertex positions, normals and texture coordinates shared by one or more
/// submeshes (each a triangle list drawn with its own material). A triangle's front face winds
/// clockwise as seen from the front, so its normal is cross(b - a, c - a), as in this left-handed world.
/// </summary>
public sealed class Mesh
{
    private int[][] _subMeshes = [[]];
    internal object? BackendData;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];

    /// <summary>Changes whenever the mesh is edited, so the backend uploads it again.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever more than the vertices' places, directions and texture coordinates
    /// may have changed (see <see cref="MarkVerticesMoved"/>), so the backend builds the mesh anew.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The centre and radius of a sphere around every vertex, in the mesh's own space.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int SubMeshCount => _subMeshes.Length;
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>All triangles of the first submesh (the only one of most meshes).</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "A mesh has at least one submesh.");
        var fresh = new int[count][];
        for (int i = 0; i < count; i++) fresh[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
        _subMeshes = fresh;
        MarkChanged();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        foreach (var index in triangles)
            if ((uint)index >= (uint)Vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {index} is outside its {Vertices.Length} vertices.", nameof(triangles));
        _subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    /// <summary>Call after editing vertex arrays in place.</summary>
    public void MarkChanged()
    {
        ShapeVersion++;
        MarkVerticesMoved();
    }

    /// <summary>Call after rewriting vertex positions, normals or texture coordinates in place, the
    /// arrays and the triangles left as they were: the backend then only refreshes the vertices.</summary>
    public void MarkVerticesMoved()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsCenter = BoundsMin = BoundsMax = Vector3.Zero; BoundsRadius = 0; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in Vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var n = Vector3.Cross(Vertices[tris[i + 1]] - Vertices[tris[i]], Vertices[tris[i + 2]] - Vertices[tris[i]]);
                normals[tris[i]] += n; normals[tris[i + 1]] += n; normals[tris[i + 2]] += n;
            }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        ShapeVersion++;
        Version++;
    }

    public override string ToString() => $"Mesh({Name}, {Vertices.Length} vertices, {SubMeshCount} submeshes)";
}

/// <summary>Procedural meshes; sizes default to those level designers know (a 1 m cube, a 1 m sphere, a 2 m capsule).</summary>
public static class Meshes
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.Build(name);
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), "cube");

    /// <summary>A flat rectangle in the x-z plane facing up, split into cells (more cells light more evenly).</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 10, string name = "plane")
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u * width / 2f, v * depth / 2f));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i0 = z * (cells + 1) + x, i1 = i0 + 1, i2 = i0 + cells + 1, i3 = i2 + 1;
                b.Triangle(i0, i2, i3);
                b.Triangle(i0, i3, i1);
            }
        return b.Build(name);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var profile = new (float R, float Y, float NR, float NY)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = (radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a));
        }
        var b = new Builder();
        b.Lathe(profile, segments);
        return b.Build("sphere");
    }

    /// <summary>A capsule standing on the y axis; <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        float half = MathF.Max(0f, height / 2f - radius);
        var profile = new List<(float, float, float, float)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add((radius * MathF.Cos(a), -half + radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add((radius * MathF.Cos(a), half + radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        var b = new Builder();
        b.Lathe(profile.ToArray(), segments);
        return b.Build("capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        b.Lathe([(radius, -height / 2, 1, 0), (radius, height / 2, 1, 0)], segments);
        b.Disc(height / 2, radius, segments, up: true);
        b.Disc(-height / 2, radius, segments, up: false);
        return b.Build("cylinder");
    }

    /// <summary>A cone with its base on y = -height/2 and its tip on y = +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder();
        b.Lathe([(radius, -height / 2, n.X, n.Y), (0, height / 2, n.X, n.Y)], segments);
        b.Disc(-height / 2, radius, segments, up: false);
        return b.Build("cone");
    }

    /// <summary>
    /// A mesh made of triangles in code, flat-shaded: every triangle gets its own three vertices and
    /// its face normal. Front faces wind clockwise seen from the front.
    /// </summary>
    public static Mesh FromTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector2>? uv = null, string name = "triangles")
    {
        if (triangles.Count % 3 != 0) throw new ArgumentException($"{triangles.Count} indices is not a whole number of triangles.", nameof(triangles));
        var b = new Builder();
        for (int i = 0; i < triangles.Count; i += 3)
        {
            int a = triangles[i], c1 = triangles[i + 1], c2 = triangles[i + 2];
            foreach (var index in new[] { a, c1, c2 })
                if ((uint)index >= (uint)vertices.Count) throw new ArgumentException($"Index {index} is outside the {vertices.Count} vertices.", nameof(triangles));
            var normal = Vector3.Cross(vertices[c1] - vertices[a], vertices[c2] - vertices[a]);
            normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
            int first = b.Count;
            b.Vertex(vertices[a], normal, uv?[a] ?? Vector2.Zero);
            b.Vertex(vertices[c1], normal, uv?[c1] ?? Vector2.Zero);
            b.Vertex(vertices[c2], normal, uv?[c2] ?? Vector2.Zero);
            b.Triangle(first, first + 1, first + 2);
        }
        return b.Build(name);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p); _normals.Add(n); _uv.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that its front faces the way its vertex normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var expected = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, expected) < 0) (b, c) = (c, b);
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }

        /// <summary>A rectangle around <paramref name="center"/> spanning ±u and ±v.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 u, Vector3 v)
        {
            int i0 = Vertex(center - u - v, normal, new Vector2(0, 1));
            int i1 = Vertex(center - u + v, normal, new Vector2(0, 0));
            int i2 = Vertex(center + u + v, normal, new Vector2(1, 0));
            int i3 = Vertex(center + u - v, normal, new Vector2(1, 1));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        /// <summary>Turns a profile of (radius, height, normal radius, normal height) about the y axis.</summary>
        public void Lathe((float R, float Y, float NR, float NY)[] profile, int segments)
        {
            int first = Count;
            for (int i = 0; i < profile.Length; i++)
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    var p = profile[i];
                    Vertex(new Vector3(p.R * cos, p.Y, p.R * sin), Vector3.Normalize(new Vector3(p.NR * cos, p.NY, p.NR * sin)),
                        new Vector2(s / (float)segments, 1f - i / (float)(profile.Length - 1)));
                }
            for (int i = 0; i < profile.Length - 1; i++)
                for (int s = 0; s < segments; s++)
                {
                    int a = first + i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                    Triangle(a, c, d);
                    Triangle(a, d, b);
                }
        }

        public void Disc(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++) Triangle(centre, centre + 1 + s, centre + 2 + s);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray(), Normals = _normals.ToArray(), UV = _uv.ToArray() };
            mesh.SetTriangles(_triangles.ToArray(), 0);
            return mesh;
        }
    }
}
