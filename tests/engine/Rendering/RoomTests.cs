/*
 * Checks that the renderer culls by room: a frame holds the draws of the rooms the eye can see
 * through open portals, and leaves out the rest. Row builds the one scene the tests share, with
 * the eye, its yaw, the door from B to C and static batching as its variables. Each test then
 * steps the harness if it needs a frame, builds one at 1280 by 720 and reads the first view. What
 * is drawn is told by material names, and which rooms are seen by the bits of RoomsSeen, where the
 * outside is bit 0 and the rooms follow in the order they were made.
 */
using System.Numerics;
using Kraw.TestKit;

using Kraw.Engine.Rendering;

namespace Kraw.Engine.Tests.Rendering;

public class RoomTests
{
    /// <summary>
    /// Three rooms in a row along +z, 4 m each (A from z 0 to 4, B to 8, C to 12), a doorway 1 m wide
    /// in the middle of each wall between them and a front door from the outside into A at z = 0. A
    /// box stands in each room and one outside, before the front door.
    /// </summary>
    private static Harness Row(Vector3 eye, float yaw, bool doorToC = true, bool batching = true) => new(scene =>
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Angles.Euler(0, yaw, 0);
        camera.AddComponent<Camera>();
        // The order of creation matters: the masks expected below give room i the bit i + 1, so A,
        // B and C must be made in this order.
        var rooms = new VisibilityRoom[3];
        for (int i = 0; i < 3; i++)
        {
            var o = scene.CreateObject($"Room {(char)('A' + i)}");
            // Centred at half its height of 3 m, so each room runs from y 0 to 3 and room i from z
            // 4i to 4i + 4. Neighbours share a wall plane with no gap, which the boxes' masks rely
            // on.
            o.Transform.Position = new Vector3(0, 1.5f, 2f + 4f * i);
            rooms[i] = o.AddComponent<VisibilityRoom>();
            rooms[i].Size = new Vector3(4f, 3f, 4f);
            Box(scene, $"Box {(char)('A' + i)}", new Vector3(1.2f, 0.5f, 2f + 4f * i));
        }
        Box(scene, "Box Outside", new Vector3(0.5f, 0.5f, -3f));
        // A null end of a portal stands for the outside; here it lets the eye pass between the
        // open air and room A.
        Portal(scene, "Front", new Vector3(0, 1f, 0), null, rooms[0]);
        Portal(scene, "AB", new Vector3(0, 1f, 4f), rooms[0], rooms[1]);
        Portal(scene, "BC", new Vector3(0, 1f, 8f), rooms[1], rooms[2]).Open = doorToC;
    }, options: new HarnessOptions { BeforeLoad = r => r.System<RenderWorld>().StaticBatching = batching });

    /// <summary>
    /// Each box gets a material of its own, named after the box. That keeps boxes from being merged
    /// with one another and lets Drawn recognise them when a batch has no renderer to name.
    /// </summary>
    private static void Box(Scene scene, string name, Vector3 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(0.6f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        r.SharedMaterial = new Material(new Color(0.5f, 0.5f, 0.5f), name);
    }

    /// <summary>
    /// The portal is centred 1 m up and 2 m high, so it reaches from the floor at y 0 to y 2, and
    /// it is returned so that the caller can shut it.
    /// </summary>
    private static Portal Portal(Scene scene, string name, Vector3 at, VisibilityRoom? from, VisibilityRoom? to)
    {
        var p = scene.CreateObject(name).AddComponent<Portal>();
        p.Transform.Position = at;
        p.Size = new Vector2(1f, 2f);
        p.From = from;
        p.To = to;
        return p;
    }

    /// <summary>
    /// Gives the names of the opaque draws in one frame. It reads the material and not the
    /// renderer, because a batched draw has no renderer.
    /// </summary>
    private static HashSet<string> Drawn(Harness h)
    {
        h.Step();
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        var names = new HashSet<string>();
        foreach (var item in view.Opaque) names.Add(item.Material.Name);
        return names;
    }

    public static TheoryData<string, Vector3, float, bool, string[], string[]> Views => new()
    {
        // where, eye, yaw, the door from B to C open, drawn, not drawn
        { "in A facing the doorway to B: A, B and C beyond it", new(0, 1.6f, 1f), 0f, true, ["Box A", "Box B", "Box C"], ["Box Outside"] },
        { "in A facing the front door: A and the outside", new(0, 1.6f, 3f), 180f, true, ["Box A", "Box Outside"], ["Box B", "Box C"] },
        { "in A with the door to C shut", new(0, 1.6f, 1f), 0f, false, ["Box A", "Box B"], ["Box C", "Box Outside"] },
        { "in B facing a wall (no doorway on screen)", new(0, 1.6f, 6f), 90f, true, ["Box B"], ["Box A", "Box C", "Box Outside"] },
        { "outside before the front door: through A into B and C", new(0, 1.6f, -5f), 0f, true, ["Box Outside", "Box A", "Box B", "Box C"], [] },
        { "outside, off to the side, the front door out of view", new(-8, 1.6f, -5f), 270f, true, [], ["Box A", "Box B", "Box C"] },
        { "standing in the doorway between A and B looking along the wall", new(0, 1.6f, 4f), 90f, true, [], ["Box C"] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_room_is_drawn_only_when_seen_through_open_portals(string where, Vector3 eye, float yaw, bool doorToC, string[] drawn, string[] hidden)
    {
        // Every view is tried with and without batching, since merged meshes and single renderers
        // must be culled alike. A box in neither list is left unchecked, as A and B are for the
        // eye in the doorway.
        foreach (bool batching in new[] { true, false })
        {
            using var h = Row(eye, yaw, doorToC, batching);
            var names = Drawn(h);
            foreach (var name in drawn) Assert.True(names.Contains(name), $"{where} (batching {batching}): {name} not drawn; drawn: {string.Join(", ", names)}");
            foreach (var name in hidden) Assert.False(names.Contains(name), $"{where} (batching {batching}): {name} drawn");
        }
    }

    [Fact]
    public void In_a_doorway_both_rooms_are_seen_whichever_way_the_eye_looks()
    {
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            using var h = Row(new Vector3(0, 1.6f, 4f), yaw);
            h.Step();
            var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
            // The eye stands exactly on the plane between A and B. The mask 0b110 keeps only the
            // bits of those two rooms, so seeing C or the outside as well, which depends on the
            // yaw, does not fail the test.
            Assert.Equal(0b110UL, view.RoomsSeen & 0b110UL);
        }
    }

    [Fact]
    public void Without_room_culling_everything_in_view_is_drawn()
    {
        using var h = Row(new Vector3(0, 1.6f, 3f), 180f);
        // With culling off the view reports all 64 bits set, so no room mask can exclude a draw.
        h.Runtime.System<RenderWorld>().RoomCulling = false;
        h.Step();
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        Assert.Equal(ulong.MaxValue, view.RoomsSeen);
    }

    public static TheoryData<string, Vector3, Vector3, ulong> Boxes => new()
    {
        // a box, its min and max, its mask (outside bit 0, A bit 1, B bit 2, C bit 3)
        { "wholly inside A", new(-1, 0, 1), new(1, 1, 2), 0b0010 },
        { "across the wall of A and B: both, and the outside, since no one room holds it", new(-1, 0, 3.9f), new(1, 1, 4.1f), 0b0111 },
        { "through the front wall: A and the outside", new(-1, 0, -0.5f), new(1, 1, 0.5f), 0b0011 },
        { "nowhere near a room", new(10, 0, 10), new(11, 1, 11), 0b0001 },
        { "a floor under all three rooms, reaching beyond them", new(-2, -0.1f, -1), new(2, 0.1f, 13), 0b1111 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_belongs_to_every_room_it_reaches_and_to_the_outside_unless_one_room_holds_it(string name, Vector3 min, Vector3 max, ulong expected)
    {
        using var h = Row(Vector3.Zero, 0);
        var rooms = h.Runtime.System<RenderWorld>().Rooms;
        // Compared through Assert.True so that a failure shows the case's name. For the box from z
        // 3.9 to 4.1, bits 1 and 2 come from A and B and bit 0 from the outside, giving 0b0111.
        Assert.True(expected == RoomVisibility.MaskOf(rooms, min, max), name);
    }
}
