using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

public enum TreeKind
{
    /// <summary>A pine: a tapering trunk under drooping tiers of needled boughs.</summary>
    Pine,
    /// <summary>A dead tree: a bare trunk that forks into branches that fork again.</summary>
    Dead,
}

/// <summary>The meshes of one tree shape, one metre tall (a tree scales them to its height); <see cref="Needles"/> is null for a dead tree.
/// <see cref="Far"/> is its simpler version, drawn beyond <see cref="Trees.FarFrom"/>.</summary>
public sealed record TreeShape(Mesh Wood, Mesh? Needles, TreeShape? Far = null)
{
    public int TriangleCount => Wood.Triangles.Length / 3 + (Needles?.Triangles.Length / 3 ?? 0);
}

/// <summary>
/// Trees made in code. A seed picks one of a few shapes per kind; each shape's meshes are made once
/// for the whole game and shared by every tree that has it, so a forest costs its triangles, not its
/// meshes. Shapes stay cheap for the software renderer: under <see cref="TriangleBudget"/> each.
/// </summary>
public static class Trees
{
    /// <summary>Seeds fold into this many shapes of each kind.</summary>
    public const int ShapesPerKind = 6;
    public const int TriangleBudget = 260;
    /// <summary>Beyond this distance from the camera (metres) a tree is drawn in its simpler version; the fog has half hidden it by then.</summary>
    public const float FarFrom = 36f;

    private static readonly Dictionary<(TreeKind, int), TreeShape> Made = new();

    /// <summary>The trunk, a little darker and rougher than the palette's bark, and the needles.</summary>
    public static readonly Material Bark = new(new Color(0.15f, 0.12f, 0.1f), "tree bark") { Texture = Texture.Noise(64, Color.White, 0.85f, 51, "tree bark"), TextureScale = new Vector2(1, 4) };
    public static readonly Material Needles = new(new Color(0.05f, 0.085f, 0.06f), "pine needles") { Texture = Texture.Noise(64, Color.White, 0.6f, 52, "pine needles"), TextureScale = new Vector2(3, 3) };

    /// <summary>The shared shape of a tree of <paramref name="kind"/> grown from <paramref name="seed"/>.</summary>
    public static TreeShape Shape(TreeKind kind, int seed)
    {
        int variant = (int)((uint)seed % ShapesPerKind);
        lock (Made)
        {
            if (!Made.TryGetValue((kind, variant), out var shape))
                Made[(kind, variant)] = shape = kind == TreeKind.Pine
                    ? GrowPine(variant, false) with { Far = GrowPine(variant, true) }
                    : GrowDead(variant, false) with { Far = GrowDead(variant, true) };
            return shape;
        }
    }

    /// <summary>A tree of <paramref name="height"/> standing on the parent's origin (its own origin at the roots), turned by the seed.</summary>
    public static SceneObject Grow(SceneObject tree, TreeKind kind, float height, int seed, Material? bark = null, Material? needles = null)
    {
        var shape = Shape(kind, seed);
        var yaw = new Vector3(0, (uint)seed * 137.5f % 360f, 0);
        Draw(tree, "", shape, 0f, FarFrom);
        Draw(tree, "Far", shape.Far!, FarFrom, float.PositiveInfinity);
        return tree;

        void Draw(SceneObject into, string prefix, TreeShape version, float from, float to)
        {
            var trunk = LevelKit.Piece(into, prefix + "Trunk", Vector3.Zero, version.Wood, bark ?? Bark, scale: new Vector3(height), euler: yaw).GetComponent<MeshRenderer>()!;
            (trunk.DrawFrom, trunk.DrawTo) = (from, to);
            if (version.Needles is not { } boughs) return;
            var crown = LevelKit.Piece(into, prefix + "Needles", Vector3.Zero, boughs, needles ?? Needles, scale: new Vector3(height), euler: yaw).GetComponent<MeshRenderer>()!;
            (crown.DrawFrom, crown.DrawTo) = (from, to);
        }
    }

