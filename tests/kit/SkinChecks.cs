using System.Numerics;
using Kraw.Engine.Rendering;

namespace Kraw.TestKit;

/// <summary>What a test asks of a skin's surface: closed, in one piece, and never turned inside out by a pose.</summary>
public static class SkinChecks
{
    /// <summary>Every triangle of every submesh, as its three corner indices.</summary>
    public static List<(int A, int B, int C)> Triangles(SkinnedMesh skin)
    {
        var all = new List<(int, int, int)>();
        for (int s = 0; s < skin.SubMeshCount; s++)
        {
            var t = skin.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) all.Add((t[i], t[i + 1], t[i + 2]));
        }
        return all;
    }

    /// <summary>The edges that do not lie on exactly two triangles, or lie on two that wind the same way (empty for a closed surface).</summary>
    public static List<(int, int)> OpenEdges(SkinnedMesh skin)
    {
        var directed = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(skin))
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                directed[e] = directed.GetValueOrDefault(e) + 1;
        var open = new List<(int, int)>();
        foreach (var ((a, b), n) in directed)
            if (n != 1 || directed.GetValueOrDefault((b, a)) != 1) open.Add((a, b));
        return open;
    }

    /// <summary>How many separate pieces the triangles make (joined where they share a corner).</summary>
    public static int Pieces(SkinnedMesh skin)
    {
        var parent = Enumerable.Range(0, skin.Vertices.Length).ToArray();
        int Root(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var used = new bool[parent.Length];
        foreach (var (a, b, c) in Triangles(skin))
        {
            used[a] = used[b] = used[c] = true;
            parent[Root(a)] = Root(b);
            parent[Root(b)] = Root(c);
        }
        var roots = new HashSet<int>();
        for (int i = 0; i < parent.Length; i++) if (used[i]) roots.Add(Root(i));
        return roots.Count;
    }

    /// <summary>
    /// The triangles a pose turned over: those whose normal, posed, points against the way their
    /// corners' own posed normals point (each corner's rest normal carried by its bones).
    /// </summary>
    public static int Flipped(SkinnedMesh skin, Mesh posed)
    {
        int flipped = 0;
        var p = posed.Vertices;
        var n = posed.Normals;
        foreach (var (a, b, c) in Triangles(skin))
        {
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-18f) continue;
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) flipped++;
        }
        return flipped;
    }

    /// <summary>Vertices whose weights do not sum to 1, are negative, or name a bone farther than <paramref name="reach"/> from them at rest (each bone a segment from its origin to its farthest child's).</summary>
    public static List<string> BadWeights(SkinnedMesh skin, float reach)
    {
        var bad = new List<string>();
        var segments = BoneSegments(skin);
        for (int i = 0; i < skin.Vertices.Length; i++)
        {
            var w = skin.Weights[i];
            if (w.Weight0 < 0 || w.Weight1 < 0 || MathF.Abs(w.Weight0 + w.Weight1 - 1f) > 1e-4f) { bad.Add($"vertex {i}: weights {w.Weight0} + {w.Weight1}"); continue; }
            foreach (var (bone, weight) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1) })
            {
                if (weight <= 0) continue;
                var (from, to) = segments[bone];
                float d = DistanceToSegment(skin.Vertices[i], from, to);
                if (d > reach) bad.Add($"vertex {i}: {d:F2} m from bone '{skin.BonePaths[bone]}'");
            }
        }
        return bad;
    }

    private static (Vector3, Vector3)[] BoneSegments(SkinnedMesh skin)
    {
        var paths = skin.BonePaths.ToArray();
        var segments = new (Vector3, Vector3)[paths.Length];
        for (int b = 0; b < paths.Length; b++)
        {
            var origin = skin.BindPoses[b].Translation;
            var end = origin;
            for (int c = 0; c < paths.Length; c++)
            {
                bool child = paths[b].Length == 0 ? paths[c].Length > 0 && !paths[c].Contains('/') : paths[c].StartsWith(paths[b] + "/") && !paths[c][(paths[b].Length + 1)..].Contains('/');
                if (!child) continue;
                var at = skin.BindPoses[c].Translation;
                if (Vector3.Distance(at, origin) > Vector3.Distance(end, origin)) end = at;
            }
            segments[b] = (origin, end);
        }
        return segments;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
