using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// Parts of a figure modelled apart (a head, a jaw, its teeth) made part of the figure's skin: each
/// part's closed surface joins the skin's mesh, its vertices weighted to the bone it was modelled on,
/// and, where it meets the body, blended into a second bone, so that the whole figure is posed and
/// drawn as one skin and a turned neck carries the head's base with it. Materials the skin already
/// draws are shared; new ones get submeshes of their own.
/// </summary>
public static class SkinParts
{
    /// <summary>
    /// A part: its mesh in the frame of the joint at <paramref name="Bone"/> (a path from the skin's
    /// root), its material, and optionally a second bone that takes a share of each vertex, 0 to 1, by
    /// <paramref name="Blend"/> of the vertex's place in the part's frame.
    /// </summary>
    public readonly record struct Part(Mesh Mesh, string Bone, Material Material, string? BlendBone = null, Func<Vector3, float>? Blend = null);

    /// <summary>
    /// The skin <paramref name="body"/> (drawn with <paramref name="bodyMaterials"/>) with
    /// <paramref name="parts"/> joined in. <paramref name="root"/> is the skin's root with the figure
    /// still in its rest pose: the parts' bones are bound where they stand now.
    /// </summary>
    public static (SkinnedMesh Skin, Material[] Materials) Join(SkinnedMesh body, IReadOnlyList<Material> bodyMaterials, Transform root, IReadOnlyList<Part> parts)
    {
        var bones = new List<string>(body.BonePaths.ToArray());
        var binds = new List<Matrix4x4>(body.BindPoses.ToArray());
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        int BoneOf(string path)
        {
            int i = bones.IndexOf(path);
            if (i >= 0) return i;
            var joint = (path.Length == 0 ? root : root.Find(path))
                ?? throw new InvalidOperationException($"Skin '{body.Name}': no joint '{path}' under '{root.SceneObject.Name}' for a part to follow.");
            bones.Add(path);
            binds.Add(joint.LocalToWorld * toRoot);
            return bones.Count - 1;
        }

        var vertices = new List<Vector3>(body.Vertices.ToArray());
        var normals = new List<Vector3>(body.Normals.ToArray());
        var uv = new List<Vector2>(body.UV.ToArray());
        var weights = new List<SkinWeight>(body.Weights.ToArray());
        var materials = new List<Material>(bodyMaterials);
        var triangles = new List<List<int>>();
        for (int s = 0; s < body.SubMeshCount; s++) triangles.Add(new List<int>(body.GetTriangles(s).ToArray()));
        while (triangles.Count < materials.Count) triangles.Add(new List<int>());

        foreach (var part in parts)
        {
            int bone = BoneOf(part.Bone);
            int blend = part.BlendBone == null ? bone : BoneOf(part.BlendBone);
            var bind = binds[bone];
            int first = vertices.Count;
            var mesh = part.Mesh;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var local = mesh.Vertices[i];
                vertices.Add(Vector3.Transform(local, bind));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], bind)));
                uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
                float share = part.Blend == null || blend == bone ? 0f : Math.Clamp(part.Blend(local), 0f, 1f);
                weights.Add(share <= 0f ? SkinWeight.One(bone) : share >= 1f ? SkinWeight.One(blend) : new SkinWeight(bone, 1f - share, blend, share));
            }
            int sub = materials.IndexOf(part.Material);
            if (sub < 0)
            {
                materials.Add(part.Material);
                triangles.Add(new List<int>());
                sub = materials.Count - 1;
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
                foreach (int index in mesh.GetTriangles(s)) triangles[sub].Add(first + index);
        }

        var skin = new SkinnedMesh(body.Name, bones.ToArray(), binds.ToArray(), vertices.ToArray(), normals.ToArray(), uv.ToArray(),
            weights.ToArray(), triangles.Select(t => t.ToArray()).ToArray());
        return (skin, materials.ToArray());
    }
}
