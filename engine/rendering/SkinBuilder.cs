using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// Where a tube of skin passes: the centre of a cross-section, the direction the tube runs there
/// (<see cref="Normal"/>), the section's half-width along <see cref="Across"/> and half-depth along
/// the third axis, and the bones its ring follows. All in the skin's root space, rest pose.
/// </summary>
public readonly record struct SkinSection(Vector3 Centre, Vector3 Normal, Vector3 Across, float Width, float Depth, SkinWeight Bones);

/// <summary>The six faces of a box of a cage, by the box's own axes (right, up, forward and their opposites).</summary>
public readonly record struct SkinBox(int Right, int Left, int Top, int Bottom, int Front, int Back);

/// <summary>
/// Makes one continuous, closed skin along a skeleton, the way a modeller boxes out a body: a coarse
/// cage of polygons is grown from boxes (<see cref="Box"/>) by cutting faces into strips
/// (<see cref="Split"/>) and pulling faces out along the bones, a ring of cage points a section
/// (<see cref="Extrude"/>); <see cref="Build"/> then rounds the cage by Catmull-Clark subdivision into
/// a smooth surface of quads (two triangles each), every vertex carrying the subdivided blend of its
/// cage points' bone weights, kept to the two heaviest bones and made to sum to 1. Since every step
/// keeps the cage closed (each edge between exactly two faces), the skin has no seam, and a bent joint
/// only stretches it. Each cage point follows the bones of the section or box that made it.
/// <para>
/// Use: add every bone the skin follows (<see cref="Bone"/>: its path from the skin's root and its
/// bind pose), start with a box at the body's root, split the faces where several limbs leave one
/// side, and extrude a chain of sections along each limb; a face left as it is becomes a rounded end
/// (a finger tip, the top of the neck where a head modelled apart joins). Faces are numbered from 0
/// in the order they are made; extruding a face keeps its number for the new end. The surface passes
/// close to the sections' half-widths (the cage is scaled out by <see cref="CageScale"/> to make up for
/// the rounding). Materials: every face carries a submesh number, and the skin has one submesh for each.
/// </para>
/// </summary>
public sealed class SkinBuilder(string name)
{
    /// <summary>How much the cage stands out of the sections, so that the rounded surface passes near them.</summary>
    public const float CageScale = 1.08f;

    private readonly List<string> _bonePaths = new();
    private readonly List<Matrix4x4> _bindPoses = new();
    private readonly List<Vector3> _points = new();
    private readonly List<SkinWeight> _pointBones = new();
    private readonly List<int[]> _faces = new();
    private readonly List<int> _materials = new();

    public string Name { get; } = name;
    public int FaceCount => _faces.Count;
    public int BoneCount => _bonePaths.Count;

    /// <summary>Adds a bone: its path from the skin's root ("" for the root itself) and its transform relative to the root at rest; returns its index.</summary>
    public int Bone(string path, Matrix4x4 bindPose)
    {
        int existing = _bonePaths.IndexOf(path);
        if (existing >= 0) return existing;
        _bonePaths.Add(path);
        _bindPoses.Add(bindPose);
        return _bonePaths.Count - 1;
    }

    /// <summary>The corners of a face of the cage as they stand now, in order.</summary>
    public Vector3[] FaceCorners(int face)
    {
        var f = _faces[face];
        var corners = new Vector3[f.Length];
        for (int i = 0; i < f.Length; i++) corners[i] = _points[f[i]];
        return corners;
    }

    /// <summary>The centre of a face of the cage.</summary>
    public Vector3 FaceCentre(int face) => Centroid(_faces[face]);

