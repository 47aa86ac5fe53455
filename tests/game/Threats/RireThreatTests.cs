/*
 * Checks the fighting side of the Rire level: damage and death, the bat's reach and pace, the bear
 * traps, the waves and the development key. Each test builds its own RireLevel, starts the hunt,
 * places player and monster, calls the player's or the trap's methods directly or through a
 * control, and then steps the level before it reads the outcome. Where a message matters, a
 * MessageCounter added to the monster or the manager counts how often it arrives. Tests that trap
 * the monster first move the player well away, because a free monster nearby would grab him.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using Kraw.Game.Tests.Levels;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Threats;

/// <summary>The monster's hit points, the bear traps, the waves and the player's bat and traps, in the Rire level.</summary>
public class RireThreatTests
{
    /// <summary>
    /// The ground point the tests offset from. A player put here with a yaw of 90 faces +X, so a
    /// positive X offset lies ahead of him.
    /// </summary>
    private static readonly Vector3 Clearing = new(26f, 0f, 2f);

    /// <summary>
    /// Hit points start at 100 and are not cut off at 0: 95 then 30 leaves -25. Hits after death
    /// change nothing and make no sound: 100, 10, 10 leaves 0 with one sound. A hit that kills
    /// still sounds.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 }, 0f, true, 10)]
    [InlineData(new float[] { 95, 30 }, -25f, true, 2)]
    [InlineData(new float[] { 100, 10, 10 }, 0f, true, 1)]
    [InlineData(new float[] { 40, 40 }, 20f, false, 2)]
    public void Hits_take_hit_points_move_the_bar_and_kill_once(float[] hits, float left, bool dead, int sounded)
    {
        using var level = new RireLevel();
        level.StartHunt();
        var counter = level.Monster.AddComponent<MessageCounter>();
        var bar = level.Ui.HealthBar!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
        // The sound's count is compared with this starting value, so only the hits below are
        // counted.
        int before = level.Health.Aud!.PlayCount;
        foreach (float h in hits) level.Health.RemoveHealth(h);
        level.Step();

        Assert.Equal(left, level.Health.Points);
        // The bar is passed what is left, below 0 too, and draws no less than empty.
        Assert.Equal(Math.Max(0f, left / 100f), bar.FillAmount, 4);
        Assert.Equal(dead, level.Health.Died);
        // The message arrives once at death, however many hits follow, and not at all while points
        // are left.
        Assert.Equal(dead ? 1 : 0, counter.died);
        Assert.Equal(sounded, level.Health.Aud.PlayCount - before);
    }

    [Fact]
    public void Ten_swings_at_the_trapped_monster_kill_it_and_its_death_ends_in_the_ending()
    {
        using var level = new RireLevel();
        level.StartHunt();
        var manager = level.Manager.AddComponent<MessageCounter>();
        // At this distance the hunt cannot end in a grab before the trap holds the monster; he
        // walks up only afterwards.
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        level.TrapMonster(Clearing + new Vector3(2f, 0f, 0f));
        level.PutPlayer(Clearing, yaw: 90f);
        level.Step();
        var monster = level.Monster;
        for (int i = 0; i < 10; i++)
        {
            // Attack has no wait of its own, unlike Strike, so ten calls a step apart all land.
            // Each takes 10 points, which uses up the 100 exactly.
            level.Player.Attack();
            level.Step();
        }
        Assert.True(level.Health.Died);
        Assert.Equal(0f, level.Health.Points);

        // The ending is timed from the death: after 4 s the black screen is still clear, by 4.6 s
        // it is well on its way, and the manager hears of the end within one more second.
        level.Run(4f);
        Assert.True(level.Ui.Blk.DisplayAlpha < 0.05f);
        level.Run(0.6f);
        Assert.True(level.Ui.Blk.DisplayAlpha > 0.4f);
        level.RunUntil(() => manager.endd > 0, 1f);
        Assert.False(monster.ActiveSelf);
        Assert.False(level.Ui.Controls.ActiveSelf);
        Assert.Equal(1, manager.endd);
        Assert.True(level.IsActive("EndAnim"));
    }

    /// <summary>
    /// The rows put the monster too far ahead at 4 m, near but behind at 2 m, and in reach at 2 m
    /// ahead. Only the last loses 10 points, yet the bat sounds in all three.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(-2f, false)]
    [InlineData(2f, true)]
    public void A_swing_always_sounds_and_hurts_only_the_monster_within_3_m_ahead(float ahead, bool hurts)
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        level.TrapMonster(Clearing + new Vector3(ahead, 0f, 0f));
        level.PutPlayer(Clearing, yaw: 90f);
        level.Step();
        // The swing's sound is found by place, as the player's third child, so a change in the
        // order of his children breaks this lookup.
        var swing = level.PlayerObject.Transform.GetChild(2).SceneObject.GetComponent<Kraw.Engine.Audio.AudioSource>()!;

        level.Player.Attack();
        level.Step();

        Assert.Equal(1, swing.PlayCount);
        Assert.Equal(hurts ? 90f : 100f, level.Health.Points);
    }

    [Fact]
    public void A_swing_at_a_wall_in_front_of_the_monster_does_no_harm()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        level.TrapMonster(Clearing + new Vector3(2.2f, 0f, 0f));
        level.PutPlayer(Clearing, yaw: 90f);
        // The wall stands 1 m ahead, from the ground to 2 m up, between the player and a monster
        // that at 2.2 m would otherwise be within reach.
        var wall = level.H.Scene.CreateStaticBox("Plank wall", Clearing + new Vector3(1f, 1f, 0f), new Vector3(0.1f, 2f, 2f));
        level.Step(2);

        level.Player.Attack();
        level.Step();
        Assert.Equal(100f, level.Health.Points);
        _ = wall;
    }

    [Fact]
    public void Guarded_swings_wait_2_s_between_them()
    {
        using var level = new RireLevel();
        level.StartHunt();
        // The hunt runs for longer than one full wait before the first strike.
        level.Run(2.1f);
        var swing = level.PlayerObject.Transform.GetChild(2).SceneObject.GetComponent<Kraw.Engine.Audio.AudioSource>()!;
        int before = swing.PlayCount;

        level.Player.Strike();
        level.Run(1f);
        level.Player.Strike();
        Assert.Equal(1, swing.PlayCount - before);
        // This makes 2.05 s since the first strike but only 1.05 s since the refused one, so the
        // third passes only if a refused strike doesn't restart the wait.
        level.Run(1.05f);
        level.Player.Strike();
        Assert.Equal(2, swing.PlayCount - before);
    }

    [Fact]
    public void The_trap_control_shows_and_hides_the_held_trap_and_hiding_it_hides_the_set_it_control()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.H.Get<Button>("Trap").Click();
        level.Step();
        Assert.True(level.Player.HeldTrap.ActiveSelf);
        Assert.True(level.IsActive("PlaceT"));

        // SetTrap works as a toggle: with the trap already shown by the button, this call puts it
        // away, and the control for setting it down goes with it.
        level.Player.SetTrap();
        level.Step();
        Assert.False(level.Player.HeldTrap.ActiveSelf);
        Assert.False(level.IsActive("PlaceT"));
    }

    [Fact]
    public void Setting_a_trap_down_while_the_held_one_is_hidden_still_places_it_where_the_held_one_is()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.Step();
        // Read before the trap is placed, as the held trap is never shown here and its position
        // alone decides where the new one lands.
        var at = level.Player.HeldTrap.Transform.Position;

        level.Player.PlaceTrap();
        level.Step();

        var placed = Assert.Single(level.H.Scene.FindObjectsOfType<BearTrap>());
        Assert.Equal(at, placed.Transform.Position);
        Assert.False(level.Player.HeldTrap.ActiveSelf);
    }

    [Fact]
    public void With_a_trap_held_in_the_hunt_the_captions_sit_above_it_not_over_it()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        // The monster is 24 m from the player, so the hunt can go on without a grab while a
        // caption is awaited.
        level.Monster.GetComponent<Kraw.Engine.Navigation.NavAgent>()!.Warp(Clearing + new Vector3(10f, 0f, 0f));
        level.Player.SetTrap();
        var captions = level.H.Scene.FindObjectOfType<Captions>()!;
        var cue = level.Player.HeldTrap.GetComponent<ScreenCue>()!;

        level.RunUntil(() => captions.Lines.Count > 0, 4f);
        level.Step();

        Assert.True(captions.Plate!.ActiveInHierarchy);
        Assert.True(cue.TryGetScreenBox(out var trap), "the held trap is not in view");
        var plate = captions.Plate.GetComponent<RectTransform>()!.ScreenRect;
        // Two boxes overlap only if their spans cross on both axes; edges that just touch don't
        // count.
        bool overlap = plate.X < trap.X + trap.Width && trap.X < plate.X + plate.Width && plate.Y < trap.Y + trap.Height && trap.Y < plate.Y + plate.Height;
        Assert.False(overlap, $"captions at {plate}, the trap at {trap}");
        // Screen Y grows downwards, so the plate's bottom edge must be no lower than the trap's
        // top edge.
        Assert.True(plate.Y + plate.Height <= trap.Y, "the captions sit above the trap");
    }

    [Fact]
    public void A_trap_taken_away_opens_and_sinks_where_it_lies()
    {
        using var level = new RireLevel();
        level.StartHunt();
        var trapAt = Clearing + new Vector3(4f, 0f, 3f);
        var copy = SceneObject.Instantiate(level.Player.Trap_, trapAt, Quaternion.Identity);
        // The copy is switched on explicitly, so the test doesn't depend on whether the trap it is
        // copied from is active.
        copy.SetActive(true);
        var body = copy.Transform.Find(RireKit.BodyName)!;
        var jaw = body.Find("JawL")!;
        level.Step();

        // Dismantle is a sequence that plays out over time, so it is started on the trap and then
        // watched for 1.9 s in steps of 0.1 s. The trap's own object must stay put throughout;
        // only the body below it sinks, straight down to within 0.1 mm.
        copy.GetComponent<BearTrap>()!.StartSequence(copy.GetComponent<BearTrap>()!.Dismantle());
        for (int i = 0; i < 19; i++)
        {
            level.Run(0.1f);
            Assert.Equal(trapAt, copy.Transform.Position);
            Assert.InRange(Vector2.Distance(new Vector2(body.Position.X, body.Position.Z), new Vector2(trapAt.X, trapAt.Z)), 0f, 1e-4f);
        }
        Assert.True(body.Position.Y < trapAt.Y - 0.2f, $"the body stands at {body.Position.Y:0.00}, the trap at {trapAt.Y:0.00}");
        // Wrapping brings the angle into the half turn either side of zero, so 290 degrees reads
        // as -70, and the absolute value accepts a jaw that opens either way.
        Assert.True(MathF.Abs(Angles.Wrap180(jaw.LocalEulerAngles.Z)) > 60f);
    }

    [Fact]
    public void A_trap_catches_the_monster_once_and_ignores_the_player()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        var trapAt = Clearing + new Vector3(4f, 0f, 0f);
        var copy = SceneObject.Instantiate(level.Player.Trap_, trapAt, Quaternion.Identity);
        copy.SetActive(true);
        var trap = copy.GetComponent<BearTrap>()!;

        // The player walks over it: nothing.
        level.PutPlayer(trapAt);
        level.Run(0.2f);
        Assert.False(trap.Sprung);
        level.PutPlayer(Clearing + new Vector3(-14f, 0f, 0f));
        level.Step();

        // Warp sets the monster right on the trap, with no walk across the clearing to wait for.
        level.Monster.GetComponent<Kraw.Engine.Navigation.NavAgent>()!.Warp(trapAt);
        level.Run(0.2f);
        Assert.True(trap.Sprung);
        Assert.True(level.Kraw.InBearTrap);

        // Out and back in while held by it: the trap does not catch again.
        level.Kraw.InBearTrap = false;
        // With the flag cleared by hand, a second catch would show by setting it again. The
        // monster goes 5 m off and comes back, so it truly enters the trap anew.
        level.Monster.Transform.Position = trapAt + new Vector3(5f, 0f, 0f);
        level.Run(0.2f);
        level.Monster.Transform.Position = trapAt;
        level.Run(0.2f);
        Assert.False(level.Kraw.InBearTrap);
    }

    /// <summary>
    /// The wave flies to the marker, which aims 0.5 m below the centre of the player's body. To
    /// stand him on that spot, his feet go at the marker's height plus 0.5 less the height of his
    /// centre.
    /// </summary>
    [Fact]
    public void A_wave_that_touches_the_player_loses_the_level_once_and_the_monster_never_frees_itself()
    {
        using var level = new RireLevel();
        level.StartHunt();
        var manager = level.Manager.AddComponent<MessageCounter>();
        var feet = Clearing + new Vector3(-10f, 0f, -1f);
        level.PutPlayer(feet);
        var held = level.TrapMonster(Clearing + new Vector3(4f, 0f, 0f));
        // The limit has to cover the wait until the marker shows as well as the 6 s of aiming.
        level.RunUntil(() => level.Kraw.Shot != null, 10f);
        // He stands on the marker's spot.
        level.PutPlayer(level.Marker.Position + new Vector3(0f, 0.5f - ParkourPrefab.CentreHeight, 0f));
        level.RunUntil(() => manager.lostByExplo > 0, 3f);
        double hitAt = level.H.Clock.RunTime;
        Assert.False(level.Ui.Controls.ActiveSelf);
        Assert.False(level.Ui.MainPanel!.ActiveSelf);

        // This stops just short of the 3 s after which the menu loads, so the monster and its trap
        // can still be examined in the level.
        level.Run(2.9f);
        Assert.False(level.Kraw.IsFreeing);
        Assert.False(held.SceneObject.IsDestroyed);
        level.RunUntil(() => level.SceneIsMenu, 0.5f);
        Assert.Equal(1, manager.lostByExplo);
        Assert.InRange(level.LoggedAt("scene loaded: Menu")!.Value - hitAt, 3 - 0.05, 3 + 0.05);
    }

    /// <summary>
    /// The same key press is tried with the development keys off, where all 100 points stay, and
    /// on, where none are left.
    /// </summary>
    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, 0f)]
    public void The_key_H_takes_all_its_hit_points_only_with_the_development_keys_on(bool devKeys, float left)
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.H.Runtime.DevKeys = devKeys;
        level.H.Tap(Kraw.Engine.Input.Key.H, RireLevel.Frame);
        Assert.Equal(left, level.Health.Points);
    }
}
