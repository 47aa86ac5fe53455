using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Engine.Tests.Navigation;

public static class Level
{
    /// <summary>A box of the given size whose top face lies at <paramref name="top"/>, centred at (x, z).</summary>
    public static SceneObject Box(Scene scene, string name, float x, float z, float top, Vector3 size, float yawDegrees = 0f, float pitchDegrees = 0f)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, top - size.Y / 2f, z);
        o.Transform.Rotation = Angles.Euler(pitchDegrees, yawDegrees, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static SceneObject Floor(Scene scene, float width = 20f, float depth = 20f) =>
        Box(scene, "Floor", 0f, 0f, 0f, new Vector3(width, 0.2f, depth));

    /// <summary>A mesh collider of horizontal rectangles (x0, z0, x1, z1, y), each two triangles.</summary>
    public static SceneObject Sheets(Scene scene, string name, params (float X0, float Z0, float X1, float Z1, float Y)[] rectangles)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (x0, z0, x1, z1, y) in rectangles)
        {
            int first = vertices.Count;
            vertices.AddRange([new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var o = scene.CreateObject(name);
        o.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        return o;
    }

    /// <summary>A wall along x (at depth z) from x0 to x1, 3 m tall and 0.2 m thick.</summary>
    public static SceneObject WallAlongX(Scene scene, float z, float x0, float x1, string name = "Wall") =>
        Box(scene, name, (x0 + x1) / 2f, z, 3f, new Vector3(x1 - x0, 3f, 0.2f));
}
