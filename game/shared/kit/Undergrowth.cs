using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

public enum SprigKind { Fern, Grass, Stone }

/// <summary>One plant or stone of the undergrowth: what it is, where its foot is, its turn (degrees) and its size.</summary>
public readonly record struct Sprig(SprigKind Kind, Vector3 Foot, float Yaw, float Size);

/// <summary>
/// Ferns, grass tufts and stones on a <see cref="Relief"/>, scattered by a seed. Each kind has one shape
/// made once for the game; the sprigs of an 8 m square are merged into one mesh a kind, drawn only
/// within <see cref="DrawTo"/> of the camera (beyond it the fog and the dark hide them anyway).
/// They cast no shadows and have no colliders: the player walks through them.
/// </summary>
public static class Undergrowth
{
    /// <summary>The side of the squares whose sprigs are merged; as the renderer's batches.</summary>
    public const float Square = 8f;
    public const float DrawTo = 20f;

    /// <summary>How many of each kind on a square metre where they may grow.</summary>
    public static readonly (SprigKind Kind, float Density, float MinSize, float MaxSize, float Radius)[] Kinds =
    [
        (SprigKind.Fern, 0.09f, 0.55f, 1.1f, 0.45f),
        (SprigKind.Grass, 0.4f, 0.7f, 1.3f, 0.2f),
        (SprigKind.Stone, 0.05f, 0.12f, 0.35f, 0.25f),
    ];

    public static readonly Material Fern = new(new Color(0.07f, 0.11f, 0.06f), "fern") { Texture = Texture.Noise(32, Color.White, 0.5f, 61, "fern"), CastsShadows = false };
    public static readonly Material Grass = new(new Color(0.12f, 0.14f, 0.08f), "grass tufts") { Texture = Texture.Noise(32, Color.White, 0.45f, 62, "grass tufts"), CastsShadows = false };
    public static readonly Material Stone = new(new Color(0.24f, 0.24f, 0.25f), "stones") { Texture = Texture.Noise(32, Color.White, 0.6f, 63, "stones"), CastsShadows = false };

    private static readonly Lazy<Mesh> FernShape = new(MakeFern), GrassShape = new(MakeGrass), StoneShape = new(MakeStone);

    public static Mesh ShapeOf(SprigKind kind) => kind switch
    {
        SprigKind.Fern => FernShape.Value,
        SprigKind.Grass => GrassShape.Value,
        _ => StoneShape.Value,
    };

    private static Material MaterialOf(SprigKind kind) => kind switch
    {
        SprigKind.Fern => Fern,
        SprigKind.Grass => Grass,
        _ => Stone,
    };

    /// <summary>
    /// Where the sprigs grow over the rectangles of <paramref name="areas"/> (min x, min z, max x, max z):
    /// each kind on a jittered grid of its density, each sprig kept only where <paramref name="mayGrow"/>
    /// allows a foot of its kind's radius. The same seed gives the same sprigs.
    /// </summary>
    public static List<Sprig> Place(Relief ground, IEnumerable<(float X0, float Z0, float X1, float Z1)> areas, int seed, Func<Vector2, float, bool> mayGrow)
    {
        var sprigs = new List<Sprig>();
        int area = 0;
        foreach (var (x0, z0, x1, z1) in areas)
        {
            area++;
            for (int k = 0; k < Kinds.Length; k++)
            {
                var (kind, density, minSize, maxSize, radius) = Kinds[k];
                float spacing = 1f / MathF.Sqrt(density);
                int s = seed * 7919 + area * 131 + k * 17;
                int nx = (int)MathF.Ceiling((x1 - x0) / spacing), nz = (int)MathF.Ceiling((z1 - z0) / spacing);
                for (int j = 0; j < nz; j++)
                    for (int i = 0; i < nx; i++)
                    {
                        // Clumps: where the noise is low, fewer grow.
                        float x = x0 + (i + Noise.Hash(i, j, s)) * spacing, z = z0 + (j + Noise.Hash(i, j, s + 1)) * spacing;
                        if (x > x1 || z > z1) continue;
                        if (Noise.Smooth(x * 0.18f, z * 0.18f, s + 2) < -0.25f) continue;
                        var foot = new Vector2(x, z);
                        if (!ground.Covers(x, z) || !mayGrow(foot, radius)) continue;
                        float size = minSize + (maxSize - minSize) * Noise.Hash(i, j, s + 3);
                        float y = ground.HeightAt(x, z) - (kind == SprigKind.Stone ? size * 0.3f : 0.02f);
                        sprigs.Add(new Sprig(kind, new Vector3(x, y, z), Noise.Hash(i, j, s + 4) * 360f, size));
                    }
            }
        }
        return sprigs;
    }

