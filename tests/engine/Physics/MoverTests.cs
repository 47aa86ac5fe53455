/*
 * Exercises the capsule mover by walking it over floors, steps, ramps, corners and crates and
 * checking where it ends up. Walker supplies the motion: on each physics step it turns its
 * velocity into one Move call and stores the returned flags. Room builds a floor, lets the test
 * add obstacles, then adds the player. A test usually sets Walker's velocity, runs the harness,
 * and reads position, height and grounding. Limits in the assertions are mostly an obstacle's face
 * minus the capsule's 0.5 m radius, with a small tolerance.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Physics;

using Physics = Kraw.Engine.Physics.PhysicsQueries;

/// <summary>Walks a capsule mover every physics step the way the player's low-level mover does: input velocity,
/// a push down while grounded, gravity while airborne.</summary>
internal sealed class Walker : Component
{
    /// <summary>
    /// Only X and Z are used; the vertical part is worked out in OnPhysicsStep, so a Y set here has
    /// no effect.
    /// </summary>
    public Vector3 Velocity;
    public float Gravity = 20f;
    /// <summary>
    /// Downward speed while grounded. It keeps each move pressing on the floor, so the mover goes
    /// on finding ground beneath it.
    /// </summary>
    public float AntiBump = 3f;
    public CapsuleMover Mover = null!;
    private float _vertical;
    /// <summary>
    /// One entry per physics step in order, so Skip(n) drops the first n steps and the last element
    /// is the latest move.
    /// </summary>
    public readonly List<CollisionFlags> Flags = new();

    /// <summary>
    /// Needs the CapsuleMover to be on the object already, so scenes add the mover before the
    /// Walker.
    /// </summary>
    protected internal override void OnCreate() => Mover = SceneObject.GetComponent<CapsuleMover>()!;

    protected internal override void OnPhysicsStep()
    {
        float dt = Time.FrameTime;
        // IsGrounded comes from the previous move. After walking off an edge, the speed carries on
        // from -3: with a step of 0.02 s the first airborne value is -3 - 20 * 0.02 = -3.4.
        _vertical = Mover.IsGrounded ? -AntiBump : _vertical - Gravity * dt;
        Flags.Add(Mover.Move(new Vector3(Velocity.X * dt, _vertical * dt, Velocity.Z * dt)));
    }
}

public class MoverTests
{
    private const float Skin = 0.015f;

    /// <summary>A floor whose top is y = 0 and a 2 m mover standing on it at (x, z), plus whatever the test adds.</summary>
    private static Harness Room(Action<Scene>? furnish = null, float x = 0f, float z = 0f) => new(scene =>
    {
        scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // Obstacles go in before the player, so they are already there when the mover is created.
        furnish?.Invoke(scene);
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(x, 1f + Skin, z);
        player.AddCapsuleMover();
        player.AddComponent<Walker>();
    });

    /// <summary>
    /// Position is the capsule's centre. CurrentHeight is the height it really has, which can be
    /// less than the requested Height under a low ceiling.
    /// </summary>
    private static float Bottom(CapsuleMover m) => m.Transform.Position.Y - m.CurrentHeight / 2f;

    [Fact]
    public void Resting_on_flat_ground_it_is_grounded_and_does_not_drift()
    {
        using var h = Room();
        var walker = h.Get<Walker>("Player");
        h.Step(5);
        var rest = walker.Transform.Position;
        h.RunSeconds(3f);
        // The first two moves are let off because the mover starts slightly above the floor; after
        // that, losing the ground for even one step fails the test.
        Assert.All(walker.Flags.Skip(2), f => Assert.True((f & CollisionFlags.Below) != 0));
        Assert.True(walker.Mover.IsGrounded);
        Assert.True((walker.Transform.Position - rest).Length() < 1e-4f, $"drifted to {walker.Transform.Position}");
        Assert.InRange(Bottom(walker.Mover), 0f, 0.03f);
        // Walker asks for 3 m/s downwards all this time, so a velocity near zero shows that it
        // reports the distance really covered, not the one requested.
        Assert.True(walker.Mover.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Velocity_is_the_last_move_over_its_step()
    {
        using var h = Room();
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(4, 0, 0);
        h.RunSeconds(0.5f);
        Assert.Equal(4f, walker.Mover.Velocity.X, 2);
        Assert.Equal(0f, walker.Mover.Velocity.Y, 2);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var h = Room(scene => scene.CreateStaticBox("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 0.2f)));
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(2, 0, 2);
        h.RunSeconds(3f);
        var p = walker.Transform.Position;
        // The wall's near face is at 2.9, so the centre has to stop at 2.4 or up to 5 cm short of
        // it.
        Assert.InRange(p.Z, 2.9f - 0.5f - 0.05f, 2.9f - 0.5f);
        // Unhindered, 2 m/s for 3 s gives 6 m along X, so sliding may cost at most 1 m.
        Assert.True(p.X > 5f, $"stopped at x = {p.X} instead of sliding");
        Assert.True(walker.Mover.IsGrounded);
        Assert.True((walker.Flags[^1] & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// These heights place the mover's default step offset at 0.3 or more and below 0.45.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, false)]
    public void It_climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        // The front face is at z = 2 and the top at stepHeight. A blocked mover stops with its
        // centre near 1.5, while one beyond 2.5 has its whole width on the step.
        using var h = Room(scene => scene.CreateStaticBox("Step", new Vector3(0, stepHeight / 2f, 7), new Vector3(4, stepHeight, 10)));
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(0, 0, 3);
        h.RunSeconds(2f);
        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"stuck at z = {p.Z}");
            Assert.InRange(Bottom(walker.Mover), stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            Assert.InRange(p.Z, 2f - 0.5f - 0.05f, 2f - 0.5f);
            Assert.InRange(Bottom(walker.Mover), -0.01f, 0.05f);
        }
        Assert.True(walker.Mover.IsGrounded);
    }

    [Fact]
    public void It_walks_up_a_flight_of_stairs()
    {
        using var h = Room(scene =>
        {
            // Six rises of 0.25 end at 1.5 m and six treads of 0.35 end at z = 4.1, which is where
            // the landing begins, at the same height.
            scene.CreateStairs("Stairs", new Vector3(0, 0, 2), steps: 6, rise: 0.25f, tread: 0.35f, width: 2f);
            scene.CreateStaticBox("Landing", new Vector3(0, 0.75f, 6.1f), new Vector3(2, 1.5f, 4));
        });
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(0, 0, 2.5f);
        h.RunSeconds(3f);
        Assert.InRange(Bottom(walker.Mover), 1.5f - 0.01f, 1.55f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void It_walks_up_slopes_within_the_limit_and_not_steeper_ones(float angle, bool climbs)
    {
        using var h = Room(scene => scene.CreateRamp("Ramp", new Vector3(0, 0, 2), width: 4f, length: 6f, angleDegrees: angle));
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(0, 0, 3);
        h.RunSeconds(3f);
        // Height of the ramp's upper end: 6 * sin 30° = 3, so a climber must get above 1.8. On a
        // slope too steep to walk, only a small rise at the foot is allowed.
        float top = 6f * MathF.Sin(angle * MathF.PI / 180f);
        if (climbs) Assert.True(Bottom(walker.Mover) > top * 0.6f, $"only reached {Bottom(walker.Mover)} of {top}");
        else Assert.True(Bottom(walker.Mover) < 0.35f, $"climbed to {Bottom(walker.Mover)}");
    }

    [Fact]
    public void Standing_on_a_walkable_slope_it_does_not_slide_and_on_a_steep_one_it_does()
    {
        // The player starts at x = 100, beyond the floor's edge at 30, and is put over each ramp
        // in turn by the loop below.
        using var h = Room(scene =>
        {
            scene.CreateRamp("Gentle", new Vector3(-3, 0, -2), width: 3f, length: 8f, angleDegrees: 30f);
            scene.CreateRamp("Steep", new Vector3(3, 0, -2), width: 3f, length: 8f, angleDegrees: 60f);
        }, x: 100f);
        var walker = h.Get<Walker>("Player");
        var mover = walker.Mover;
        foreach (var (x, angle, slides) in new[] { (-3f, 30f, false), (3f, 60f, true) })
        {
            // Dropped onto the ramp 2 m up its slope.
            float a = angle * MathF.PI / 180f;
            // For 30° the surface 2 m up the slope is at y = 1 and z = -0.27, so the centre starts
            // at y = 2.5. The extra 1.5 leaves room for the capsule's lower half, which needs more
            // height on a steeper slope.
            var drop = new Vector3(x, 2f * MathF.Sin(a) + 1.5f, -2f + 2f * MathF.Cos(a));
            walker.Transform.Position = drop;
            // The first second is for landing and the next one is for measuring, so the drop
            // itself does not count as creeping.
            h.RunSeconds(1f);
            var settled = walker.Transform.Position;
            h.RunSeconds(1f);
            if (slides)
            {
                Assert.True(settled.Z < drop.Z - 0.5f, $"stuck on the steep slope at {settled}");
            }
            else
            {
                Assert.True(MathF.Abs(settled.Z - drop.Z) < 0.05f, $"slid from {drop} to {settled}");
                Assert.True((walker.Transform.Position - settled).Length() < 1e-3f, $"creeping down from {settled}");
                Assert.True(mover.IsGrounded);
            }
        }
    }

    [Fact]
    public void Walking_into_a_corner_stops_there_without_pushing_into_either_wall()
    {
        using var h = Room(scene =>
        {
            scene.CreateStaticBox("North", new Vector3(0, 1.5f, 3.1f), new Vector3(10, 3, 0.2f));
            // Turned by 10° so the walls do not meet at a right angle, and sliding along one keeps
            // pushing the mover into the other.
            scene.CreateStaticBox("East", new Vector3(3.1f, 1.5f, 0), new Vector3(0.2f, 3, 10), new Vector3(0, 10, 0));
        });
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(3, 0, 3);
        h.RunSeconds(3f);
        var corner = walker.Transform.Position;
        h.RunSeconds(1f);
        Assert.True((walker.Transform.Position - corner).Length() < 1e-3f, $"still moving at {walker.Transform.Position}");
        Assert.True(corner.Z > 2f && corner.X > 2f, $"stopped short of the corner at {corner}");
        // Both caps touch nothing but the mover itself.
        Assert.True(OnlySelf(corner - Vector3.UnitY * 0.5f) && OnlySelf(corner + Vector3.UnitY * 0.5f), $"in a wall at {corner}");
    }

    private static bool OnlySelf(Vector3 center)
    {
        var buffer = new Collider[8];
        // The radius is 1 mm less than the capsule's, so resting against a wall does not count
        // while being inside it does. Only the first n slots are filled, hence Take(n).
        int n = PhysicsQueries.OverlapSphere(center, 0.5f - 1e-3f, buffer);
        return buffer.Take(n).All(c => c is CapsuleMover);
    }

    [Fact]
    public void At_twenty_metres_a_second_it_does_not_pass_through_a_thin_wall()
    {
        // At 20 m/s a step of 0.02 s covers 0.4 m, eight times the wall's thickness, so checking
        // only the end position of a move would jump over it.
        using var h = Room(scene => scene.CreateStaticBox("Wall", new Vector3(0, 1.5f, 5), new Vector3(20, 3, 0.05f)));
        var walker = h.Get<Walker>("Player");
        walker.Velocity = new Vector3(0, 0, 20);
        for (int i = 0; i < 40; i++)
        {
            h.Step(1, 0.02f);
            // Checked after each step, so passing through and coming back would also be caught.
            // The centre may reach 5 - 0.025 - 0.5 = 4.475.
            Assert.True(walker.Transform.Position.Z < 5f - 0.025f - 0.5f + 1e-4f, $"through the wall at z = {walker.Transform.Position.Z}");
        }
        Assert.InRange(walker.Transform.Position.Z, 5f - 0.025f - 0.5f - 0.05f, 5f - 0.025f - 0.5f);
    }

    [Fact]
    public void Crouching_keeps_the_bottom_on_the_ground_and_standing_waits_for_room_under_a_low_ceiling()
    {
        // A low ceiling from z = 2 to 6: 1.5 m of room under it.
        using var h = Room(scene => scene.CreateStaticBox("Table", new Vector3(0, 2f, 4), new Vector3(6, 1, 4)));
        var walker = h.Get<Walker>("Player");
        var mover = walker.Mover;
        h.Step(3);
        mover.Height = 1f;
        Assert.InRange(Bottom(mover), 0f, 0.03f);
        // No step has run since Height was set: with free space, the change applies at once and
        // the centre drops so the feet stay put.
        Assert.Equal(1f, mover.CurrentHeight);

        walker.Velocity = new Vector3(0, 0, 2);
        h.RunSeconds(2f); // under the table now
        Assert.InRange(mover.Transform.Position.Z, 3f, 5.5f);
        mover.Height = 2f; // the player lets go of crouch
        h.Step(2);
        // The request for 2 m stays pending and the mover grows only as far as the 1.5 m gap
        // allows, less the skin.
        Assert.InRange(mover.CurrentHeight, 1f, 1.5f - Skin);
        Assert.True(Top(mover) < 1.5f, $"top at {Top(mover)} is in the table");

        h.RunSeconds(2.5f); // out the other side
        Assert.True(mover.Transform.Position.Z > 6.5f);
        // Height is not set again after the table. The mover stands up by itself once it has room.
        Assert.Equal(2f, mover.CurrentHeight);
        Assert.InRange(Bottom(mover), 0f, 0.03f);
        Assert.True(mover.IsGrounded);
    }

    private static float Top(CapsuleMover m) => m.Transform.Position.Y + m.CurrentHeight / 2f;

    [Fact]
    public void A_script_placing_the_object_moves_the_mover_there()
    {
        using var h = Room();
        var walker = h.Get<Walker>("Player");
        h.Step(3);
        walker.Transform.Position = new Vector3(10, 1f + Skin, -4);
        h.Step(10);
        Assert.True((walker.Transform.Position - new Vector3(10, 1f + Skin, -4)).Length() < 0.02f);
        // Checks the collider as well as the transform: the ray runs along Z at the new place and
        // has to meet the capsule there.
        Assert.True(PhysicsQueries.Raycast(new Vector3(10, 1, -8), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Player", hit.SceneObject!.Name);
    }

    [Fact]
    public void Placed_inside_a_box_it_is_pushed_out_and_never_ends_inside()
    {
        // The crate covers x from 0.4 to 1.4 and the capsule reaches x = 0.5, so they overlap by
        // 0.1 m. Walker's velocity is zero, so only the push out can bring the centre to -0.1.
        using var h = Room(scene => scene.CreateStaticBox("Crate", new Vector3(0.9f, 0.5f, 0), new Vector3(1, 1, 1)));
        var walker = h.Get<Walker>("Player");
        h.Step(3);
        Assert.True(walker.Transform.Position.X < 0.4f - 0.5f + 1e-3f, $"still in the crate at x = {walker.Transform.Position.X}");
    }
}

public class MoverPushTests
{
    [Fact]
    public void Walking_into_a_light_crate_pushes_it_and_a_heavy_one_stops_the_mover()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            // Created as a static box; the Rigidbody added next makes it movable. The two crates
            // differ in size too, but 2 against 500 in mass decides who gives way.
            var light = scene.CreateStaticBox("Light", new Vector3(-2, 0.25f, 2), new Vector3(0.5f));
            light.AddRigidbody(2f);
            var heavy = scene.CreateStaticBox("Heavy", new Vector3(2, 0.5f, 2), Vector3.One);
            heavy.AddRigidbody(500f);
            foreach (var (name, x) in new[] { ("Left", -2f), ("Right", 2f) })
            {
                var p = scene.CreateObject(name);
                p.Transform.Position = new Vector3(x, 1.02f, 0);
                p.AddCapsuleMover();
                p.AddComponent<Walker>().Velocity = new Vector3(0, 0, 2);
            }
        });
        h.RunSeconds(3f);
        Assert.True(h.Find("Light").Transform.Position.Z > 3f, $"light crate at {h.Find("Light").Transform.Position}");
        Assert.Equal(2f, h.Find("Heavy").Transform.Position.Z, 1);
        // The heavy crate's near face is at z = 1.5, so the mover's centre must still be in front
        // of it.
        Assert.True(h.Find("Right").Transform.Position.Z < 1.5f);
    }
}
