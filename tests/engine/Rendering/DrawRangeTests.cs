using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

[Collection(Kraw.Engine.Tests.AllocationCollection.Name)]
public class DrawRangeTests
{
    /// <summary>A camera at the origin looking down +z at pairs of boxes at (1, 0, z) and (2, 0, z): a near version drawn to 20 m, a far one from 20 m, and a low one drawn to 8 m.</summary>
    private static Harness Pairs(float z) => new(scene =>
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        (string Name, float From, float To)[] versions = [("near", 0f, 20f), ("far", 20f, float.PositiveInfinity), ("low", 0f, 8f)];
        foreach (var (name, from, to) in versions)
        {
            var look = new Material(Color.Gray, name);
            for (int i = 0; i < 2; i++)
            {
                var o = scene.CreateObject($"{name} {i}");
                o.Transform.Position = new Vector3(1f + i, 0f, z);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Cube(0.5f);
                r.SharedMaterial = look;
                r.DrawFrom = from;
                r.DrawTo = to;
            }
        }
    });

    /// <summary>Distances are measured along the ground to the middle of the 8 m column the boxes stand in, here (4, 0, 8k + 4).</summary>
    public static TheoryData<float, bool, string[]> Rows => new()
    {
        { 5f, true, ["low", "near"] },
        { 5f, false, ["low", "near"] },
        { 12f, true, ["near"] },
        { 12f, false, ["near"] },
        { 28f, true, ["far"] },
        { 60f, false, ["far"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_camera_draws_each_version_only_within_its_distances_merged_or_not(float z, bool batching, string[] drawn)
    {
        using var h = Pairs(z);
        var world = h.Runtime.System<RenderWorld>();
        world.StaticBatching = batching;
        var view = world.BuildFrame(1280, 720).Views[0];
        Assert.Equal(drawn, view.Opaque.Select(d => d.Material.Name).Distinct().Order(StringComparer.Ordinal).ToArray());
        // Merged, the two boxes of a version are one draw; apart, two.
        Assert.Equal(drawn.Length * (batching ? 1 : 2), view.Opaque.Count);
    }

    /// <summary>A thing's near version merged with another's and its far version drawn alone (different meshes, so different
    /// centres): walking away from it the camera always sees exactly one of them.</summary>
    [Fact]
    public void Walking_away_one_version_ends_where_the_other_begins_however_each_is_drawn()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var near = new Material(Color.Gray, "near");
            (string Name, Vector3 At, Mesh Mesh, Material Look, float From, float To)[] parts =
            [
                ("near", new(7.9f, 0f, 47.9f), Meshes.Box(new Vector3(0.4f, 3f, 0.4f)), near, 0f, 20f),
                ("buddy", new(7.2f, 0f, 47.1f), Meshes.Box(new Vector3(0.4f, 3f, 0.4f)), near, 0f, 20f),
                ("far", new(7.9f, 0f, 47.9f), Meshes.Box(new Vector3(1.5f, 1f, 1.5f)), new Material(Color.Gray, "far"), 20f, float.PositiveInfinity),
            ];
            foreach (var (name, at, mesh, look, from, to) in parts)
            {
                var o = scene.CreateObject(name);
                o.Transform.Position = at;
                var r = o.AddComponent<MeshRenderer>();
                (r.Mesh, r.SharedMaterial, r.DrawFrom, r.DrawTo) = (mesh, look, from, to);
            }
        });
        var world = h.Runtime.System<RenderWorld>();
        var camera = h.Find("Camera").Transform;
        for (float z = 46f; z > 0f; z -= 0.1f)
        {
            camera.Position = new Vector3(7.5f, 1.7f, z);
            var view = world.BuildFrame(1280, 720).Views[0];
            var seen = view.Opaque.Select(d => d.Material.Name).Distinct().ToArray();
            Assert.True(seen.Length == 1, $"at z {z}: {string.Join(", ", seen)}");
        }
    }
}
