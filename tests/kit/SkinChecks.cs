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

    /// <summary>
    /// Vertices whose weights do not sum to 1, are negative, or name a bone farther than
    /// <paramref name="reach"/> from them at rest. A bone reaches from its origin to each of its
    /// children's; a vertex may follow it from there or from the limbs next to it (its parent's and
    /// its children's), since a joint's blend lies on both limbs that meet at it.
    /// </summary>
    public static List<string> BadWeights(SkinnedMesh skin, float reach)
    {
        var bad = new List<string>();
        var bones = BoneSegments(skin);
        var paths = skin.BonePaths.ToArray();
        IEnumerable<(Vector3 From, Vector3 To)> Near(int bone)
        {
            foreach (var s in bones[bone]) yield return s;
            for (int c = 0; c < paths.Length; c++)
                if (c != bone && (IsChild(paths[bone], paths[c]) || IsChild(paths[c], paths[bone])))
                    foreach (var s in bones[c]) yield return s;
        }
        for (int i = 0; i < skin.Vertices.Length; i++)
        {
            var w = skin.Weights[i];
            if (w.Weight0 < 0 || w.Weight1 < 0 || MathF.Abs(w.Weight0 + w.Weight1 - 1f) > 1e-4f) { bad.Add($"vertex {i}: weights {w.Weight0} + {w.Weight1}"); continue; }
            foreach (var (bone, weight) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1) })
            {
                if (weight <= 0) continue;
                float d = Near(bone).Min(s => DistanceToSegment(skin.Vertices[i], s.From, s.To));
                if (d > reach) bad.Add($"vertex {i}: {d:F2} m from bone '{skin.BonePaths[bone]}'");
            }
        }
        return bad;
    }

    private static List<(Vector3 From, Vector3 To)>[] BoneSegments(SkinnedMesh skin)
    {
        var paths = skin.BonePaths.ToArray();
        var bones = new List<(Vector3, Vector3)>[paths.Length];
        for (int b = 0; b < paths.Length; b++)
        {
            var origin = skin.BindPoses[b].Translation;
            bones[b] = [(origin, origin)];
            for (int c = 0; c < paths.Length; c++)
            {
                if (IsChild(paths[b], paths[c])) bones[b].Add((origin, skin.BindPoses[c].Translation));
            }
        }
        return bones;
    }

    private static bool IsChild(string parent, string path) =>
        parent.Length == 0 ? path.Length > 0 && !path.Contains('/') : path.StartsWith(parent + "/") && !path[(parent.Length + 1)..].Contains('/');

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