    /// <summary>A pine; its <paramref name="far"/> version has the same tiers with five plain bough tips each and a three-sided trunk.</summary>
    private static TreeShape GrowPine(int variant, bool far)
    {
        var random = new Random(1000 + variant);
        var lean = new Vector3(Spread(random, 0.03f), 0, Spread(random, 0.03f));
        var wood = new Solid();
        if (far) wood.Tube(Vector3.Zero, new Vector3(0, 1f, 0) + lean, 0.028f, 0f, 3, 1f);
        else
        {
            wood.Tube(Vector3.Zero, new Vector3(0, 0.5f, 0) + lean * 0.5f, 0.028f, 0.016f, 6, 1f);
            wood.Tube(new Vector3(0, 0.5f, 0) + lean * 0.5f, new Vector3(0, 1f, 0) + lean, 0.016f, 0f, 6, 1f);
        }

        var boughs = new Solid();
        int tiers = 4 + variant % 2;
        int tips = far ? 5 : 7;
        float bottom = 0.22f + (float)random.NextDouble() * 0.06f;
        for (int t = 0; t < tiers; t++)
        {
            // Each tier a little smaller than the one under it, its bough tips drooping below its base.
            float f = t / (float)tiers;
            float top = bottom + (1f - bottom) * (t + 1.6f) / (tiers + 0.6f);
            float baseY = bottom + (1f - bottom) * f;
            float reach = (0.34f - 0.25f * f) * (0.9f + (float)random.NextDouble() * 0.2f);
            Vector3 OnAxis(float y) => new Vector3(0, y, 0) + lean * y;
            float turn = (float)random.NextDouble() * MathF.Tau;
            int crown = boughs.Vertex(OnAxis(MathF.Min(top, 1.02f)), new Vector2(0.5f, 0.5f));
            int under = boughs.Vertex(OnAxis(baseY + 0.03f), new Vector2(0.5f, 0.5f));
            var rim = new int[far ? tips : tips * 2];
            for (int k = 0; k < rim.Length; k++)
            {
                bool tip = far || k % 2 == 0;
                float a = turn + MathF.Tau * k / rim.Length;
                float r = reach * (tip ? 1f : 0.55f) * (0.85f + (float)random.NextDouble() * 0.3f);
                float y = baseY - (tip ? 0.045f + 0.03f * (1 - f) : -0.01f);
                var p = OnAxis(y) + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                rim[k] = boughs.Vertex(p, new Vector2(0.5f + p.X, 0.5f + p.Z));
            }
            // The top faces away from a point far under the tier, the underside from one far over it.
            for (int k = 0; k < rim.Length; k++)
            {
                int next = rim[(k + 1) % rim.Length];
                boughs.Triangle(crown, rim[k], next, OnAxis(baseY - 1f));
                boughs.Triangle(under, next, rim[k], OnAxis(baseY + 1f));
            }
        }
        return new TreeShape(wood.Build(far ? "far pine trunk" : "pine trunk", smooth: true), boughs.Build(far ? "far pine boughs" : "pine boughs", smooth: false));
    }

