using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// The bones one vertex of a skin follows: one or two of the skin's bones (by index into
/// <see cref="SkinnedMesh.BonePaths"/>), with weights that sum to 1. A vertex on one bone alone
/// has <see cref="Weight1"/> 0 (its <see cref="Bone1"/> is then unused).
/// </summary>
public readonly record struct SkinWeight(int Bone0, float Weight0, int Bone1, float Weight1)
{
    public static SkinWeight One(int bone) => new(bone, 1f, bone, 0f);
}

/// <summary>
/// A surface that follows a skeleton: vertices, normals and texture coordinates in its rest pose,
/// in the space of the object that draws it (a <see cref="SkinnedMeshRenderer"/>'s object, the
/// skin's root), each vertex weighted to one or two bones; triangles in submeshes, one material each.
/// A bone is named by its path from the root ("Hips/Spine") and has a bind pose: its transform
/// relative to the root in the rest pose the vertices were made in. Made once and shared, read-only:
/// every renderer that draws it poses a copy of its own (<see cref="SkinBuilder"/> makes one from a
/// skeleton; any other maker may fill the arrays directly, the constructor checks them).
/// </summary>
public sealed class SkinnedMesh
{
    /// <summary>How far a vertex's weights may miss 1 in their sum.</summary>
    public const float WeightTolerance = 1e-4f;

    private readonly string[] _bonePaths;
    private readonly Matrix4x4[] _bindPoses;
    private readonly Matrix4x4[] _inverseBindPoses;
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uv;
    private readonly SkinWeight[] _weights;
    private readonly int[][] _subMeshes;

    /// <exception cref="ArgumentException">The arrays disagree in length, a weight names no bone, a
    /// vertex's weights do not sum to 1, a triangle's index is outside the vertices, or a bind pose cannot be inverted.</exception>
    public SkinnedMesh(string name, string[] bonePaths, Matrix4x4[] bindPoses, Vector3[] vertices, Vector3[] normals, Vector2[] uv,
        SkinWeight[] weights, int[][] subMeshes)
    {
        Name = name;
        if (bonePaths.Length != bindPoses.Length) throw new ArgumentException($"Skin '{name}': {bonePaths.Length} bones but {bindPoses.Length} bind poses.", nameof(bindPoses));
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || weights.Length != vertices.Length)
            throw new ArgumentException($"Skin '{name}': {vertices.Length} vertices but {normals.Length} normals, {uv.Length} texture coordinates and {weights.Length} weights.", nameof(weights));
        if (subMeshes.Length == 0) throw new ArgumentException($"Skin '{name}' has no submesh.", nameof(subMeshes));
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if ((uint)w.Bone0 >= (uint)bonePaths.Length || (uint)w.Bone1 >= (uint)bonePaths.Length)
                throw new ArgumentException($"Skin '{name}': vertex {i} is weighted to a bone it does not have.", nameof(weights));
            if (w.Weight0 < 0f || w.Weight1 < 0f || MathF.Abs(w.Weight0 + w.Weight1 - 1f) > WeightTolerance)
                throw new ArgumentException($"Skin '{name}': the weights of vertex {i} ({w.Weight0}, {w.Weight1}) do not sum to 1.", nameof(weights));
        }
        foreach (var triangles in subMeshes)
        {
            if (triangles.Length % 3 != 0) throw new ArgumentException($"Skin '{name}': {triangles.Length} indices is not a whole number of triangles.", nameof(subMeshes));
            foreach (int index in triangles)
                if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"Skin '{name}': index {index} is outside its {vertices.Length} vertices.", nameof(subMeshes));
        }
        _inverseBindPoses = new Matrix4x4[bindPoses.Length];
        for (int b = 0; b < bindPoses.Length; b++)
            if (!Matrix4x4.Invert(bindPoses[b], out _inverseBindPoses[b]))
                throw new ArgumentException($"Skin '{name}': the bind pose of '{bonePaths[b]}' cannot be inverted.", nameof(bindPoses));
        _bonePaths = bonePaths;
        _bindPoses = bindPoses;
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _weights = weights;
        _subMeshes = subMeshes;
    }

    public string Name { get; }
    public ReadOnlySpan<string> BonePaths => _bonePaths;
    /// <summary>Each bone's transform relative to the root in the rest pose.</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;
    internal ReadOnlySpan<Matrix4x4> InverseBindPoses => _inverseBindPoses;
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UV => _uv;
    public ReadOnlySpan<SkinWeight> Weights => _weights;
    public int SubMeshCount => _subMeshes.Length;
    public ReadOnlySpan<int> GetTriangles(int subMesh) => _subMeshes[subMesh];
    public int TriangleCount
    {
        get
        {
            int count = 0;
            foreach (var s in _subMeshes) count += s.Length / 3;
            return count;
        }
    }

    /// <summary>A mesh to pose this skin into: the rest pose's arrays copied, the triangles shared.</summary>
    internal Mesh NewPosedMesh()
    {
        var mesh = new Mesh(Name)
        {
            Vertices = (Vector3[])_vertices.Clone(),
            Normals = (Vector3[])_normals.Clone(),
            UV = (Vector2[])_uv.Clone(),
        };
        mesh.SetSubMeshCount(_subMeshes.Length);
        for (int s = 0; s < _subMeshes.Length; s++) mesh.SetTriangles(_subMeshes[s], s);
        return mesh;
    }

    public override string ToString() => $"SkinnedMesh({Name}, {_vertices.Length} vertices, {_bonePaths.Length} bones)";
}
