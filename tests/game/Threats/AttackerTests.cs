/*
 * Drives the Rire level's monster through its hunt, grab and trap attack, and checks distances,
 * timings and end states. Each test builds its own RireLevel and calls StartHunt before it places
 * anyone. PutPlayer, TrapMonster or a direct write to the monster's position then sets the
 * situation, and Step, Run and RunUntil advance the clock before the asserts read the level. The
 * order of placing matters: a free monster within 6 m grabs the player, so the trap attack tests
 * put him far off before they trap it.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Game.Tests.Levels;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Threats;

/// <summary>The Rire level's monster: its hunt, its grab and its trap attack, in the level itself.</summary>
public class AttackerTests
{
    /// <summary>
    /// A spot on the ground that the tests offset from, so distances between player and monster can
    /// be read off the offsets.
    /// </summary>
    private static readonly Vector3 Clearing = new(26f, 0f, 2f);

    /// <summary>
    /// The limit itself is excluded: at 6.0 m the hunt goes on, at 5.99 m the player is lost.
    /// </summary>
    [Theory]
    [InlineData(6.0f, false)]
    [InlineData(5.99f, true)]
    [InlineData(12f, false)]
    public void The_hunt_grabs_only_a_player_strictly_nearer_than_6_m(float distance, bool grabbed)
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing);
        level.Step();
        var player = level.PlayerObject.Transform.Position;
        // The monster stands at the exact straight-line distance, level with his body's centre.
        level.Monster.Transform.Position = player + new Vector3(distance, 0f, 0f);
        // A walking monster would close in during the measured step, and at exactly 6 m any
        // approach would turn the result into a grab.
        level.Monster.GetComponent<NavAgent>()!.IsStopped = true;
        level.Step();

        Assert.Equal(grabbed, level.Kraw.IsPlayerLost);
        // While nobody is grabbed, the hunt keeps the player's own position as its destination.
        if (!grabbed) Assert.Equal(player, level.Kraw.Nav.Destination);
    }

    [Fact]
    public void A_trapped_monster_grabs_nobody_and_the_player_can_walk_up_to_it()
    {
        using var level = new RireLevel();
        level.StartHunt();
        // The monster is trapped 17 m from the player, out of grabbing reach, so the trap comes
        // first.
        level.PutPlayer(Clearing + new Vector3(-15f, 0f, 0f));
        level.TrapMonster(Clearing + new Vector3(2f, 0f, 0f));

        // Now he stands 2 m from it, well within the 6 m at which a free monster would grab him.
        level.PutPlayer(Clearing);
        level.Run(1f);

        Assert.True(level.Kraw.InBearTrap);
        Assert.False(level.Kraw.IsPlayerLost);
        Assert.True(level.Kraw.Nav.IsStopped);
    }

    /// <summary>
    /// The seed decides the ending, so each row pins one: seed 1 gives the first and seed 3 the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void The_grab_plays_one_of_two_endings_and_never_mixes_them(int seed, int ending)
    {
        using var level = new RireLevel(seed: seed);
        level.StartHunt();
        level.PutPlayer(Clearing);
        level.Monster.Transform.Position = level.PlayerObject.Transform.Position + new Vector3(3f, 0f, 0f);
        level.Step();
        Assert.True(level.Kraw.IsPlayerLost);
        double grabbedAt = level.H.Clock.RunTime;

        level.Run(2f);
        string state = level.KrawAnim.GetCurrentStateInfo().Name;
        // The state's name may carry "_hold" by now; without the suffix, either form counts as the
        // same ending.
        Assert.Equal(ending == 1 ? "kraw_grab" : "kraw_grab2", state.Replace("_hold", ""));
        Assert.Equal("HandSpot", level.PlayerObject.Transform.Parent?.Name);
        Assert.True(level.Played.Contains("JS"));

        level.RunUntil(() => level.SceneIsMenu, 13f);
        double menuAt = level.LoggedAt("scene loaded: Menu")!.Value;
        // Measured from the grab, the menu loads after 10.3 s in the first ending and 12.3 s in
        // the second, give or take 0.05 s.
        Assert.InRange(menuAt - grabbedAt, (ending == 1 ? 10.3 : 12.3) - 0.05, (ending == 1 ? 10.3 : 12.3) + 0.05);
        Assert.Equal(ending == 2, level.Played.Contains("yell"));
    }

    [Fact]
    public void Both_endings_of_the_grab_occur_across_seeds()
    {
        var seen = new HashSet<string>();
        // Fixed seeds keep the result repeatable. The set drops repeats, so it is enough that each
        // ending turns up once among the four.
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var level = new RireLevel(seed: seed);
            level.StartHunt();
            level.PutPlayer(Clearing);
            level.Monster.Transform.Position = level.PlayerObject.Transform.Position + new Vector3(3f, 0f, 0f);
            level.Run(2f);
            seen.Add(level.KrawAnim.GetCurrentStateInfo().Name.Replace("_hold", ""));
        }
        Assert.Equal(["kraw_grab", "kraw_grab2"], seen.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_grab_switches_off_the_movement_only_in_a_scene_with_a_camera_movement(bool withCameraMovement)
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing);
        var look = level.H.Scene.FindObjectOfType<CameraMovement>()!;
        // The removal comes a step before the monster is brought within reach, so the grab itself
        // runs in a scene without a camera movement.
        if (!withCameraMovement) SceneObject.Destroy(look);
        level.Step();
        level.Monster.Transform.Position = level.PlayerObject.Transform.Position + new Vector3(3f, 0f, 0f);
        level.Step();

        var player = level.PlayerObject;
        // With a camera movement both components must be off, without one both must still be on;
        // the controls and the health bar are hidden either way.
        Assert.Equal(withCameraMovement, !player.GetComponent<CapsuleMover>()!.Enabled);
        Assert.Equal(withCameraMovement, !player.GetComponent<InterpolatedTransform>()!.Enabled);
        if (withCameraMovement) Assert.False(look.Enabled);
        Assert.False(level.Ui.Controls.ActiveSelf);
        Assert.False(level.Ui.HealthBar!.ActiveSelf);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(2f, false)]
    public void The_trap_attack_puts_a_far_marker_beside_the_player_and_leaves_a_near_one(float markerDistance, bool moved)
    {
        using var level = new RireLevel();
        level.StartHunt();
        var feet = Clearing + new Vector3(-12f, 0f, 5f);
        level.PutPlayer(feet);
        level.Step();
        var player = level.PlayerObject.Transform.Position;
        var before = player + new Vector3(0f, 0f, markerDistance);
        level.Marker.Position = before;

        level.TrapMonster(Clearing + new Vector3(4f, 0f, 0f));
        level.RunUntil(() => level.Marker.SceneObject.ActiveSelf, 3.2f);

        // A moved marker takes only its X from the player; its height and Z are fixed world
        // values. With his feet at X 14 and Z 7, it starts near X 15 and Z 1. A marker 2 m away
        // starts from where it was.
        var start = moved ? new Vector3(player.X + 1f, -0.5f, 1f) : before;
        var aim = player - new Vector3(0f, 0.5f, 0f);
        // By the time the marker is seen active it has already made one frame's move, a share of
        // 0.4 times the frame time, towards a point 0.5 m below the body's centre.
        var expected = Vector3.Lerp(start, aim, RireLevel.Frame * 0.4f);
        Assert.True(Vector3.Distance(expected, level.Marker.Position) < 1e-3f, $"marker at {level.Marker.Position}, expected {expected}");
    }

    [Fact]
    public void Every_trap_aims_for_6_s_then_the_wave_flies_to_the_marker_and_the_monster_frees_itself()
    {
        using var level = new RireLevel();
        level.StartHunt();
        // The second round shows that the first leaves nothing behind that would block another
        // trap attack.
        for (int trap = 0; trap < 2; trap++)
        {
            level.PutPlayer(Clearing + new Vector3(-14f, 0f, 10f));
            var held = level.TrapMonster(Clearing + new Vector3(4f, 0f, 0f));
            level.RunUntil(() => level.Marker.SceneObject.ActiveSelf, 3.2f);
            double aimFrom = level.Now;
            level.RunUntil(() => level.Kraw.Shot != null, 7f);
            // Both sides are rounded to one decimal, so the aim may be off by about 0.05 s.
            Assert.Equal(6.0, level.Now - aimFrom, 1);

            // He steps aside; the wave flies on to the marker at 10 m/s.
            level.PutPlayer(Clearing + new Vector3(-14f, 0f, -6f));
            var shot = level.Kraw.Shot!;
            var from = shot.Transform.Position;
            level.Step(6);
            Assert.Equal(10f * 6 * RireLevel.Frame, Vector3.Distance(from, shot.Transform.Position), 2);
            level.RunUntil(() => level.Kraw.IsFreeing, 5f);
            level.Step();
            Assert.True(shot.IsDestroyed);
            Assert.False(level.Marker.SceneObject.ActiveSelf);

            // Four seconds after the freeing starts the monster must be out and moving, while the
            // trap itself may take about two more to disappear.
            level.Run(4f);
            Assert.False(level.Kraw.InBearTrap);
            Assert.False(level.Kraw.Nav.IsStopped);
            level.Run(2.1f);
            Assert.True(held.SceneObject.IsDestroyed);
            Assert.True(level.KrawAnim.GetBool("walk"));
            Assert.Equal(level.PlayerObject.Transform.Position, level.Kraw.Nav.Destination);
        }
    }

    /// <summary>
    /// Death comes either 2 s into the 6 s aim, or once the wave has landed and the freeing has
    /// begun.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_monster_that_dies_in_its_trap_attack_is_never_freed(bool afterTheAim)
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 10f));
        var held = level.TrapMonster(Clearing + new Vector3(4f, 0f, 0f));
        level.RunUntil(() => level.Marker.SceneObject.ActiveSelf, 3.2f);
        if (afterTheAim)
        {
            level.RunUntil(() => level.Kraw.Shot != null, 7f);
            // Out of the wave's way, he isn't hit; a hit would lose the level and the freeing
            // would not start.
            level.PutPlayer(Clearing + new Vector3(-14f, 0f, -6f));
            level.RunUntil(() => level.Kraw.IsFreeing, 5f);
        }
        else level.Run(2f);

        level.Health.RemoveHealth(100f);
        level.Step();
        Assert.False(level.Marker.SceneObject.ActiveSelf);
        // Long enough to show a wrong turn: it outlasts the 4 s left of the aim, and the 4 s
        // within which a living monster gets out of the trap.
        level.Run(4.9f);

        Assert.Null(level.Kraw.Shot);
        Assert.True(level.Kraw.InBearTrap);
        Assert.False(held.SceneObject.IsDestroyed);
        // Only a death during the aim rules out that a wave was ever fired, so only that case
        // searches the scene for one.
        if (!afterTheAim) Assert.Empty(level.H.Scene.FindObjectsOfType<Wave>());
    }
}
