/*
 * Checks how colliders behave in a running scene: their layers and masks, world triangles, static
 * state, and what rays report after objects are copied, resized, dropped or reparented. A test
 * builds its scene in a Harness, changes it where needed, advances it with Step or RunSeconds, and
 * reads the outcome through the static PhysicsQueries. Those queries take no scene argument, so
 * the harness has to stay alive until the last of them. PhysicsQueries.Raycast returns true on a
 * hit.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Physics;

using Physics = Kraw.Engine.Physics.PhysicsQueries;

public class ColliderTests
{
    /// <summary>
    /// Names match by case, and an unknown or empty name gives -1. The way back from number to name
    /// is checked for found layers alone, since -1 names none.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Playeractable", 8)]
    [InlineData("playeractable", -1)]
    [InlineData("", -1)]
    public void Layers_are_found_by_their_exact_names(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void Masks_combine_named_layers_and_the_default_ray_mask_leaves_out_ignore_raycast()
    {
        // Bits 0 and 8 make 257. The unknown name must add nothing: shifting by its -1 would set
        // the top bit in C#.
        Assert.Equal((1 << 0) | (1 << 8), Layers.GetMask("Default", "Playeractable", "NoSuchLayer"));
        Assert.False(Layers.Contains(PhysicsQueries.DefaultRaycastLayers, Layers.IgnoreRaycast));
        Assert.True(Layers.Contains(PhysicsQueries.DefaultRaycastLayers, Layers.Playeractable));
        // 40 is beyond the 32 layers an int mask can hold, and yields an empty name instead of an
        // exception. Renaming a built-in layer, by contrast, throws.
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(Layers.IgnoreRaycast, "Other"));
    }

    [Fact]
    public void World_triangles_cover_each_shape_facing_outwards()
    {
        using var h = new Harness(scene =>
        {
            var box = scene.CreateStaticBox("Box", new Vector3(10, 0, 0), new Vector3(2, 1, 4), new Vector3(0, 90, 0));
            box.Transform.LocalScale = new Vector3(1, 2, 1);
            scene.CreateObject("Ball").AddSphereCollider(0.5f, new Vector3(0, 3, 0));
            scene.CreateObject("Pill").AddCapsuleCollider(0.5f, 2f, direction: CapsuleAxis.X);
        });
        foreach (var name in new[] { "Box", "Ball", "Pill" })
        {
            var collider = h.Find(name).GetComponent<Collider>()!;
            var triangles = new List<Vector3>();
            collider.AppendWorldTriangles(triangles);
            // A box needs 12 triangles, or 36 points, which is the least accepted here; the round
            // shapes must have at least as many.
            Assert.True(triangles.Count >= 36 && triangles.Count % 3 == 0, $"{name}: {triangles.Count} points");
            // The mean of the points lies inside these convex shapes, so a triangle faces outwards
            // when its normal, by the cross product of its edges, points away from that centre.
            var center = triangles.Aggregate(Vector3.Zero, (a, b) => a + b) / triangles.Count;
            for (int i = 0; i < triangles.Count; i += 3)
            {
                var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
                var normal = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(normal, (a + b + c) / 3f - center) > 0f, $"{name}: triangle {i / 3} faces inwards");
            }
        }
        var boxTriangles = new List<Vector3>();
        h.Get<BoxCollider>("Box").AppendWorldTriangles(boxTriangles);
        // Turned a quarter about y and stretched to 2 m high: it spans x 8..12, y -1..1, z -1..1.
        Assert.Equal(8f, boxTriangles.Min(p => p.X), 3);
        Assert.Equal(12f, boxTriangles.Max(p => p.X), 3);
        Assert.Equal(1f, boxTriangles.Max(p => p.Y), 3);
        Assert.Equal(1f, boxTriangles.Max(p => p.Z), 3);
    }

    [Fact]
    public void Only_colliders_without_a_dynamic_or_kinematic_body_are_static()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Wall", Vector3.Zero, Vector3.One);
            var crate = scene.CreateStaticBox("Crate", new Vector3(3, 0, 0), Vector3.One);
            crate.AddRigidbody().IsKinematic = true;
            // The mover has no Rigidbody added to it, yet it must not count as static, because it
            // is itself a moving collider.
            scene.CreateObject("Player").AddCapsuleMover();
        });
        Assert.True(h.Get<BoxCollider>("Wall").IsStatic);
        Assert.False(h.Get<BoxCollider>("Crate").IsStatic);
        Assert.False(h.Get<CapsuleMover>("Player").IsStatic);
    }

    [Fact]
    public void A_copy_of_a_template_collides_on_its_own()
    {
        using var h = new Harness(scene =>
        {
            var trap = scene.CreateObject("Trap");
            trap.AddBoxCollider(Vector3.One, isTrigger: false);
            trap.SetActive(false);
        });
        var template = h.Scene.Roots.Single(o => o.Name == "Trap");
        // The template is inactive and so is its copy, which has to be switched on before a ray
        // can hit it.
        var copy = SceneObject.Instantiate(template, new Vector3(0, 0, 4), Quaternion.Identity);
        copy.SetActive(true);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(copy, hit.SceneObject);
        // Copied from the active copy, not from the template, and that copy is then destroyed. The
        // second must still collide on its own: its centre is at z = 2 and its front face at 1.5.
        var second = SceneObject.Instantiate(copy, new Vector3(0, 0, 2), Quaternion.Identity);
        copy.Destroy();
        h.Step();
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Same(second, hit.SceneObject);
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Changing_a_size_at_run_time_reshapes_the_collider()
    {
        using var h = new Harness(scene => scene.CreateStaticBox("Door", new Vector3(0, 0, 5), Vector3.One));
        var door = h.Get<BoxCollider>("Door");
        // The door is 1 m wide and reaches x = 0.5, so the ray at 1.5 passes it. At 4 m it reaches
        // x = 2 and is hit, with no simulation step in between.
        Assert.False(PhysicsQueries.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 10f));
        door.Size = new Vector3(4, 1, 1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 10f));
        door.IsTrigger = true;
        Assert.False(PhysicsQueries.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 10f, triggers: QueryTriggers.Ignore));
    }
}

public class BodyShapeTests
{
    /// <summary>
    /// Both placements put the same slab 0.5 m above the body's origin, once through a child object
    /// and once through the collider's centre, so they must land alike.
    /// </summary>
    [Theory]
    [InlineData("child")]
    [InlineData("center")]
    public void A_collider_off_its_body_origin_lands_where_its_own_shape_touches(string placement)
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var crate = scene.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 3, 0);
            var body = crate.AddRigidbody();
            // Without this the crate could tip on landing, and its height would no longer tell
            // where the shape touched.
            body.FreezeRotation = true;
            if (placement == "child")
            {
                var lid = crate.CreateChild("Lid");
                lid.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                lid.AddBoxCollider(new Vector3(1, 0.2f, 1));
            }
            else crate.AddBoxCollider(new Vector3(1, 0.2f, 1), center: new Vector3(0, 0.5f, 0));
        });
        h.RunSeconds(3f);
        // The shape's bottom (0.4 above the body's origin) rests on the floor.
        Assert.Equal(-0.4f, h.Find("Crate").Transform.Position.Y, 1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("Crate", hit.SceneObject!.Name);
        // The slab's top is 0.6 above the origin, and the origin rests at -0.4, so the ray meets
        // it at 0.2. The hit names the body's object even when the collider sits on the child.
        Assert.Equal(0.2f, hit.Point.Y, 1);
    }

    [Fact]
    public void A_capsule_along_x_is_long_across_and_thin_up_and_down()
    {
        using var h = new Harness(scene =>
        {
            var pipe = scene.CreateObject("Pipe");
            pipe.Transform.Position = new Vector3(0, 0, 5);
            pipe.AddCapsuleCollider(0.25f, 4f, direction: CapsuleAxis.X);
        });
        // The length of 4 includes the round ends, so the capsule spans x from -2 to 2: 1.6 hits
        // and 2.1 misses. If the ends were added on top it would reach 2.25. The last ray passes
        // 0.3 above the axis, outside the radius of 0.25.
        Assert.True(PhysicsQueries.Raycast(new Vector3(1.6f, 0, 0), Vector3.UnitZ, 10f));
        Assert.False(PhysicsQueries.Raycast(new Vector3(2.1f, 0, 0), Vector3.UnitZ, 10f));
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, 10f));
    }
}

public class ReparentTests
{
    [Fact]
    public void A_collider_put_under_a_body_reports_the_body_and_taken_out_again_its_own_object()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Plank", new Vector3(0, 0, 5), Vector3.One);
            var hand = scene.CreateObject("Hand");
            hand.AddRigidbody().IsKinematic = true;
        });
        var plank = h.Find("Plank");
        // The hand has no collider of its own, so a hit that names it can come from the plank's
        // box alone. Joining the moving body must also end the box's static state, and leaving it
        // must restore both.
        plank.Transform.SetParent(h.Find("Hand").Transform);
        // The steps let the simulation run with the new parent before the ray is cast.
        h.Step(2);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Hand", hit.SceneObject!.Name);
        Assert.False(plank.GetComponent<BoxCollider>()!.IsStatic);
        plank.Transform.SetParent(null);
        h.Step(2);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Plank", hit.SceneObject!.Name);
        Assert.True(plank.GetComponent<BoxCollider>()!.IsStatic);
    }
}