    /// <summary>Lays the sprigs in the space of <paramref name="parent"/>: one object an 8 m square and kind, named "Undergrowth X Z Kind".</summary>
    public static SceneObject Lay(SceneObject parent, IReadOnlyList<Sprig> sprigs, string name = "Undergrowth")
    {
        var root = parent.CreateChild(name);
        foreach (var group in sprigs.GroupBy(s => ((int)MathF.Floor(s.Foot.X / Square), (int)MathF.Floor(s.Foot.Z / Square), s.Kind)).OrderBy(g => g.Key))
        {
            var (cx, cz, kind) = group.Key;
            var piece = root.CreateChild($"{name} {cx} {cz} {kind}");
            // It stands in the middle of its square: the renderer judges its distance from there.
            var middle = new Vector3((cx + 0.5f) * Square, 0f, (cz + 0.5f) * Square);
            piece.Transform.LocalPosition = middle;
            var look = piece.AddComponent<MeshRenderer>();
            look.Mesh = Merge(group, ShapeOf(kind), middle, $"{kind} {cx} {cz}");
            look.SharedMaterial = MaterialOf(kind);
            look.DrawTo = DrawTo;
        }
        return root;
    }

    /// <summary>
    /// A test for <see cref="Place"/>: a foot may go where it is off every line of <paramref name="paths"/> by
    /// more than its half-width plus the sprig's radius, and clear of the boxes round the non-trigger colliders under
    /// <paramref name="solids"/> (the ground's own mesh aside).
    /// </summary>
    public static Func<Vector2, float, bool> AwayFrom(SceneObject solids, IEnumerable<(IReadOnlyList<Vector2> Line, float HalfWidth)> paths)
    {
        var boxes = new List<(Vector2 Min, Vector2 Max)>();
        var triangles = new List<Vector3>();
        foreach (var collider in solids.GetComponentsInChildren<Collider>())
        {
            if (collider.IsTrigger || collider is MeshCollider) continue;
            triangles.Clear();
            collider.AppendWorldTriangles(triangles);
            if (triangles.Count == 0) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in triangles) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
            boxes.Add((min, max));
        }
        var lines = paths.ToList();
        return (foot, radius) =>
        {
            foreach (var (min, max) in boxes)
                if (foot.X > min.X - radius && foot.X < max.X + radius && foot.Y > min.Y - radius && foot.Y < max.Y + radius) return false;
            foreach (var (line, halfWidth) in lines)
                if (DistanceToLine(line, foot) < halfWidth + radius) return false;
            return true;
        };
    }

    /// <summary>How far a point lies from a line of points.</summary>
    public static float DistanceToLine(IReadOnlyList<Vector2> line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static Mesh Merge(IEnumerable<Sprig> sprigs, Mesh shape, Vector3 origin, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        foreach (var sprig in sprigs)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sprig.Yaw * Angles.Deg2Rad);
            int first = positions.Count;
            for (int v = 0; v < shape.Vertices.Length; v++)
            {
                positions.Add(sprig.Foot - origin + Vector3.Transform(shape.Vertices[v] * sprig.Size, turn));
                normals.Add(Vector3.Transform(shape.Normals[v], turn));
                uv.Add(shape.UV[v]);
            }
            foreach (int i in shape.Triangles) indices.Add(first + i);
        }
        var mesh = new Mesh(name) { Vertices = positions.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }

    // ---- The shapes, one metre across or tall -------------------------------------------------------

    /// <summary>Seven fronds from one foot, each rising and arching over to droop at its tip.</summary>
    private static Mesh MakeFern()
    {
        var b = new Leaves();
        const int fronds = 7;
        for (int f = 0; f < fronds; f++)
        {
            float a = MathF.Tau * (f + 0.3f * MathF.Sin(f * 2.1f)) / fronds;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            float reach = 0.42f + 0.08f * MathF.Sin(f * 1.7f);
            // Along the frond: out and up, then over; widest a third of the way.
            (float Out, float Up, float Width)[] rib = [(0f, 0f, 0.01f), (0.35f, 0.5f, 0.09f), (0.7f, 0.55f, 0.07f), (1f, 0.25f, 0.01f)];
            for (int k = 0; k + 1 < rib.Length; k++)
            {
                var p0 = dir * rib[k].Out * reach + Vector3.UnitY * rib[k].Up * reach;
                var p1 = dir * rib[k + 1].Out * reach + Vector3.UnitY * rib[k + 1].Up * reach;
                b.Quad(p0 - side * rib[k].Width, p0 + side * rib[k].Width, p1 + side * rib[k + 1].Width, p1 - side * rib[k + 1].Width, k / 3f, (k + 1) / 3f);
            }
        }
        return b.Build("fern");
    }

    /// <summary>Nine thin blades leaning out from a tuft, some taller.</summary>
    private static Mesh MakeGrass()
    {
        var b = new Leaves();
        const int blades = 9;
        for (int i = 0; i < blades; i++)
        {
            float a = MathF.Tau * i / blades + 0.4f * MathF.Sin(i * 3.3f);
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            float tall = 0.28f + 0.14f * (0.5f + 0.5f * MathF.Sin(i * 2.7f));
            var foot = dir * 0.03f;
            var tip = foot + dir * tall * 0.45f + Vector3.UnitY * tall;
            b.Quad(foot - side * 0.018f, foot + side * 0.018f, tip + side * 0.002f, tip - side * 0.002f, 0f, 1f);
        }
        return b.Build("grass tuft");
    }

    /// <summary>A lumpy stone: a flattened ring of eight under a top, its points pushed in and out.</summary>
    private static Mesh MakeStone()
    {
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        const int around = 8;
        positions.Add(new Vector3(0f, 0.62f, 0f));
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int ring = 0; ring < 2; ring++)
            for (int k = 0; k < around; k++)
            {
                float a = MathF.Tau * (k + ring * 0.5f) / around;
                float r = (ring == 0 ? 0.42f : 0.5f) * (0.8f + 0.4f * Noise.Hash(k, ring, 71));
                positions.Add(new Vector3(MathF.Cos(a) * r, ring == 0 ? 0.45f : 0.05f, MathF.Sin(a) * r));
                uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, ring));
            }
        var indices = new List<int>();
        void Face(int a, int b, int c)
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var centre = (positions[a] + positions[b] + positions[c]) / 3f - new Vector3(0f, 0.3f, 0f);
            if (Vector3.Dot(n, centre) < 0f) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        for (int k = 0; k < around; k++)
        {
            int u0 = 1 + k, u1 = 1 + (k + 1) % around, l0 = 1 + around + k, l1 = 1 + around + (k + 1) % around;
            Face(0, u0, u1);
            Face(u0, l0, u1);
            Face(u1, l0, l1);
        }
        var mesh = new Mesh("stone") { Vertices = positions.ToArray(), UV = uv.ToArray(), Normals = new Vector3[positions.Count] };
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Thin two-sided leaves; their normals lean up so that the underside of a frond is lit as the ground near it.</summary>
    private sealed class Leaves
    {
        private readonly List<Vector3> _positions = new(), _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float v0, float v1)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) face = Vector3.UnitY;
            face = Vector3.Normalize(face);
            for (int side = 0; side < 2; side++)
            {
                var n = Vector3.Normalize((side == 0 ? face : -face) * 0.35f + Vector3.UnitY * 0.65f);
                int first = _positions.Count;
                _positions.AddRange([a, b, c, d]);
                _normals.AddRange([n, n, n, n]);
                _uv.AddRange([new Vector2(0f, v0), new Vector2(1f, v0), new Vector2(1f, v1), new Vector2(0f, v1)]);
                if (side == 0) _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
                else _indices.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray(), Normals = _normals.ToArray(), UV = _uv.ToArray() };
            mesh.SetTriangles(_indices.ToArray(), 0);
            return mesh;
        }
    }
}