    /// <summary>A dead tree; its <paramref name="far"/> version keeps the trunk and the crown's arms forked once, with fewer sides.</summary>
    private static TreeShape GrowDead(int variant, bool far)
    {
        var random = new Random(2000 + variant);
        var wood = new Solid();
        var fork = new Vector3(Spread(random, 0.05f), 0.5f + (float)random.NextDouble() * 0.15f, Spread(random, 0.05f));
        wood.Tube(Vector3.Zero, fork, 0.032f, 0.02f, far ? 4 : 6, 4f);
        // A low limb or two off the trunk, then the crown: the trunk splits and each arm splits again.
        int low = 1 + variant % 2;
        for (int i = 0; i < low; i++)
        {
            float at = 0.25f + 0.15f * i + (float)random.NextDouble() * 0.08f;
            var from = fork * at / fork.Y;
            float a = (float)random.NextDouble() * MathF.Tau;
            // The far version draws the same numbers, so its crown turns as the near one's does.
            Limb(far ? new Solid() : wood, random, from, Vector3.Normalize(new Vector3(MathF.Cos(a), 0.7f, MathF.Sin(a))), 0.22f, 0.011f, 1);
        }
        float spin = (float)random.NextDouble() * MathF.Tau;
        for (int arm = 0; arm < 2; arm++)
        {
            float a = spin + arm * MathF.PI + Spread(random, 0.5f);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.55f, 1f, MathF.Sin(a) * 0.55f));
            Limb(far ? new Solid() : wood, random, fork, dir, 0.3f, 0.017f, 2);
            // Far, each arm forks once, with numbers of its own so that the near crown's stay as they were.
            if (far) Limb(wood, new Random(3000 + variant * 7 + arm), fork, dir, 0.36f, 0.017f, 1);
        }
        return new TreeShape(wood.Build(far ? "far dead tree" : "dead tree", smooth: true), null);
    }

    /// <summary>A branch from <paramref name="from"/> that forks <paramref name="forks"/> more times, each fork thinner and shorter.</summary>
    private static void Limb(Solid wood, Random random, Vector3 from, Vector3 dir, float length, float radius, int forks)
    {
        var to = from + dir * length;
        float end = forks == 0 ? 0f : radius * 0.6f;
        wood.Tube(from, to, radius, end, forks == 0 ? 3 : 4, 2f);
        if (forks == 0) return;
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        float roll = (float)random.NextDouble() * MathF.Tau;
        side = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(dir, roll));
        for (int k = -1; k <= 1; k += 2)
        {
            float bend = 0.45f + (float)random.NextDouble() * 0.35f;
            var child = Vector3.Normalize(dir + side * k * bend + new Vector3(0, -0.1f, 0));
            Limb(wood, random, to, child, length * (0.6f + (float)random.NextDouble() * 0.15f), end, forks - 1);
        }
    }

    private static float Spread(Random random, float amount) => ((float)random.NextDouble() * 2f - 1f) * amount;

    /// <summary>Vertices and triangles turned outwards from a point inside, made into a mesh once.</summary>
    private sealed class Solid
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public int Vertex(Vector3 p, Vector2 uv)
        {
            _positions.Add(p);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 inside)
        {
            var pa = _positions[a];
            var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            if (face.LengthSquared() < 1e-14f) return;
            var centre = (pa + _positions[b] + _positions[c]) / 3f;
            if (Vector3.Dot(face, centre - inside) < 0) (b, c) = (c, b);
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }

        /// <summary>A tapering tube of <paramref name="sides"/> sides, open at the ends (they sit inside another limb or close to a point).</summary>
        public void Tube(Vector3 from, Vector3 to, float r0, float r1, int sides, float barkRepeat)
        {
            var axis = to - from;
            var dir = Vector3.Normalize(axis);
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var v = Vector3.Cross(dir, u);
            float length = axis.Length() * barkRepeat;
            var bottom = new int[sides + 1];
            var top = new int[sides + 1];
            for (int s = 0; s <= sides; s++)
            {
                float a = MathF.Tau * s / sides;
                var around = u * MathF.Cos(a) + v * MathF.Sin(a);
                bottom[s] = Vertex(from + around * r0, new Vector2(s / (float)sides, 0));
                top[s] = Vertex(to + around * r1, new Vector2(s / (float)sides, length));
            }
            for (int s = 0; s < sides; s++)
            {
                var inside = from + axis * 0.5f;
                Triangle(bottom[s], top[s], top[s + 1], inside);
                Triangle(bottom[s], top[s + 1], bottom[s + 1], inside);
            }
        }

        public Mesh Build(string name, bool smooth)
        {
            Mesh mesh;
            if (smooth)
            {
                mesh = new Mesh(name) { Vertices = _positions.ToArray(), UV = _uv.ToArray(), Normals = new Vector3[_positions.Count] };
                mesh.SetTriangles(_triangles.ToArray(), 0);
                mesh.RecalculateNormals();
                return mesh;
            }
            // Needles read as facets: every triangle its own vertices and face normal.
            var positions = new Vector3[_triangles.Count];
            var normals = new Vector3[_triangles.Count];
            var uv = new Vector2[_triangles.Count];
            var indices = new int[_triangles.Count];
            for (int i = 0; i < _triangles.Count; i += 3)
            {
                var n = Vector3.Normalize(Vector3.Cross(_positions[_triangles[i + 1]] - _positions[_triangles[i]], _positions[_triangles[i + 2]] - _positions[_triangles[i]]));
                for (int k = 0; k < 3; k++)
                {
                    positions[i + k] = _positions[_triangles[i + k]];
                    uv[i + k] = _uv[_triangles[i + k]];
                    normals[i + k] = n;
                    indices[i + k] = i + k;
                }
            }
            mesh = new Mesh(name) { Vertices = positions, Normals = normals, UV = uv };
            mesh.SetTriangles(indices, 0);
            return mesh;
        }
    }
}