    /// <summary>
    /// A box of the cage: its centre and its three half-axes (right, up, forward, at right angles),
    /// every corner following <paramref name="bones"/>. Its faces wind outwards.
    /// </summary>
    public SkinBox Box(Vector3 centre, Vector3 right, Vector3 up, Vector3 forward, SkinWeight bones, int material = 0)
    {
        right *= CageScale; up *= CageScale; forward *= CageScale;
        int first = _points.Count;
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) == 0 ? -1 : 1, y = (i & 2) == 0 ? -1 : 1, z = (i & 4) == 0 ? -1 : 1;
            _points.Add(centre + right * x + up * y + forward * z);
            _pointBones.Add(bones);
        }
        int Corner(int x, int y, int z) => first + (x > 0 ? 1 : 0) + (y > 0 ? 2 : 0) + (z > 0 ? 4 : 0);
        int Face(int a, int b, int c, int d)
        {
            int[] f = [a, b, c, d];
            // Wind it so its normal points away from the box's centre.
            if (Vector3.Dot(Normal(f), Centroid(f) - centre) < 0) Array.Reverse(f);
            _faces.Add(f);
            _materials.Add(material);
            return _faces.Count - 1;
        }
        return new SkinBox(
            Right: Face(Corner(1, -1, -1), Corner(1, 1, -1), Corner(1, 1, 1), Corner(1, -1, 1)),
            Left: Face(Corner(-1, -1, -1), Corner(-1, 1, -1), Corner(-1, 1, 1), Corner(-1, -1, 1)),
            Top: Face(Corner(-1, 1, -1), Corner(1, 1, -1), Corner(1, 1, 1), Corner(-1, 1, 1)),
            Bottom: Face(Corner(-1, -1, -1), Corner(1, -1, -1), Corner(1, -1, 1), Corner(-1, -1, 1)),
            Front: Face(Corner(-1, -1, 1), Corner(1, -1, 1), Corner(1, 1, 1), Corner(-1, 1, 1)),
            Back: Face(Corner(-1, -1, -1), Corner(1, -1, -1), Corner(1, 1, -1), Corner(-1, 1, -1)));
    }

    /// <summary>
    /// Cuts a four-cornered face into <paramref name="pieces"/> strips laid side by side along
    /// <paramref name="across"/> (the new points on its edges join the neighbouring faces too, which
    /// keeps the cage closed); returns the strips in order along that direction, the first keeping the face's number.
    /// </summary>
    /// <exception cref="ArgumentException">The face does not have four corners, or fewer than one piece is asked for.</exception>
    public int[] Split(int face, int pieces, Vector3 across)
    {
        var f = _faces[face];
        if (f.Length != 4) throw new ArgumentException($"Skin '{Name}': only a four-cornered face can be split; face {face} has {f.Length}.", nameof(face));
        if (pieces < 1) throw new ArgumentException("A face is split into one piece or more.", nameof(pieces));
        if (pieces == 1) return [face];
        // The two edges that run along the cut direction carry the new points.
        var p = _points;
        float first = MathF.Abs(Vector3.Dot(Vector3.Normalize(p[f[1]] - p[f[0]]), across));
        float second = MathF.Abs(Vector3.Dot(Vector3.Normalize(p[f[2]] - p[f[1]]), across));
        if (second > first) f = [f[1], f[2], f[3], f[0]];
        int a = f[0], b = f[1], c = f[2], d = f[3];
        var top = new int[pieces + 1];
        var bottom = new int[pieces + 1];
        top[0] = a; top[pieces] = b; bottom[0] = d; bottom[pieces] = c;
        for (int k = 1; k < pieces; k++)
        {
            float t = k / (float)pieces;
            top[k] = AddPoint(Vector3.Lerp(p[a], p[b], t), Blend(_pointBones[a], _pointBones[b], t));
            bottom[k] = AddPoint(Vector3.Lerp(p[d], p[c], t), Blend(_pointBones[d], _pointBones[c], t));
        }
        // The neighbour across a→b runs b→a: it takes the new points from b's end.
        InsertIntoNeighbour(face, b, a, top[1..pieces].Reverse().ToArray());
        InsertIntoNeighbour(face, d, c, bottom[1..pieces]);
        int material = _materials[face];
        var strips = new int[pieces];
        for (int k = 0; k < pieces; k++)
        {
            int[] strip = [top[k], top[k + 1], bottom[k + 1], bottom[k]];
            if (k == 0) { _faces[face] = strip; strips[0] = face; }
            else { _faces.Add(strip); _materials.Add(material); strips[k] = _faces.Count - 1; }
        }
        if (Vector3.Dot(p[b] - p[a], across) < 0) Array.Reverse(strips);
        return strips;
    }

    /// <summary>
    /// Pulls a face out to a new cross-section: its corners are carried to a ring around the section's
    /// centre (turned the least that faces the ring along the section's direction, then stretched to its
    /// half-width and half-depth), and the sides in between become faces of <paramref name="material"/>.
    /// The face, now the ring, keeps its number (returned, for chaining) and takes the material too.
    /// </summary>
    public int Extrude(int face, SkinSection section, int material = 0)
    {
        var f = _faces[face];
        var p = _points;
        var centre = Centroid(f);
        var normal = Normal(f);
        var u0 = p[f[1]] - p[f[0]];
        u0 = Vector3.Normalize(u0 - normal * Vector3.Dot(u0, normal));
        var v0 = Vector3.Cross(normal, u0);
        // Each corner's place on the face as a unit square's (±1, ±1).
        Span<Vector2> unit = stackalloc Vector2[f.Length];
        float maxU = 1e-6f, maxV = 1e-6f;
        for (int i = 0; i < f.Length; i++)
        {
            var o = p[f[i]] - centre;
            unit[i] = new Vector2(Vector3.Dot(o, u0), Vector3.Dot(o, v0));
            maxU = MathF.Max(maxU, MathF.Abs(unit[i].X));
            maxV = MathF.Max(maxV, MathF.Abs(unit[i].Y));
        }
        var n = Vector3.Normalize(section.Normal);
        var across = section.Across - n * Vector3.Dot(section.Across, n);
        across = Vector3.Normalize(across);
        var depth = Vector3.Cross(n, across);
        var turn = Turn(normal, n);
        var u1 = Vector3.Transform(u0, turn);
        // Face the ring square to the section's axes (a quarter turn either way maps a square on itself), so it does not twist.
        float angle = MathF.Atan2(Vector3.Dot(u1, depth), Vector3.Dot(u1, across));
        float snapped = MathF.Round(angle / (MathF.PI / 2)) * (MathF.PI / 2);
        var uA = across * MathF.Cos(snapped) + depth * MathF.Sin(snapped);
        var vA = Vector3.Cross(n, uA);
        // Keep the face's own handedness: its second axis turned with it.
        if (Vector3.Dot(vA, Vector3.Transform(v0, turn)) < 0) vA = -vA;
        var ring = new int[f.Length];
        for (int i = 0; i < f.Length; i++)
        {
            var d = uA * (unit[i].X / maxU) + vA * (unit[i].Y / maxV);
            var at = section.Centre + across * (Vector3.Dot(d, across) * section.Width * CageScale) + depth * (Vector3.Dot(d, depth) * section.Depth * CageScale);
            ring[i] = AddPoint(at, section.Bones);
        }
        for (int i = 0; i < f.Length; i++)
        {
            int j = (i + 1) % f.Length;
            _faces.Add([f[i], f[j], ring[j], ring[i]]);
            _materials.Add(material);
        }
        _faces[face] = ring;
        _materials[face] = material;
        return face;
    }

    /// <summary>Extrudes a face through a chain of sections in turn; returns the face, now the last ring.</summary>
    public int Extrude(int face, ReadOnlySpan<SkinSection> sections, int material = 0)
    {
        foreach (var s in sections) face = Extrude(face, s, material);
        return face;
    }

    /// <summary>Gives a face (and what later extrudes it) another submesh.</summary>
    public void SetMaterial(int face, int material) => _materials[face] = material;

    /// <summary>
    /// The skin: the cage subdivided <paramref name="levels"/> times (each level makes four faces of
    /// one quad), triangulated, with smooth normals, texture coordinates laid on the rest pose, and
    /// each vertex weighted to its two heaviest bones.
    /// </summary>
    /// <exception cref="InvalidOperationException">The cage is open or folded: an edge lies on other than two faces.</exception>
    public SkinnedMesh Build(int levels = 2, int weightSmoothing = 0)
    {
        int boneCount = _bonePaths.Count;
        if (boneCount == 0) throw new InvalidOperationException($"Skin '{Name}' has no bone.");
        var points = new List<Vector3>(_points);
        var weights = new List<float[]>(_points.Count);
        foreach (var w in _pointBones)
        {
            var dense = new float[boneCount];
            dense[w.Bone0] += w.Weight0;
            if (w.Weight1 > 0f) dense[w.Bone1] += w.Weight1;
            weights.Add(dense);
        }
        var faces = new List<int[]>(_faces);
        var materials = new List<int>(_materials);
        for (int level = 0; level < levels; level++) Subdivide(ref points, ref weights, ref faces, ref materials);
        if (levels == 0) CheckClosed(faces);
        SmoothWeights(weights, faces, weightSmoothing);

        int materialCount = 1;
        foreach (int m in materials) materialCount = Math.Max(materialCount, m + 1);
        var triangles = new List<int>[materialCount];
        for (int m = 0; m < materialCount; m++) triangles[m] = new List<int>();
        var normals = new Vector3[points.Count];
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var list = triangles[materials[fi]];
            for (int k = 1; k + 1 < f.Length; k++)
            {
                list.Add(f[0]); list.Add(f[k]); list.Add(f[k + 1]);
                var normal = Vector3.Cross(points[f[k]] - points[f[0]], points[f[k + 1]] - points[f[0]]);
                normals[f[0]] += normal; normals[f[k]] += normal; normals[f[k + 1]] += normal;
            }
        }
        var vertices = points.ToArray();
        var uv = new Vector2[vertices.Length];
        var skinWeights = new SkinWeight[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            var v = vertices[i];
            uv[i] = new Vector2((v.X + v.Z) * 2f, v.Y * 2f);
            skinWeights[i] = Heaviest(weights[i]);
        }
        var subMeshes = new int[materialCount][];
        for (int m = 0; m < materialCount; m++) subMeshes[m] = triangles[m].ToArray();
        return new SkinnedMesh(Name, _bonePaths.ToArray(), _bindPoses.ToArray(), vertices, normals, uv, skinWeights, subMeshes);
    }

    /// <summary>
    /// Spreads each joint's blend over the surface around it: every pass moves each vertex's weights
    /// half way to the average of its neighbours'. A wide blend lets a joint bend far before the skin on
    /// the inside of the bend folds over.
    /// </summary>
    private static void SmoothWeights(List<float[]> weights, List<int[]> faces, int passes)
    {
        if (passes <= 0) return;
        int count = weights.Count, boneCount = weights[0].Length;
        var neighbours = new HashSet<int>[count];
        for (int i = 0; i < count; i++) neighbours[i] = new HashSet<int>();
        foreach (var f in faces)
            for (int i = 0; i < f.Length; i++)
            {
                int a = f[i], b = f[(i + 1) % f.Length];
                neighbours[a].Add(b);
                neighbours[b].Add(a);
            }
        // Flat, two buffers swapped each pass: the passes allocate nothing.
        var current = new float[count * boneCount];
        var next = new float[count * boneCount];
        for (int i = 0; i < count; i++) Array.Copy(weights[i], 0, current, i * boneCount, boneCount);
        var around = new int[count][];
        for (int i = 0; i < count; i++) around[i] = [.. neighbours[i]];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                var into = next.AsSpan(i * boneCount, boneCount);
                var self = current.AsSpan(i * boneCount, boneCount);
                var near = around[i];
                if (near.Length == 0) { self.CopyTo(into); continue; }
                float share = 0.5f / near.Length;
                for (int b = 0; b < boneCount; b++) into[b] = self[b] * 0.5f;
                foreach (int n in near)
                {
                    var other = current.AsSpan(n * boneCount, boneCount);
                    for (int b = 0; b < boneCount; b++) into[b] += other[b] * share;
                }
            }
            (current, next) = (next, current);
        }
        for (int i = 0; i < count; i++) Array.Copy(current, i * boneCount, weights[i], 0, boneCount);
    }

    private static SkinWeight Heaviest(float[] weights)
    {
        int best = 0, next = -1;
        for (int b = 1; b < weights.Length; b++)
            if (weights[b] > weights[best]) { next = best; best = b; }
            else if (next < 0 || weights[b] > weights[next]) next = b;
        float w0 = weights[best], w1 = next >= 0 ? weights[next] : 0f;
        // A sliver of weight is noise of the rounding: the vertex follows one bone.
        if (w1 < 0.05f * (w0 + w1)) return SkinWeight.One(best);
        float sum = w0 + w1;
        return new SkinWeight(best, w0 / sum, next, 1f - w0 / sum);
    }

    /// <summary>One level of Catmull-Clark: a point on each face and edge, every old point moved to the average of its neighbourhood, each face split into quads at its corners.</summary>
    private static void Subdivide(ref List<Vector3> points, ref List<float[]> weights, ref List<int[]> faces, ref List<int> materials)
    {
        int boneCount = weights[0].Length;
        int pointCount = points.Count;
        var edges = new Dictionary<long, int>();
        var edgeEnds = new List<(int A, int B, int FaceA, int FaceB)>();
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            for (int i = 0; i < f.Length; i++)
            {
                int a = f[i], b = f[(i + 1) % f.Length];
                long key = Math.Min(a, b) * (long)int.MaxValue + Math.Max(a, b);
                if (edges.TryGetValue(key, out int e))
                {
                    var (ea, eb, fa, fb) = edgeEnds[e];
                    if (fb >= 0 || ea != b) throw new InvalidOperationException("The skin's cage is open or folded: an edge lies on more than two faces, or two faces wind against each other.");
                    edgeEnds[e] = (ea, eb, fa, fi);
                }
                else
                {
                    edges[key] = edgeEnds.Count;
                    edgeEnds.Add((a, b, fi, -1));
                }
            }
        }
        foreach (var e in edgeEnds)
            if (e.FaceB < 0) throw new InvalidOperationException("The skin's cage is open: an edge lies on one face only.");

        var facePoints = new Vector3[faces.Count];
        var faceWeights = new float[faces.Count][];
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var w = new float[boneCount];
            var sum = Vector3.Zero;
            foreach (int v in f) { sum += points[v]; Accumulate(w, weights[v], 1f); }
            facePoints[fi] = sum / f.Length;
            Scale(w, 1f / f.Length);
            faceWeights[fi] = w;
        }
        var newPoints = new List<Vector3>(pointCount + edgeEnds.Count + faces.Count);
        var newWeights = new List<float[]>(newPoints.Capacity);
        // Old points moved: (average of face points + 2 × average of edge midpoints + (n − 3) × itself) / n.
        var faceSum = new Vector3[pointCount];
        var edgeSum = new Vector3[pointCount];
        var faceWeightSum = new float[pointCount][];
        var edgeWeightSum = new float[pointCount][];
        var valence = new int[pointCount];
        for (int i = 0; i < pointCount; i++) { faceWeightSum[i] = new float[boneCount]; edgeWeightSum[i] = new float[boneCount]; }
        for (int fi = 0; fi < faces.Count; fi++)
            foreach (int v in faces[fi]) { faceSum[v] += facePoints[fi]; Accumulate(faceWeightSum[v], faceWeights[fi], 1f); }
        foreach (var (a, b, _, _) in edgeEnds)
        {
            var mid = (points[a] + points[b]) * 0.5f;
            edgeSum[a] += mid; edgeSum[b] += mid;
            Accumulate(edgeWeightSum[a], weights[b], 0.5f); Accumulate(edgeWeightSum[a], weights[a], 0.5f);
            Accumulate(edgeWeightSum[b], weights[a], 0.5f); Accumulate(edgeWeightSum[b], weights[b], 0.5f);
            valence[a]++; valence[b]++;
        }
        for (int i = 0; i < pointCount; i++)
        {
            float n = valence[i];
            newPoints.Add((faceSum[i] / n + 2f * edgeSum[i] / n + (n - 3f) * points[i]) / n);
            var w = new float[boneCount];
            Accumulate(w, faceWeightSum[i], 1f / (n * n));
            Accumulate(w, edgeWeightSum[i], 2f / (n * n));
            Accumulate(w, weights[i], (n - 3f) / n);
            newWeights.Add(w);
        }
        int edgeBase = newPoints.Count;
        foreach (var (a, b, fa, fb) in edgeEnds)
        {
            newPoints.Add((points[a] + points[b] + facePoints[fa] + facePoints[fb]) * 0.25f);
            var w = new float[boneCount];
            Accumulate(w, weights[a], 0.25f); Accumulate(w, weights[b], 0.25f);
            Accumulate(w, faceWeights[fa], 0.25f); Accumulate(w, faceWeights[fb], 0.25f);
            newWeights.Add(w);
        }
        int faceBase = newPoints.Count;
        newPoints.AddRange(facePoints);
        newWeights.AddRange(faceWeights);

        var newFaces = new List<int[]>(faces.Count * 4);
        var newMaterials = new List<int>(faces.Count * 4);
        int EdgePoint(int a, int b) => edgeBase + edges[Math.Min(a, b) * (long)int.MaxValue + Math.Max(a, b)];
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            for (int i = 0; i < f.Length; i++)
            {
                int prev = f[(i + f.Length - 1) % f.Length], cur = f[i], next = f[(i + 1) % f.Length];
                newFaces.Add([cur, EdgePoint(cur, next), faceBase + fi, EdgePoint(prev, cur)]);
                newMaterials.Add(materials[fi]);
            }
        }
        points = newPoints;
        weights = newWeights;
        faces = newFaces;
        materials = newMaterials;
    }

    private static void CheckClosed(List<int[]> faces)
    {
        var count = new Dictionary<(int, int), int>();
        foreach (var f in faces)
            for (int i = 0; i < f.Length; i++)
            {
                var key = (f[i], f[(i + 1) % f.Length]);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), n) in count)
            if (n != 1 || !count.ContainsKey((b, a))) throw new InvalidOperationException("The skin's cage is open or folded.");
    }

    private static void Accumulate(float[] into, float[] from, float scale)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i] * scale;
    }

    private static void Scale(float[] w, float scale)
    {
        for (int i = 0; i < w.Length; i++) w[i] *= scale;
    }

    private int AddPoint(Vector3 at, SkinWeight bones)
    {
        _points.Add(at);
        _pointBones.Add(bones);
        return _points.Count - 1;
    }

    /// <summary>The weights of a point between two others: each side's bones in its share (the two heaviest kept).</summary>
    private SkinWeight Blend(SkinWeight a, SkinWeight b, float t)
    {
        var w = new Dictionary<int, float>();
        void Add(int bone, float weight) { if (weight > 0f) w[bone] = w.GetValueOrDefault(bone) + weight; }
        Add(a.Bone0, a.Weight0 * (1 - t)); Add(a.Bone1, a.Weight1 * (1 - t));
        Add(b.Bone0, b.Weight0 * t); Add(b.Bone1, b.Weight1 * t);
        var dense = new float[_bonePaths.Count];
        foreach (var (bone, weight) in w) dense[bone] = weight;
        return Heaviest(dense);
    }

    private void InsertIntoNeighbour(int except, int from, int to, int[] inserted)
    {
        for (int fi = 0; fi < _faces.Count; fi++)
        {
            if (fi == except) continue;
            var f = _faces[fi];
            for (int i = 0; i < f.Length; i++)
                if (f[i] == from && f[(i + 1) % f.Length] == to)
                {
                    var grown = new List<int>(f);
                    grown.InsertRange(i + 1, inserted);
                    _faces[fi] = grown.ToArray();
                    return;
                }
        }
        throw new InvalidOperationException($"Skin '{Name}': the cage is open at an edge being split.");
    }

    private Vector3 Centroid(int[] f)
    {
        var sum = Vector3.Zero;
        foreach (int v in f) sum += _points[v];
        return sum / f.Length;
    }

    /// <summary>The face's normal by Newell's sum, for this left-handed winding (cross(b − a, c − a)).</summary>
    private Vector3 Normal(int[] f)
    {
        var c = Centroid(f);
        var n = Vector3.Zero;
        for (int i = 0; i < f.Length; i++)
            n += Vector3.Cross(_points[f[i]] - c, _points[f[(i + 1) % f.Length]] - c);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>The least rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        float cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (cos > 0) return Quaternion.Identity;
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(cos));
    }
}
