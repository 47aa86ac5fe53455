/*
 * Plays the sandbox scene without a window, pressing keys and stepping fixed frames, then reads
 * positions, states, played sounds and log lines. Sandbox loads the scene and steps it twice;
 * tests that do not need the follower have it switched off, so it cannot get in the way. Place
 * moves the player directly and steps once, which lets triggers and the ground check react before
 * the test goes on. Events whose exact frame is not fixed are awaited with RunUntil under a time
 * limit, and the positions are then checked against ranges.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.TestScenes;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Scenes;

/// <summary>The demo scene as a player walks it: headless, frames of exactly 1/60 s.</summary>
public class SandboxTests
{
    /// <summary>
    /// Sixty steps make one second, so the frame counts in the loops below translate directly into
    /// time.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const float Skin = 0.015f;

    private static Harness Sandbox(bool withFollower = true)
    {
        var h = new Harness(GameScenes.Create(), SceneNames.Sandbox);
        // Switched off before the first steps, so the follower takes no part in the frames that
        // follow.
        if (!withFollower) h.Find("Follower").SetActive(false);
        h.Step(2, Frame);
        return h;
    }

    private static Transform Player(Harness h) => h.Find("Player").Transform;

    /// <summary>Puts the player somewhere at once; he keeps facing north (+z), where the camera looks at the start.</summary>
    private static void Place(Harness h, Vector3 feet)
    {
        Player(h).Position = feet;
        // Without this step the walker and the triggers would still be in the state of the old
        // position.
        h.Step(1, Frame);
    }

    /// <summary>
    /// Wrapped to -180 to 180, so a door a hair to the other side of shut reads as about 0 and not
    /// as nearly 360.
    /// </summary>
    private static float HingeAngle(Harness h) => Angles.Wrap180(Angles.ToEuler(h.Find("Hinge").Transform.LocalRotation).Y);

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void The_movement_keys_walk_the_player_on_the_floor_without_sinking_into_it(Key key, float x, float z)
    {
        using var h = Sandbox(withFollower: false);
        var walker = h.Get<SandboxWalker>("Player");
        var start = Player(h).Position;
        Assert.True(walker.IsGrounded);

        h.Press(key);
        // 48 frames are 0.8 s. The height is checked after each one, since a brief dip into the
        // floor would not show in the final position.
        for (int i = 0; i < 48; i++)
        {
            h.Step(1, Frame);
            Assert.InRange(Player(h).Position.Y, 0f, 0.05f);
        }
        var moved = Player(h).Position - start;
        var along = new Vector3(x, 0, z);
        // The dot product is the distance walked in the key's direction; taking that part away
        // from the move leaves the drift, sideways or in height, which is checked next.
        Assert.True(Vector3.Dot(moved, along) > 1.4f, $"moved only {moved} for {key}");
        Assert.True((moved - along * Vector3.Dot(moved, along)).Length() < 0.05f, $"drifted sideways: {moved}");
        Assert.True(walker.IsGrounded);
        Assert.Equal(walker.Speed, walker.GroundSpeed, 2);
        Assert.InRange(h.Runtime.System<AudioSystem>().Played.Count(r => r.ClipName == "footstep" && r.SourceName == "Player"), 1, 2);

        h.Release(key);
        // Half a second is allowed for him to slow down after the key is let go.
        h.RunSeconds(0.5f, Frame);
        Assert.Equal(0f, walker.GroundSpeed, 3);
    }

    [Fact]
    public void Dropped_from_above_the_floor_the_player_falls_lands_and_stands()
    {
        using var h = Sandbox(withFollower: false);
        var walker = h.Get<SandboxWalker>("Player");
        Place(h, new Vector3(-1.7f, 1.5f, -1.4f));
        // Together with the step in Place he has fallen for four frames, about 0.07 s, and is
        // still well clear of the floor.
        h.Step(3, Frame);
        Assert.False(walker.IsGrounded);
        // At 9.81 m/s² a drop of 1.5 m takes about 0.55 s, so a second covers the fall and the
        // landing.
        h.RunSeconds(1f, Frame);
        Assert.True(walker.IsGrounded);
        Assert.InRange(Player(h).Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void Space_jumps_off_the_floor_and_gravity_brings_him_back()
    {
        using var h = Sandbox(withFollower: false);
        var walker = h.Get<SandboxWalker>("Player");
        h.Tap(Key.Space, Frame);
        float highest = 0f;
        // A jump 1 m high lasts about 0.9 s at 9.81 m/s², so 60 frames hold the whole of it, and
        // the peak has to be caught on the way.
        for (int i = 0; i < 60; i++)
        {
            h.Step(1, Frame);
            highest = MathF.Max(highest, Player(h).Position.Y);
        }
        Assert.InRange(highest, 0.5f, 1f);
        Assert.True(walker.IsGrounded);
        Assert.InRange(Player(h).Position.Y, 0f, 0.03f);
    }

    /// <summary>
    /// The lower bound shows that he got to the top and the upper one that he stands on it. For the
    /// steep ramp the range begins at the floor and ends at 0.35 m, so he may get a little way up
    /// its foot.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Climbs => new()
    {
        // Where he starts (facing north), how long W is held, and the height his feet must end within.
        { "the stairs, up to the gallery", new Vector3(-3.2f, 0.02f, 4.4f), 3f, SandboxScene.GalleryHeight - 0.01f, SandboxScene.GalleryHeight + 0.05f },
        { "the gentle ramp, up to the dais", new Vector3(3.4f, 0.02f, 7.3f), 2.5f, SandboxScene.DaisHeight - 0.01f, SandboxScene.DaisHeight + 0.05f },
        { "the steep ramp, which he cannot climb", new Vector3(2.2f, 0.02f, 8.9f), 2.5f, -0.01f, 0.35f },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void Walking_north_he_climbs_the_stairs_and_the_gentle_ramp_but_not_the_steep_one(string what, Vector3 start, float seconds, float lowest, float highest)
    {
        using var h = Sandbox(withFollower: false);
        Place(h, start);
        h.Press(Key.W);
        h.RunSeconds(seconds, Frame);
        float feet = Player(h).Position.Y;
        Assert.True(feet >= lowest && feet <= highest, $"{what}: feet at {feet}, not within {lowest}..{highest}");
        // On the ramps and stairs alike he must end standing, so a height reached in mid-air does
        // not pass.
        Assert.True(h.Get<SandboxWalker>("Player").IsGrounded, what);
    }

    [Fact]
    public void Walking_into_the_arch_makes_the_hall_bulb_flare_and_settle_again()
    {
        using var h = Sandbox(withFollower: false);
        var flare = h.Get<SandboxFlare>("Arch Trigger");
        var bulb = h.Get<Light>("Hall Bulb");
        float rest = bulb.Intensity;
        // The flare must have taken the bulb's own intensity as its rest value, because that is
        // what it settles back to.
        Assert.Equal(flare.Rest, rest);

        h.Press(Key.W);
        h.RunUntil(() => flare.Flares == 1, 3f, Frame);
        Assert.True(Player(h).Position.Z > 3f, "flared before he reached the arch");
        // The count goes up when the trigger is entered; one more step lets the flare reach the
        // light.
        h.Step(1, Frame);
        Assert.True(bulb.Intensity > rest * 4f, $"the bulb is at {bulb.Intensity}");
        h.Release(Key.W);

        h.RunSeconds(1.5f, Frame);
        Assert.Equal(rest, bulb.Intensity, 4);
        // One entry makes one flare: the count has not moved during the 1.5 s since he stopped.
        Assert.Equal(1, flare.Flares);
        Assert.Contains("sandbox: the hall bulb flares", h.LogTexts);
    }

    [Fact]
    public void B_drops_the_crate_which_comes_to_rest_on_the_floor_and_B_again_hangs_it_back()
    {
        using var h = Sandbox(withFollower: false);
        var crate = h.Get<SandboxCrate>("Falling Crate");
        var body = h.Get<Rigidbody>("Falling Crate");
        // Kept so that it can be compared exactly: the hanging crate must not drift at all, and it
        // must return to this very point.
        var hang = crate.Transform.Position;
        h.RunSeconds(1f, Frame);
        Assert.Equal(hang, crate.Transform.Position);

        h.Tap(Key.B, Frame);
        Assert.False(crate.IsHanging);
        Assert.Null(h.Scene.Find("Rope"));
        h.RunSeconds(0.3f, Frame);
        Assert.True(crate.Transform.Position.Y < hang.Y - 0.2f, "the crate did not fall");
        // Speed alone can pass through zero at the top of a bounce, so a low height and little
        // spin are required as well.
        h.RunUntil(() => crate.Transform.Position.Y < 0.4f && body.Velocity.Length() < 0.02f && body.AngularVelocity.Length() < 0.05f, 4f, Frame);
        // Resting on a face: its centre half its size above the boards.
        Assert.InRange(crate.Transform.Position.Y, 0.25f - 0.03f, 0.25f + 0.03f);
        Assert.Contains(h.Runtime.System<AudioSystem>().Played, r => r.ClipName == "thud" && r.SourceName == "Falling Crate");

        h.Tap(Key.B, Frame);
        Assert.True(crate.IsHanging);
        // The crate is back at once, not drawn up over several frames.
        Assert.Equal(hang, crate.Transform.Position);
        Assert.NotNull(h.Scene.Find("Rope"));
        h.RunSeconds(1f, Frame);
        // A further second without movement shows that no speed from the fall is left in the body.
        Assert.Equal(hang, crate.Transform.Position);
    }

    [Fact]
    public void The_follower_waits_behind_the_wardrobe_until_the_player_comes_into_the_hall()
    {
        using var h = Sandbox();
        var follower = h.Get<SandboxFollower>("Follower");
        var start = follower.Transform.Position;
        h.RunSeconds(2f, Frame);
        // Exact equality: before it wakes, the follower does not shift even slightly.
        Assert.Equal(start, follower.Transform.Position);
        h.Press(Key.W);
        h.RunUntil(() => follower.Awake, 3f, Frame);
        // The follower wakes by the same arch that makes the bulb flare, so one flare has been
        // counted by now.
        Assert.Equal(1, h.Get<SandboxFlare>("Arch Trigger").Flares);
        h.RunSeconds(0.5f, Frame);
        Assert.True(Vector3.Distance(start, follower.Transform.Position) > 0.2f, "it woke but did not move");
    }

    [Fact]
    public void The_follower_walks_round_the_wardrobe_to_the_player_and_stops_short_of_him()
    {
        using var h = Sandbox();
        var follower = h.Get<SandboxFollower>("Follower");
        // He is put into the arch first because a direct jump to the hall would leave no frame
        // inside the trigger, and the follower would stay asleep.
        Place(h, new Vector3(-1.7f, 0.02f, 4.1f));
        Assert.True(follower.Awake, "stepping into the arch did not wake it");
        Place(h, new Vector3(-1.7f, 0.02f, 5.2f));
        var agent = h.Get<NavAgent>("Follower");
        var from = follower.Transform.Position + new Vector3(0, 1.2f, 0);
        var to = Player(h).Position + new Vector3(0, 1.2f, 0);
        // A ray at 1.2 m height between the two must hit the wardrobe first; otherwise the
        // straight way would be free and the detour below would prove nothing.
        Assert.True(PhysicsQueries.Raycast(from, to - from, out var hit, (to - from).Length()));
        Assert.Equal("Wardrobe", hit.SceneObject!.Name);

        float eastmost = float.MinValue;
        float seconds = h.RunUntil(() =>
        {
            var p = follower.Transform.Position;
            eastmost = MathF.Max(eastmost, p.X);
            // Its distance to the wardrobe's footprint (2.6 by 0.7 m round (0.9, 8)) never drops much below its radius.
            float dx = MathF.Max(0f, MathF.Abs(p.X - 0.9f) - 1.3f), dz = MathF.Max(0f, MathF.Abs(p.Z - 8f) - 0.35f);
            // At (2.5, 8) dx is 2.5 - 0.9 - 1.3 = 0.3 and dz is 0, so the distance of 0.3 passes.
            // Inside the footprint both are 0 and the test fails on that frame.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.25f, $"walked into the wardrobe at {p}");
            return agent.HasArrived;
        }, 8f, Frame);
        // The wardrobe's east end is at 0.9 + 1.3 = 2.2, so a larger x means the follower went
        // beyond it.
        Assert.True(eastmost > 2.2f, $"did not go round the wardrobe's east end (x reached {eastmost})");
        Assert.InRange(follower.DistanceToTarget, agent.StoppingDistance - 0.1f, agent.StoppingDistance + 0.3f);
        // RunUntil returns the time it took; the lower bound rules out a follower that jumps to
        // its goal.
        Assert.InRange(seconds, 2f, 8f);
    }

    [Fact]
    public void The_follower_walking_through_the_arch_does_not_set_off_the_bulb()
    {
        using var h = Sandbox();
        var follower = h.Get<SandboxFollower>("Follower");
        // Woken directly, so the player never enters the arch and any flare would have to come
        // from the follower.
        follower.Wake();
        h.RunUntil(() => h.Get<NavAgent>("Follower").HasArrived, 12f, Frame);
        // Ending south of z = 4 shows that it did pass the arch, without which the zero flares
        // would mean little.
        Assert.True(follower.Transform.Position.Z < 4f, "the follower stayed in the hall");
        Assert.Equal(0, h.Get<SandboxFlare>("Arch Trigger").Flares);
    }

    [Fact]
    public void Walking_up_to_the_door_swings_it_open_and_lets_him_through()
    {
        using var h = Sandbox(withFollower: false);
        var door = h.Get<SandboxDoor>("Door");
        Assert.Equal(0f, HingeAngle(h), 2);
        Place(h, new Vector3(0f, 0.02f, -1.2f));

        h.Press(Key.S);
        h.RunUntil(() => door.IsOpen, 2f, Frame);
        // The door opens as he comes near, while he is still on the parlour side of it.
        Assert.InRange(Player(h).Position.Z, -2.5f, -1.8f);
        Assert.Contains(h.Runtime.System<AudioSystem>().Played, r => r.ClipName == "doorOpen" && r.SourceName == "Door");
        h.RunUntil(() => door.IsSettled, 2f, Frame);
        Assert.Equal(SandboxScene.DoorAngle, HingeAngle(h), 1);
        // S is still held, so he walks on through the opening once the door has come to rest.
        h.RunSeconds(1.5f, Frame);
        Assert.True(Player(h).Position.Z < -4.8f, $"stopped at z = {Player(h).Position.Z}, short of the vestibule");
    }

    [Fact]
    public void O_opens_and_shuts_the_door_from_anywhere_and_a_reversed_swing_does_not_jump()
    {
        using var h = Sandbox(withFollower: false);
        var door = h.Get<SandboxDoor>("Door");
        h.Tap(Key.O, Frame);
        h.RunSeconds(0.5f, Frame);
        float halfway = HingeAngle(h);
        // The margin of 10 degrees at either end makes sure that the door is caught in mid-swing,
        // which is the case that matters for the reversal.
        Assert.InRange(halfway, 10f, SandboxScene.DoorAngle - 10f);

        h.Tap(Key.O, Frame);
        Assert.False(door.IsOpen);
        // Only the tap's own stepping lies between the two readings, so the angle may differ by a
        // small part of the swing; starting over from fully open would show as a jump.
        Assert.True(MathF.Abs(HingeAngle(h) - halfway) < 6f, $"the door jumped from {halfway} to {HingeAngle(h)}");
        h.RunUntil(() => door.IsSettled, 2f, Frame);
        Assert.Equal(0f, HingeAngle(h), 1);

        h.Tap(Key.O, Frame);
        h.RunUntil(() => door.IsSettled, 2f, Frame);
        // A full swing after the reversal still ends at the proper angle, so the interrupted one
        // left no offset.
        Assert.Equal(SandboxScene.DoorAngle, HingeAngle(h), 1);
    }

    [Fact]
    public void The_walkable_grid_follows_the_door_the_shut_door_stops_a_path_the_open_one_lets_it_through()
    {
        using var h = Sandbox();
        var vestibule = new Vector3(0f, 0f, -5.8f);
        var parlour = new Vector3(0f, 0f, -2f);
        var path = new List<Vector3>();
        // Baked afresh with the door shut: the path is Partial because it can only lead part of
        // the way towards the vestibule.
        Assert.Equal(PathStatus.Partial, NavigationGrid.Bake(h.Scene).FindPath(parlour, vestibule, path));

        h.Tap(Key.O, Frame);
        h.RunUntil(() => h.Get<SandboxDoor>("Door").IsSettled, 2f, Frame);
        // This is the running game's own grid, not one baked by the test, so it shows that the
        // game takes the open door into account by itself.
        var grid = h.Runtime.System<NavigationSystem>().Grid!;
        Assert.Equal(PathStatus.Complete, grid.FindPath(parlour, vestibule, path));
    }

    [Fact]
    public void The_buttons_click_on_the_overlays_source_and_the_camera_is_the_listener()
    {
        using var h = Sandbox(withFollower: false);
        var audio = h.Runtime.System<AudioSystem>();
        Assert.Same(h.Find("Main Camera").Transform, audio.ListenerTransform);
        Assert.NotNull(h.Find("Main Camera").GetComponent<AudioListener>());

        h.Tap(Key.L, Frame);
        h.Tap(Key.F, Frame);
        // Each of the two keys makes one click, and it comes from the overlay rather than from the
        // thing switched.
        Assert.Equal(2, audio.Played.Count(r => r.ClipName == "uiClick" && r.SourceName == "Overlay"));
        Assert.Contains("sandbox: lamp off", h.LogTexts);
    }

    [Fact]
    public void The_camera_follows_the_player_and_V_puts_it_in_his_eyes()
    {
        using var h = Sandbox(withFollower: false);
        var camera = h.Find("Main Camera").Transform;
        var viewer = h.Get<SandboxViewer>("Main Camera");
        h.Press(Key.W);
        h.RunSeconds(1f, Frame);
        var head = Player(h).Position + new Vector3(0, viewer.EyeHeight, 0);
        var offset = camera.Position - head;
        // He faces north (+z), so a camera behind him has a smaller z than his head.
        Assert.True(offset.Z < -1f, $"the camera is not behind him: {offset}");
        Assert.InRange(offset.Length(), 1f, viewer.Distance + 0.5f);

        h.Tap(Key.V, Frame);
        // The head is worked out anew because W is still held and he has moved during the tap.
        head = Player(h).Position + new Vector3(0, viewer.EyeHeight, 0);
        Assert.True((camera.Position - head).Length() < 1e-3f);
        // Seen from his own eyes the body would stand in the view, so its renderer is off.
        Assert.False(h.Get<Kraw.Engine.Rendering.MeshRenderer>("Body").Enabled);
    }
}
