using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

[Collection(Kraw.Engine.Tests.AllocationCollection.Name)]
public class StaticBatchTests
{
    /// <summary>A camera looking down +z at a row of plaster boxes 1 m apart (z = 5, 6, ...), all inside one 8 m column.</summary>
    private static Harness Row(int boxes, Action<Scene, SceneObject[], Material>? more = null) => new(scene =>
    {
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(1, 1, 0);
        cam.AddComponent<Camera>();
        var plaster = new Material(Color.Gray, "plaster");
        var row = new SceneObject[boxes];
        for (int i = 0; i < boxes; i++)
        {
            var o = row[i] = scene.CreateObject($"Box {i}");
            // Box i is centred at z = 1 + i, so three boxes fill x 0.5 to 1.5 and z 0.5 to 3.5,
            // within the column that runs from 0 to 8 on both axes.
            o.Transform.Position = new Vector3(1, 0.5f, 1 + i);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = plaster;
        }
        // The callback receives the boxes and their material, so a test can reparent a box or add
        // objects that qualify for the same batch.
        more?.Invoke(scene, row, plaster);
    });

    private static CameraView View(Harness h) => h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];

    /// <summary>
    /// Sorting makes the result independent of draw order. Ordinal order puts capitals before small
    /// letters, so "batch" comes after every object name used here.
    /// </summary>
    private static string[] Drawn(CameraView view) => view.Opaque.Select(d => d.Renderer?.Name ?? "batch").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Boxes_that_never_move_and_share_a_material_draw_as_one_mesh_in_world_space()
    {
        using var h = Row(3);
        var view = View(h);
        var batch = Assert.Single(view.Opaque);
        Assert.Null(batch.Renderer);
        Assert.Equal(Matrix4x4.Identity, batch.World);
        Assert.Equal(3 * 12, batch.Mesh.GetTriangles(0).Length / 3);
        // Indexed as the boxes are: no more vertices to shade than the three boxes drawn one by one.
        Assert.Equal(3 * Meshes.Cube().Vertices.Length, batch.Mesh.Vertices.Length);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), batch.Mesh.BoundsMin);
        Assert.Equal(new Vector3(1.5f, 1f, 3.5f), batch.Mesh.BoundsMax);
        // Lookups still find the objects as they were built.
        Assert.NotNull(h.Find("Box 1").GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Switching_batching_off_draws_every_renderer_again()
    {
        using var h = Row(3);
        // This frame forms the batch first, so the switch has to undo an existing merge and not
        // merely prevent one.
        View(h);
        h.Runtime.System<RenderWorld>().StaticBatching = false;
        Assert.Equal(["Box 0", "Box 1", "Box 2"], Drawn(View(h)));
    }

    /// <summary>
    /// Each change is applied to Box 1 after it has been merged. The names are more than labels:
    /// the test compares them to choose what it expects, so renaming a case means changing the test
    /// too. "parent moved" needs a box that has a parent.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Changes => new()
    {
        { "moved", o => o.Transform.Position += Vector3.UnitX },
        { "switched off", o => o.SetActive(false) },
        { "renderer disabled", o => o.GetComponent<MeshRenderer>()!.Enabled = false },
        { "own material", o => o.GetComponent<MeshRenderer>()!.Material!.Color = Color.Red },
        { "other mesh", o => o.GetComponent<MeshRenderer>()!.Mesh = Meshes.Sphere() },
        { "mesh edited", o => o.GetComponent<MeshRenderer>()!.Mesh!.MarkChanged() },
        { "parent moved", o => o.Transform.Parent!.Position += Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_box_that_changes_leaves_its_batch_and_the_rest_are_merged_again(string change, Action<SceneObject> apply)
    {
        using var h = Row(3, (scene, row, _) => row[1].Transform.SetParent(scene.CreateObject("Shelf").Transform, keepWorldPose: true));
        Assert.Single(View(h).Opaque);
        var box = h.Find("Box 1");
        apply(box);
        var view = View(h);
        var expected = change is "switched off" or "renderer disabled" ? new[] { "batch" } : ["Box 1", "batch"];
        Assert.Equal(expected, Drawn(view));
        Assert.Equal(2 * 12, VisibleTriangles(view.Opaque.Single(d => d.Renderer == null).Mesh));
        // Once out, it stays out, even when it is back as it was.
        if (change == "moved") { box.Transform.Position -= Vector3.UnitX; Assert.Equal(["Box 1", "batch"], Drawn(View(h))); }
    }

    /// <summary>Triangles of a mesh that cover any area: those of members that left are folded to a point.</summary>
    private static int VisibleTriangles(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        int count = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 1e-12f) count++;
        return count;
    }

    [Fact]
    public void A_pool_of_parked_boxes_handed_out_one_by_one_keeps_its_mesh_until_half_of_it_is_gone()
    {
        // Six boxes parked in a row; a script takes them away one at a time, as a runner's road does with its props.
        using var h = Row(6);
        var world = h.Runtime.System<RenderWorld>();
        View(h);
        var batch = View(h).Opaque.Single(d => d.Renderer == null).Mesh;
        var arrays = batch.Vertices;
        for (int taken = 1; taken <= 3; taken++)
        {
            h.Find($"Box {taken - 1}").Transform.Position += new Vector3(0, 0, 40);
            world.BuildFrame(1280, 720);
            Assert.Same(arrays, batch.Vertices);
            Assert.Equal((6 - taken) * 12, VisibleTriangles(batch));
            // What left does not stretch the batch's bounds: it is culled and lit where the rest are.
            Assert.True(batch.BoundsMax.Z < 6.51f, $"bounds reach z = {batch.BoundsMax.Z}");
        }
        // Once more than half of it has left, it is merged anew from the two that stay.
        h.Find("Box 3").Transform.Position += new Vector3(0, 0, 40);
        var view = View(h);
        Assert.NotSame(arrays, batch.Vertices);
        Assert.Equal(2 * Meshes.Cube().Vertices.Length, batch.Vertices.Length);
        Assert.Equal(2 * 12, VisibleTriangles(batch));
        Assert.Equal(["Box 0", "Box 1", "Box 2", "Box 3", "batch"], Drawn(view));
    }

    [Fact]
    public void Taking_a_box_out_of_a_batch_allocates_nothing()
    {
        using var h = Row(6);
        var world = h.Runtime.System<RenderWorld>();
        for (int i = 0; i < 3; i++) world.BuildFrame(1280, 720);
        // The boxes' own bookkeeping of a move, done once before measuring.
        h.Find("Box 0").Transform.Position += new Vector3(0, 0, 40);
        world.BuildFrame(1280, 720);
        world.BuildFrame(1280, 720);
        h.Find("Box 1").Transform.Position += new Vector3(0, 0, 40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.BuildFrame(1280, 720);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void What_moves_animates_or_is_see_through_draws_on_its_own_and_a_lone_box_stays_as_it_is()
    {
        using var h = Row(2, (scene, _, plaster) =>
        {
            var figure = scene.CreateObject("Figure");
            // The parts below share the plaster material and the column of the row, so the
            // ClipPlayer on their parent is what keeps them out of the batch.
            figure.AddComponent<ClipPlayer>();
            foreach (var name in new[] { "Arm", "Leg" })
            {
                var part = scene.CreateObject(name);
                part.Transform.SetParent(figure.Transform);
                part.Transform.LocalPosition = new Vector3(1, 0.5f, 2);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Cube();
                r.SharedMaterial = plaster;
            }
            // An alpha of 0.4 makes the panes see-through. They share a material and a column, yet
            // must stay separate so that they can be sorted by distance: Pane 1 at z = 5 is drawn
            // before Pane 0 at z = 4.
            var glass = new Material(new Color(1, 1, 1, 0.4f), "glass");
            for (int i = 0; i < 2; i++)
            {
                var pane = scene.CreateObject($"Pane {i}");
                pane.Transform.Position = new Vector3(1, 0.5f, 4 + i);
                var r = pane.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Cube();
                r.SharedMaterial = glass;
            }
            var lone = scene.CreateObject("Lone");
            lone.Transform.Position = new Vector3(1, 0.5f, 6);
            var l = lone.AddComponent<MeshRenderer>();
            l.Mesh = Meshes.Cube();
            // Its material belongs to no other renderer, so there is nothing to merge it with and
            // its draw keeps its renderer.
            l.SharedMaterial = new Material(Color.Red, "paint");
        });
        var view = View(h);
        Assert.Equal(["Arm", "Leg", "Lone", "batch"], Drawn(view));
        Assert.Equal(["Pane 1", "Pane 0"], view.Transparent.Select(d => d.Renderer!.Name));
    }

    // x from -7 to 13 and z from -8 to 12 cross the borders at 0 and 8: nine 8 m columns. A field of
    // 100 m would be 13 a side; it is cut at 32 m columns instead (-47 to 53: four a side).
    [Theory]
    [InlineData(20f, 8f, 9)]
    [InlineData(100f, 32f, 16)]
    public void A_ground_larger_than_a_column_is_cut_at_the_borders_without_losing_or_doubling_any_of_it(float side, float column, int pieces)
    {
        using var h = new Harness(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, side * 1.5f, -1);
            cam.Transform.Rotation = Angles.Euler(89f, 0f, 0f);
            cam.AddComponent<Camera>();
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(3, 0, 2);
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Plane(side, side, 3);
            r.SharedMaterial = new Material(Color.Gray, "soil");
        });
        var batches = View(h).Opaque;
        Assert.All(batches, b => Assert.Null(b.Renderer));
        Assert.Equal(pieces, batches.Count);
        float area = 0;
        foreach (var b in batches)
        {
            var v = b.Mesh.Vertices;
            var t = b.Mesh.GetTriangles(0);
            for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
            Assert.True(b.Mesh.BoundsMax.X - b.Mesh.BoundsMin.X <= column + 1e-4f);
            Assert.True(b.Mesh.BoundsMax.Z - b.Mesh.BoundsMin.Z <= column + 1e-4f);
            Assert.All(b.Mesh.Normals, n => Assert.Equal(1f, n.Y, 4));
        }
        Assert.Equal(side * side, area, 1);
    }

    [Fact]
    public void A_mirrored_box_keeps_its_front_faces_in_front()
    {
        using var h = Row(1, (scene, _, plaster) =>
        {
            var o = scene.CreateObject("Mirrored");
            o.Transform.Position = new Vector3(1, 0.5f, 3);
            // A negative scale on one axis reverses the winding of every triangle. The merged mesh
            // is drawn with the identity matrix, which no longer shows the mirroring, so the
            // corners must be put in order during the merge.
            o.Transform.LocalScale = new Vector3(-1, 1, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = plaster;
        });
        // A single draw shows that the mirrored box was merged with Box 0, so the loop below
        // checks both boxes.
        var batch = Assert.Single(View(h).Opaque);
        var v = batch.Mesh.Vertices;
        var n = batch.Mesh.Normals;
        var t = batch.Mesh.GetTriangles(0);
        // Every triangle winds so that its face normal agrees with its vertices' normals.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]]) > 0, $"triangle {i / 3} faces inwards");
    }
}

public class LightsPerDrawTests
{
    [Fact]
    public void Each_draw_is_lit_only_by_the_lights_that_reach_it_and_the_moon_lights_every_draw()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            scene.CreateObject("Moon").AddComponent<Light>().Type = LightType.Directional;
            for (int i = 0; i < 3; i++)
            {
                // Rooms 20 m apart, each with a lamp of 5 m above a box of its own colour.
                var box = scene.CreateObject($"Box {i}");
                box.Transform.Position = new Vector3(0, 0, 10 + 20 * i);
                var r = box.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Cube();
                // A material for each box keeps them from being merged, so every draw has its own
                // light mask and its own world matrix.
                r.SharedMaterial = new Material(Color.Gray, $"paint {i}");
                var lamp = scene.CreateObject($"Lamp {i}");
                lamp.Transform.Position = new Vector3(0, 2, 10 + 20 * i);
                lamp.AddComponent<Light>().Range = 5f;
            }
        });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        // The moon and all three lamps are visible to the view, so what each box leaves out is
        // decided per draw.
        Assert.Equal(4, view.VisibleLightCount);
        foreach (var item in view.Opaque)
        {
            // Bit i of a draw's mask stands for entry i of VisibleLights. Each box must have two
            // bits set: the moon, and the lamp 2 m above it, found by comparing z with M43, the z
            // translation of the world matrix. The next lamp is 20 m on and reaches only 5 m.
            var lights = Enumerable.Range(0, view.VisibleLightCount).Where(i => (item.LightMask & (1u << i)) != 0).Select(i => view.VisibleLights[i]).ToList();
            Assert.Equal(2, lights.Count);
            Assert.Contains(lights, l => l.Type == LightType.Directional);
            Assert.Contains(lights, l => l.Type == LightType.Point && Math.Abs(l.Position.Z - item.World.M43) < 0.01f);
        }
    }

    /// <summary>
    /// Two rooms side by side (A from x 0 to 6, B to 12, 6.1 m deep to the middle of their back wall),
    /// each with a lamp of 3.2 m; one floor 12 m long under both (cut by the 8 m columns at x = 8, not at
    /// the rooms' wall) and one back wall 7 m long that reaches into both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_floor_and_a_wall_that_reach_into_two_rooms_are_cut_at_the_rooms_wall_so_each_piece_pays_for_its_rooms_lamp(bool batching)
    {
        using var h = new Harness(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(6, 12, -6);
            cam.Transform.Rotation = Angles.Euler(50f, 0f, 0f);
            cam.AddComponent<Camera>();
            var rooms = new VisibilityRoom[2];
            for (int i = 0; i < 2; i++)
            {
                var room = scene.CreateObject($"Room {(char)('A' + i)}");
                room.Transform.Position = new Vector3(3 + 6 * i, 1.5f, 3.05f);
                rooms[i] = room.AddComponent<VisibilityRoom>();
                rooms[i].Size = new Vector3(6, 3, 6.1f);
                // Open to the sky, where the camera looks in from.
                var top = scene.CreateObject($"Top {(char)('A' + i)}").AddComponent<Portal>();
                top.Transform.Position = new Vector3(3 + 6 * i, 3, 3.05f);
                top.Transform.Rotation = Angles.Euler(90f, 0f, 0f);
                top.Size = new Vector2(6, 6.1f);
                top.To = rooms[i];
                var lamp = scene.CreateObject($"Lamp {(char)('A' + i)}");
                lamp.Transform.Position = new Vector3(3 + 6 * i, 2, 4.5f);
                lamp.AddComponent<Light>().Range = 3.2f;
            }
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(6, 0, 3);
            var f = floor.AddComponent<MeshRenderer>();
            f.Mesh = Meshes.Plane(12, 6, 4);
            f.SharedMaterial = new Material(Color.Gray, "boards");
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(6, 1.25f, 6.1f);
            wall.Transform.LocalScale = new Vector3(7, 2.5f, 0.2f);
            var w = wall.AddComponent<MeshRenderer>();
            w.Mesh = Meshes.Cube();
            w.SharedMaterial = new Material(Color.White, "plaster");
        }, options: new HarnessOptions { BeforeLoad = r => r.System<RenderWorld>().StaticBatching = batching });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        float floorArea = 0;
        int wallPieces = 0;
        foreach (var item in view.Opaque)
        {
            var lamps = Enumerable.Range(0, view.VisibleLightCount).Where(i => (item.LightMask & (1u << i)) != 0).Select(i => view.VisibleLights[i].Position.X).ToList();
            if (!batching)
            {
                // Drawn whole, each reaches both lamps: what the cut is for.
                Assert.Equal(2, lamps.Count);
                continue;
            }
            Assert.Null(item.Renderer);
            var (min, max) = (item.Mesh.BoundsMin, item.Mesh.BoundsMax);
            // Each piece lies in one room and is lit by that room's lamp alone.
            Assert.True(max.X <= 6 + 1e-4f || min.X >= 6 - 1e-4f, $"a piece from x {min.X} to {max.X} crosses the rooms' wall");
            Assert.Equal([min.X < 6 - 1e-4f ? 3f : 9f], lamps);
            if (item.Material.Name == "plaster") { wallPieces++; continue; }
            var v = item.Mesh.Vertices;
            var t = item.Mesh.GetTriangles(0);
            for (int i = 0; i < t.Length; i += 3) floorArea += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        }
        if (!batching) return;
        // Cut at the rooms' wall and, being cut, at the column's border too; and along its middle, where the rooms end.
        Assert.Equal(6, wallPieces);
        Assert.Equal(72f, floorArea, 2);
    }

    [Theory]
    // A 1 m box 6 m in front of a spot light of 30 degrees: aimed at it, past it, away from it, and
    // aimed just beside it, where the cone's edge still grazes the box.
    [InlineData(0f, true)]
    [InlineData(40f, false)]
    [InlineData(180f, false)]
    [InlineData(18f, true)]
    public void A_spot_light_lights_only_the_draws_its_cone_meets(float turnedAway, bool lit)
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var box = scene.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 0, 8);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = new Material(Color.Gray);
            var torch = scene.CreateObject("Torch");
            torch.Transform.Position = new Vector3(0, 0, 2);
            torch.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnedAway * MathF.PI / 180f);
            var spot = torch.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.SpotAngle = 30f;
            spot.Range = 20f;
        });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        Assert.Equal(1, view.VisibleLightCount);
        var draw = Assert.Single(view.Opaque);
        Assert.Equal(lit, draw.LightMask != 0);
    }

    [Fact]
    public void A_draw_within_reach_of_more_lamps_than_the_shader_takes_gets_the_nearest()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var box = scene.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 0, 5);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube();
            r.SharedMaterial = new Material(Color.Gray);
            for (int i = 0; i < 12; i++)
            {
                var lamp = scene.CreateObject($"Lamp {i}");
                // The lamps stand at z = 3 to 14, and with a range of 30 m all twelve reach the
                // box at z = 5.
                lamp.Transform.Position = new Vector3(0, 2, 3 + i);
                lamp.AddComponent<Light>().Range = 30f;
            }
        });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        var item = Assert.Single(view.Opaque);
        Assert.Equal(RenderWorld.MaxLights, System.Numerics.BitOperations.PopCount(item.LightMask));
        // The count alone would accept any eight lamps. The nearest to the box are those at z = 3
        // to 10, Lamp 0 to Lamp 7, which fill the first eight places of the visible lights, so the
        // mask must be 255.
        Assert.Equal((1u << RenderWorld.MaxLights) - 1, item.LightMask);
    }
}
