using System.Numerics;
using Kraw.Engine;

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

    /// <summary>A wall along x (at depth z) from x0 to x1, 3 m tall and 0.2 m thick.</summary>
    public static SceneObject WallAlongX(Scene scene, float z, float x0, float x1, string name = "Wall") =>
        Box(scene, name, (x0 + x1) / 2f, z, 3f, new Vector3(x1 - x0, 3f, 0.2f));
}
