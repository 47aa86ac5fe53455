/*
 * Tests what a looker can see, by calling SightCone.InFOV directly and by watching the component's
 * flag from frame to frame. The theory pairs a situation's name with an expected answer: Build
 * turns the name into a scene and fills a Sight with the arguments, a step runs, and then InFOV is
 * asked. The overlap test crowds the looker with colliders to reach the limit on how many are
 * examined. The remaining tests take their monster and player from StalkerFixture and check where
 * the result goes: the flag, the brain and the debug lines.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Threats;

public sealed class SightConeTests
{
    /// <summary>
    /// Positions in the situations are offsets from this point, so a target placed at Eye plus an
    /// offset in x and z has its origin level with the looker's eyes.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>A looker at eye height facing +z with a 45° half-angle and 10 m of sight, and a target.</summary>
    private sealed class Sight
    {
        /// <summary>
        /// Build must assign this before InFOV is called; the null here only quiets the compiler.
        /// </summary>
        public Transform Looker = null!;
        /// <summary>
        /// Stays null in the situation without a target, and that null is what InFOV then receives.
        /// </summary>
        public Transform? Target;
        public float MaxAngle = 45f;
        public float MaxRadius = 10f;
    }

    /// <summary>
    /// Returns the transform of the outer object even when the capsule sits on the child. In that
    /// case the collider an overlap reports has a different transform from the target, which is the
    /// point of the child situation.
    /// </summary>
    private static Transform Target(Scene scene, Vector3 position, bool colliderOnChild = false, Vector3 centre = default, float height = 2f)
    {
        var target = scene.CreateObject("Target");
        target.Transform.Position = position;
        var holder = colliderOnChild ? target.CreateChild("Body") : target;
        var body = holder.AddComponent<CapsuleCollider>();
        body.Center = centre;
        body.Height = height;
        return target.Transform;
    }

    /// <summary>
    /// Turns +z about the vertical axis and scales it, keeping eye height. For 30 degrees and 6 m
    /// the point lies 3 m to the side and about 5.2 m ahead.
    /// </summary>
    private static Vector3 Yawed(float degrees, float distance) => Eye + Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, degrees, 0f)) * distance;

    /// <summary>
    /// Places the objects for one named situation and writes the matching arguments into sight.
    /// Values a case doesn't touch keep the defaults of 45 degrees and 10 m.
    /// </summary>
    private static void Build(Scene scene, string situation, Sight sight)
    {
        sight.Looker = scene.CreateObject("Looker").Transform;
        sight.Looker.Position = Eye;
        switch (situation)
        {
            case "in the open ahead":
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 6f));
                break;
            case "exactly at the cone's edge":
            case "a hair past the cone's edge":
                sight.Target = Target(scene, Yawed(30f, 6f));
                // The edge is measured from the placed target instead of being taken as 30
                // degrees, because rounding in the rotation and the normalising could shift the
                // angle by a few bits and make an exact comparison meaningless.
                var d = Vector3.Normalize(sight.Target.Position - Eye);
                d.Y = 0f;
                float edge = Angles.Between(Vector3.UnitZ, d);
                // With the limit equal to the measured angle the target must be seen, so the limit
                // is inclusive. BitDecrement gives the next smaller float, which puts the same
                // target outside by the least possible amount.
                sight.MaxAngle = situation.StartsWith("exactly") ? edge : MathF.BitDecrement(edge);
                break;
            case "half a degree past the cone's edge":
                sight.MaxAngle = 30f;
                sight.Target = Target(scene, Yawed(30.5f, 6f));
                break;
            case "behind a wall":
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 6f));
                var wall = scene.CreateObject("Wall");
                // The wall stands halfway to the target and reaches from y = 0 to y = 3, so it
                // covers the level line of sight at 1.5.
                wall.Transform.Position = Eye + new Vector3(0f, 0f, 3f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
                break;
            case "its collider on a child":
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 6f), colliderOnChild: true);
                break;
            case "straight above, with a narrow cone":
                // The offset has no horizontal part. Measured in space the target is 90 degrees
                // off the forward direction, far outside 5 degrees, yet it is expected to be seen:
                // height doesn't count towards the angle.
                sight.MaxAngle = 5f;
                sight.Target = Target(scene, Eye + new Vector3(0f, 5f, 0f));
                break;
            case "straight below, behind the floor":
                sight.MaxAngle = 5f;
                // The target's origin is at y = -2.5 and the floor fills -0.2 to 0, so the floor
                // cuts the line from the eye. The angle is no obstacle, as the case above shows,
                // which leaves the floor as the reason for not being seen.
                sight.Target = Target(scene, Eye + new Vector3(0f, -4f, 0f));
                var floor = scene.CreateObject("Floor");
                floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
                break;
            case "level ahead of a looker tilted 60° down":
                // The looker's own tilt does count, unlike the target's height. A level target is
                // 60 degrees from this forward direction, over the limit of 45; with the 30 degree
                // tilt of the next case it is inside.
                sight.Looker.Rotation = Angles.Euler(60f, 0f, 0f);
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 6f));
                break;
            case "level ahead of a looker tilted 30° down":
                sight.Looker.Rotation = Angles.Euler(30f, 0f, 0f);
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 6f));
                break;
            case "standing behind a low table":
            case "standing behind a wall":
            case "standing 13.9 m off, the looker's eyes 2.1 m above his feet":
            {
                // A player as the levels make him: his origin at his feet, his collider's centre at his waist.
                sight.MaxRadius = 14f;
                // At 13.9 m the feet are sqrt(13.9² + 2.1²), about 14.06 m, from the eyes and the
                // waist, 1.2 m below them, about 13.95 m. With a radius of 14 the expected
                // sighting holds only if the distance is taken to the collider's centre and not to
                // the origin.
                float distance = situation.Contains("13.9") ? 13.9f : 6f;
                sight.Target = Target(scene, new Vector3(0f, Eye.Y - 2.1f, distance), centre: new Vector3(0f, 0.9f, 0f), height: 1.8f);
                if (situation.Contains("table") || situation.Contains("wall"))
                {
                    // The feet are at y = -0.6, so the table's top is at 0.2 and the wall's at
                    // 2.0. A line from the eyes at 1.5 to the waist at 0.3 is still at 0.36 over
                    // the table's far edge and passes. A line to the feet would run into the
                    // table, and the wall stops both.
                    float height = situation.Contains("table") ? 0.8f : 2.6f;
                    var cover = scene.CreateObject("Cover");
                    cover.Transform.Position = new Vector3(0f, Eye.Y - 2.1f + height / 2f, distance - 0.8f);
                    cover.AddComponent<BoxCollider>().Size = new Vector3(1.6f, height, 1f);
                }
                break;
            }
            case "out of range":
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, 12f));
                break;
            case "behind the looker":
                sight.Target = Target(scene, Eye + new Vector3(0f, 0f, -6f));
                break;
            case "no target set":
                // The target is put in plain view but not stored in sight, so InFOV must answer
                // false for a null target even though there is something to see.
                Target(scene, Eye + new Vector3(0f, 0f, 6f));
                break;
            default:
                // A name in Situations without a case here fails its test instead of running
                // against an empty scene.
                throw new ArgumentException(situation);
        }
    }

    /// <summary>
    /// Each name is a key into Build's switch, and some cases also look for words inside it, such
    /// as "exactly", "13.9", "table" and "wall". Change a name in both places, and keep those
    /// words.
    /// </summary>
    public static TheoryData<string, bool> Situations => new()
    {
        { "in the open ahead", true },
        { "exactly at the cone's edge", true },
        { "a hair past the cone's edge", false },
        { "half a degree past the cone's edge", false },
        { "behind a wall", false },
        { "its collider on a child", false },
        { "straight above, with a narrow cone", true },
        { "straight below, behind the floor", false },
        { "level ahead of a looker tilted 60° down", false },
        { "level ahead of a looker tilted 30° down", true },
        { "standing behind a low table", true },
        { "standing behind a wall", false },
        { "standing 13.9 m off, the looker's eyes 2.1 m above his feet", true },
        { "out of range", false },
        { "behind the looker", false },
        { "no target set", false },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void A_target_is_seen_only_inside_the_cone_in_range_and_in_the_open(string situation, bool seen)
    {
        var sight = new Sight();
        using var h = new Harness(scene => Build(scene, situation, sight));
        h.Step();

        Assert.Equal(seen, SightCone.InFOV(sight.Looker, sight.Target, sight.MaxAngle, sight.MaxRadius));
    }

    [Fact]
    public void Only_the_first_200_colliders_that_the_overlap_reports_are_examined()
    {
        // Assigned inside the scene callback and read after it, hence the nulls that only satisfy
        // the compiler.
        Transform looker = null!, target = null!;
        var clutter = new List<SceneObject>();
        using var h = new Harness(scene =>
        {
            looker = scene.CreateObject("Looker").Transform;
            looker.Position = Eye;
            // Made first and standing apart, the target comes last in the overlap's report.
            target = Target(scene, Eye + new Vector3(0f, 0f, 6f));
            // Clutter behind the looker: in range, out of the cone, so it never hides the target.
            var random = new Random(3);
            // The fixed seed repeats the layout from run to run. Each sphere is 1 to 7 m behind
            // the eyes and at most about 8.1 m away, so all 400 fall within the 10 m overlap.
            for (int i = 0; i < 400; i++)
            {
                var o = scene.CreateObject("Clutter" + i);
                o.Transform.Position = Eye + new Vector3((float)random.NextDouble() * 8f - 4f, (float)random.NextDouble() * 2f - 1f, -1f - (float)random.NextDouble() * 6f);
                o.AddComponent<SphereCollider>().Radius = 0.1f;
                clutter.Add(o);
            }
        });
        h.Step();
        // The buffer is larger than the 401 expected hits, so the count and the target's place in
        // the report aren't cut short by it.
        var everything = new Collider[1000];
        int count = PhysicsQueries.OverlapSphere(Eye, 10f, everything);
        int rank = Array.FindIndex(everything, 0, count, c => c.Transform == target);
        Assert.Equal(401, count);
        // Guards the premise of the test: if the engine reported the target earlier, the next
        // assertion would fail for another reason than the limit. A target missing from the report
        // has rank -1 and fails here too.
        Assert.True(rank >= SightCone.OverlapSlots, $"the fixture should report the target past the 200th, not at {rank}");

        Assert.False(SightCone.InFOV(looker, target, 45f, 10f));

        // 150 spheres and the target make 151 colliders, which fit in the slots whatever order
        // they are reported in. The target hasn't moved, so the crowding alone explains the
        // earlier false.
        foreach (var o in clutter.Skip(150)) o.SetActive(false);
        h.Step();
        Assert.True(SightCone.InFOV(looker, target, 45f, 10f));
    }

    [Fact]
    public void Every_frame_the_flag_follows_the_target_and_goes_to_the_AI_of_an_Enemy()
    {
        using var h = new Harness(scene => StalkerFixture.Build(scene, playerAt: new Vector3(0f, 0f, 6f)));
        var fov = h.Get<SightCone>(StalkerFixture.Monster);
        var ai = h.Get<StalkerBrain>(StalkerFixture.Monster);
        var player = h.Find(StalkerFixture.Player).Transform;
        var seen = new List<(bool Flag, bool Spotted)>();
        // In turn: ahead, behind, about 31 degrees to the side at 5.8 m, beyond the fixture's 15
        // m, and ahead again. The flag therefore has to change in both directions.
        var positions = new[] { new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, -6f), new Vector3(3f, 0f, 5f), new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 4f) };
        h.Step();
        foreach (var p in positions)
        {
            player.Position = p;
            ai.SpottedPlayer = !ai.SpottedPlayer; // whatever it held, the next frame overwrites it
            h.Step();
            seen.Add((fov.IsInFov, ai.SpottedPlayer));
        }

        Assert.Equal(new[] { (true, true), (false, false), (true, true), (false, false), (true, true) }, seen);
    }

    [Fact]
    public void A_looker_with_another_tag_keeps_its_flag_but_tells_no_AI()
    {
        // The fixture still gives the cone its reference to the brain, so the tag is the one
        // difference from the test above.
        using var h = new Harness(scene => StalkerFixture.Build(scene, playerAt: new Vector3(0f, 0f, 6f), monsterTag: "Untagged"));
        var fov = h.Get<SightCone>(StalkerFixture.Monster);
        var ai = h.Get<StalkerBrain>(StalkerFixture.Monster);
        var player = h.Find(StalkerFixture.Player).Transform;
        var flags = new List<bool>();
        foreach (var z in new[] { 6f, -6f, 6f })
        {
            player.Position = new Vector3(0f, 0f, z);
            h.Step();
            flags.Add(fov.IsInFov);
            Assert.False(ai.SpottedPlayer);
        }

        Assert.Equal(new[] { true, false, true }, flags);
    }

    [Fact]
    public void The_sight_aid_is_drawn_only_with_debug_drawing_on()
    {
        using var h = new Harness(scene => StalkerFixture.Build(scene, playerAt: new Vector3(0f, 0f, 6f)));
        var lines = h.Runtime.System<Kraw.Engine.Rendering.DebugLines>();
        h.Step();
        Assert.Empty(lines.Lines);

        h.Runtime.DebugDraw = true;
        h.Step();
        var colours = lines.Lines.Select(l => l.Color).ToList();
        Assert.Contains(Kraw.Engine.Rendering.Color.Green, colours);
        // The numbers of blue and black lines are exact, while green and red need only be present.
        // An extra line in blue or black, or a second one per frame, breaks this test.
        Assert.Equal(2, colours.Count(c => c == Kraw.Engine.Rendering.Color.Blue));
        Assert.Single(colours, c => c == Kraw.Engine.Rendering.Color.Black);

        h.Find(StalkerFixture.Player).Transform.Position = new Vector3(0f, 0f, -6f);
        h.Step();
        Assert.Contains(Kraw.Engine.Rendering.Color.Red, lines.Lines.Select(l => l.Color));
    }
}
