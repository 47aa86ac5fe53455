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

    public static TheoryData<float, bool, string[]> Rows => new()
    {
        { 5f, true, ["low", "near"] },
        { 5f, false, ["low", "near"] },
        { 12f, true, ["near"] },
        { 19.5f, false, ["near"] },
        { 20.5f, true, ["far"] },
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
}
