using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Bench;

public static class BenchLevel
{
    /// <summary>A static box whose top lies at <paramref name="top"/>, centred at (x, z).</summary>
    private static void Add(Scene scene, float x, float z, float top, Vector3 size)
    {
        var o = scene.CreateObject("Box");
        o.Transform.Position = new Vector3(x, top - size.Y / 2f, z);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A 60 m × 60 m floor split into nine rooms by walls with doorways, and pillars in the rooms.</summary>
    public static void Rooms(Scene scene)
    {
        Add(scene, 0f, 0f, 0f, new Vector3(60f, 0.2f, 60f));
        foreach (float line in new[] { -10f, 10f })
        {
            // Walls along x and along z, each broken by a 1.2 m doorway in every room it borders.
            foreach (var (from, to) in new[] { (-30f, -21f), (-19.8f, -1f), (0.2f, 19f), (20.2f, 30f) })
            {
                Add(scene, (from + to) / 2f, line, 3f, new Vector3(to - from, 3f, 0.3f));
                Add(scene, line, (from + to) / 2f + 0.6f, 3f, new Vector3(0.3f, 3f, to - from));
            }
        }
        for (int i = -2; i <= 2; i++)
            for (int j = -2; j <= 2; j++)
                if (i != 0 || j != 0) Add(scene, i * 5f + 2.5f, j * 5f - 2.5f, 2f, new Vector3(0.8f, 2f, 0.8f));
    }
}
