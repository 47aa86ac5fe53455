/*
 * Checks what rays, sweeps and overlap tests report: which collider is found, at what distance,
 * with which normal, and what is left out. Each test builds its own scene in a harness and queries
 * through the static PhysicsQueries class, mostly without stepping first. Range is the shared
 * scene for layer and trigger filtering, with three targets in a row along +Z. Expected distances
 * are the near face of a box, its centre minus half its depth, less the radius for a sweep.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Physics;

using Physics = Kraw.Engine.Physics.PhysicsQueries;

public class QueryTests
{
    /// <summary>A wall at z = 5 (layer by name), a trigger at z = 3, and a body whose collider sits on a child at z = 8.</summary>
    private static Harness Range(int wallLayer = Layers.Default) => new(scene =>
    {
        // With a depth of 0.2 the near faces are at 4.9 for the wall, 2.9 for the zone and 7.9 for
        // the handle, the distances the tests expect.
        scene.CreateStaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), layer: wallLayer);
        scene.CreateTriggerBox("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        var cart = scene.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 0, 8);
        var body = cart.AddRigidbody();
        // Keeps the cart at z = 8; a dynamic body would fall out of the ray's path if physics ran.
        body.IsKinematic = true;
        var handle = cart.CreateChild("Handle");
        handle.AddBoxCollider(new Vector3(1, 1, 0.2f));
    });

    /// <summary>
    /// The third row puts the wall on a layer the default mask leaves out, so the ray goes on to
    /// the cart. In the last row the mask admits a layer nothing is on, so even the zone is missed.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Ignore, "Wall", 4.9f)]
    [InlineData(Layers.Default, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Collide, "Zone", 2.9f)]
    [InlineData(Layers.IgnoreRaycast, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Ignore, "Cart", 7.9f)]
    [InlineData(Layers.Playeractable, 1 << Layers.Playeractable, QueryTriggers.Collide, "Wall", 4.9f)]
    [InlineData(Layers.Default, 1 << Layers.Playeractable, QueryTriggers.Collide, null, 0f)]
    public void A_ray_hits_the_first_collider_its_layers_and_trigger_setting_let_it_see(int wallLayer, int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var h = Range(wallLayer);
        // The direction is only half a unit long, yet distances are expected in metres, so its
        // length must not scale the result or the reach.
        bool hit = PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ * 0.5f, out var info, 20f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) { Assert.Null(info.SceneObject); return; }
        Assert.Equal(expected, info.SceneObject!.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        Assert.Equal(-Vector3.UnitZ, info.Normal);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_the_body_object_and_its_own_collider()
    {
        using var h = Range(Layers.IgnoreRaycast);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, triggers: QueryTriggers.Ignore));
        // The hit names the object that owns the body, here the parent, while the collider still
        // leads to the child it sits on.
        Assert.Equal("Cart", hit.SceneObject!.Name);
        Assert.Equal("Handle", hit.Collider!.SceneObject.Name);
        Assert.Same(h.Get<Rigidbody>("Cart"), hit.Rigidbody);
    }

    [Fact]
    public void The_project_default_decides_for_queries_that_do_not_say()
    {
        using var h = Range();
        // The setting is static and shared by all queries that pass no trigger option, so the test
        // sets it before each ray and does not rely on its starting value.
        PhysicsQueries.QueriesHitTriggers = false;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.SceneObject!.Name);
        PhysicsQueries.QueriesHitTriggers = true;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Zone", hit.SceneObject!.Name);
    }

    /// <summary>
    /// The first row has a zero direction and the second a zero reach. The third points along -Z,
    /// away from the box.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    public void A_ray_of_no_length_hits_nothing(float directionLength, float maxDistance)
    {
        using var h = new Harness(scene => scene.CreateStaticBox("Box", Vector3.Zero, Vector3.One));
        // The origin sits on the box's face, so any ray with a length would hit it.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 0, -0.5f), Vector3.UnitZ * directionLength, out var hit, maxDistance));
        Assert.False(hit.HasHit);
    }

    [Fact]
    public void A_ray_just_short_of_a_surface_misses_it_and_one_just_past_hits()
    {
        // The near face is at 3.5 - 0.5 = 3, so the two rays end 1 cm on either side of it.
        using var h = new Harness(scene => scene.CreateStaticBox("Door", new Vector3(0, 0, 3.5f), new Vector3(1, 2, 1)));
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 2.99f));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 3.01f));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_see_it()
    {
        using var h = new Harness(scene =>
        {
            var player = scene.CreateObject("Player");
            player.AddCapsuleMover();
            scene.CreateStaticBox("Door", new Vector3(0, 0, 2), Vector3.One);
        });
        // The origin lies inside the player's capsule. Seeing it from within would hide the door,
        // whose face is 1.5 m away.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, out var hit, 3f));
        Assert.Equal("Door", hit.SceneObject!.Name);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(217f)]
    [InlineData(143.5f)]
    public void A_box_face_normal_equals_the_box_forward_axis_when_turned(float yaw)
    {
        // These yaws turn the box's forward axis back towards the ray's origin, straight on or up
        // to 37° aside, so the ray meets the face that axis points out of.
        using var h = new Harness(scene => scene.CreateStaticBox("Ladder", new Vector3(0, 0, 2), new Vector3(1, 3, 0.2f), new Vector3(0, yaw, 0)));
        var ladder = h.Find("Ladder");
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 3f));
        Assert.True((hit.Normal - ladder.Transform.Forward).LengthSquared() < 1e-10f);
    }

    [Fact]
    public void Queries_see_a_collider_where_a_script_moved_it_in_the_same_frame()
    {
        using var h = new Harness(scene => scene.CreateStaticBox("Crate", new Vector3(0, 0, 10), Vector3.One));
        h.Step(3);
        // No step follows the move, so the query itself has to take the new position into account.
        // The face is then at 2 - 0.5 = 1.5.
        h.Find("Crate").Transform.Position = new Vector3(0, 0, 2);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_follow_the_scale_of_their_object()
    {
        using var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Big");
            // Scale has to apply to the collider's centre as well as its size: 0.5 * 4 = 2, plus
            // or minus 2. With an unscaled centre the box would span -1.5 to 2.5, and both checks
            // would fail.
            o.Transform.LocalScale = new Vector3(4, 1, 1);
            o.AddBoxCollider(Vector3.One, center: new Vector3(0.5f, 0, 0));
            o.Transform.Position = new Vector3(0, 0, 5);
        });
        // Spans x from 0 to 4: a ray at x = 3.5 hits, one at x = -0.5 misses.
        Assert.True(PhysicsQueries.Raycast(new Vector3(3.5f, 0, 0), Vector3.UnitZ, 10f));
        Assert.False(PhysicsQueries.Raycast(new Vector3(-0.5f, 0, 0), Vector3.UnitZ, 10f));
    }

    /// <summary>
    /// The box reaches 1 m from its axis and the radius is 0.5. A sphere at x = 1.4 comes in to 0.9
    /// and grazes it; at 1.6 it stops at 1.1 and misses. The capsule's lowest point is 1.3 below
    /// its start, giving 0.9 and 1.1 again. On a hit, a distance of 0 means that it is not checked.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float> Sweeps => new()
    {
        // shape, start, whether it hits the box (2 wide, at z = 5), distance travelled
        { "sphere", new Vector3(0, 0, 0), true, 3.5f },
        { "sphere", new Vector3(1.4f, 0, 0), true, 0f },
        { "sphere", new Vector3(1.6f, 0, 0), false, 0f },
        { "capsule", new Vector3(0, 0, 0), true, 3.5f },
        { "capsule", new Vector3(0, 2.2f, 0), true, 0f },
        { "capsule", new Vector3(0, 2.4f, 0), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Sphere_and_capsule_sweeps_stop_at_boxes(string shape, Vector3 start, bool hits, float distance)
    {
        using var h = new Harness(scene => scene.CreateStaticBox("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        // The capsule stands upright, its caps 0.8 m above and below the start.
        bool hit = shape == "sphere"
            ? PhysicsQueries.SphereCast(start, 0.5f, Vector3.UnitZ, out var info, 10f)
            : PhysicsQueries.CapsuleCast(start - new Vector3(0, 0.8f, 0), start + new Vector3(0, 0.8f, 0), 0.5f, Vector3.UnitZ, out info, 10f);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal("Box", info.SceneObject!.Name);
        // The contact point is on the front face, z = 5 - 1 = 4, for a graze too.
        Assert.Equal(4f, info.Point.Z, 2);
        if (distance == 0f) return; // a graze over the box's edge
        Assert.Equal(distance, info.Distance, 2);
        Assert.True(Vector3.Dot(info.Normal, -Vector3.UnitZ) > 0.99f, $"normal {info.Normal}");
    }

    [Fact]
    public void A_sweep_that_starts_overlapping_a_collider_does_not_report_it()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Self", Vector3.Zero, Vector3.One);
            scene.CreateStaticBox("Far", new Vector3(0, 0, 4), Vector3.One);
        });
        // The sphere starts wholly inside Self, which is passed over in favour of the box 4 m
        // ahead.
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Far", hit.SceneObject!.Name);
    }

    [Fact]
    public void Overlap_sphere_fills_a_small_buffer_from_the_front_and_never_past_its_end()
    {
        using var h = new Harness(scene =>
        {
            // Five crates at x = 0 to 4, together with Hidden, lie within 10 m of the query point;
            // FarAway at x = 30 does not.
            for (int i = 0; i < 5; i++) scene.CreateStaticBox($"Crate{i}", new Vector3(i, 0, 0), new Vector3(0.5f));
            scene.CreateStaticBox("FarAway", new Vector3(30, 0, 0), Vector3.One);
            var hidden = scene.CreateStaticBox("Hidden", new Vector3(0, 1, 0), new Vector3(0.5f), layer: Layers.IgnoreRaycast);
        });
        var buffer = new Collider[3];
        // Six colliders qualify but only three fit, and the result is the number written, not the
        // number found.
        Assert.Equal(3, PhysicsQueries.OverlapSphere(new Vector3(2, 0, 0), 10f, buffer));
        Assert.All(buffer, c => Assert.NotNull(c));

        var big = new Collider[10];
        int count = PhysicsQueries.OverlapSphere(new Vector3(2, 0, 0), 10f, big);
        Assert.Equal(6, count);
        // Slots from the returned count onwards are not written, so callers must read only the
        // first count entries.
        Assert.Null(big[6]);
        var names = big.Take(count).Select(c => c.SceneObject.Name).ToHashSet();
        Assert.Contains("Hidden", names);
        Assert.DoesNotContain("FarAway", names);
        // Without a mask the query takes in the IgnoreRaycast layer too; with the default ray mask
        // Hidden drops out and five remain.
        Assert.Equal(5, PhysicsQueries.OverlapSphere(new Vector3(2, 0, 0), 10f, big, PhysicsQueries.DefaultRaycastLayers));
        Assert.Equal(0, PhysicsQueries.OverlapSphere(new Vector3(2, 0, 0), 10f, []));
    }

    [Fact]
    public void A_mesh_collider_is_found_once_however_many_triangles_touch()
    {
        using var h = new Harness(scene =>
        {
            var floor = scene.CreateObject("Floor");
            // A 10 m square cut into four triangles that share the centre vertex, so a sphere at
            // the origin touches all four, and a result per triangle would give 4 instead of 1.
            floor.AddComponent<MeshCollider>().SetMesh(
                [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5), new(0, 0, 0)],
                [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0]);
        });
        var buffer = new Collider[8];
        Assert.Equal(1, PhysicsQueries.OverlapSphere(Vector3.Zero, 1f, buffer));
        Assert.True(PhysicsQueries.Raycast(new Vector3(1, 2, 1), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(2f, hit.Distance, 3);
    }
}
