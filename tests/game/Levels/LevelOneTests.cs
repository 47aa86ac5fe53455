/*
 * Plays scene "1" from start to finish without a window: a LevelOne helper loads the scene, clicks
 * its controls, holds keys and steps the clock, and the checks then read active objects, stored
 * prefs, log lines and positions. The helpers build on each other and must be called in the order
 * StartLevel, WalkToTheDoor, PullBothPlanks, then a click on "OpenDoor". Tests that need only one
 * later moment send "OnSpot", "Dove" or "Dove2" straight to the Gm object instead of walking
 * there. Every test builds its own level or harness, so neither prefs nor clock carry over.
 * LevelOneEntryTests covers the way into the scene from a menu.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Shell;
using Kraw.Game.LevelOne;
using Kraw.Game.Menu;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Places;

namespace Kraw.Game.Tests.Levels;

public class LevelOneTests
{
    /// <summary>
    /// The long way through, with every stage depending on the one before, so a failure here is
    /// best traced through the narrower tests below, which repeat most stages alone.
    /// </summary>
    [Fact]
    public void The_level_plays_from_the_start_control_to_the_reload_and_then_leads_to_scene_two()
    {
        using var level = new LevelOne();
        var h = level.H;

        // The scene loads on the start canvas, fading in from black; player and overlay wait.
        Assert.True(level.IsActive("canvasUI"));
        Assert.False(level.IsActive("Player"));
        Assert.False(level.IsActive("Overlay"));
        Assert.Contains(h.LogTexts, t => t.StartsWith($"ads: request for zone {AdNetworkIds.Interstitial}", StringComparison.Ordinal));
        level.Run(1f);
        // The third argument compares after rounding to three decimals, so the fade must really
        // have ended by one second and not merely be close.
        Assert.Equal(0f, h.Get<Image>("blk2").DisplayAlpha, 3);

        // The start control: the player and the overlay come 1.5 s later.
        level.Click("Start");
        double pressed = h.Clock.RunTime;
        level.RunUntil(() => level.IsActive("Player"), 2f);
        // A wait can only come due on a frame, so the player may appear up to one frame after 1.5
        // s; the extra millisecond on both sides absorbs rounding in the summed frame times.
        Assert.InRange(h.Clock.RunTime - pressed, 1.5 - 1e-3, 1.5 + LevelOne.Frame + 1e-3);
        Assert.True(level.IsActive("Overlay"));
        Assert.False(level.IsActive("canvasUI"));
        level.Run(2f);
        Assert.Equal(0f, h.Scene.FindObjectOfType<ScreenOverlay>()!.Blk.DisplayAlpha, 3);

        // Up the path with W, into the spot's trigger: frozen at the door, facing it.
        level.WalkToTheDoor();
        Assert.True(Vectors.Same(LevelOneDirector.SpotPosition, level.PlayerPosition));
        Assert.Equal(Quaternion.Identity, level.Player.Transform.Rotation);
        Assert.False(level.Controller.CanWalk);
        Assert.False(level.Look.Enabled);
        Assert.False(level.IsActive("TODEL"));
        Assert.False(level.IsActive("TODEL1"));
        Assert.True(level.IsActive("RemovableWoodPlank"));

        level.PullBothPlanks();
        Assert.True(level.Gm.Wood1 && level.Gm.Wood2);
        Assert.True(level.Controller.CanWalk);
        Assert.False(level.IsActive("RemovableWoodPlank"));
        Assert.True(level.IsActive("OpenDoor"), "the open-door button shows while he faces the door");

        level.Click("OpenDoor");
        Assert.False(level.IsActive("OpenDoor"));
        Assert.True(level.Tut.OpenedDoor);
        level.Run(2f);

        // In through the door: the monster shows itself, seen from the hall, and is gone 2.3 s later.
        h.Press(Key.W);
        // W stays down only until the show is logged; the let-go keeps him from walking on to the
        // back room while the 2.3 s are measured.
        level.RunUntil(() => h.LogTexts.Contains("playfedanim"), 3f);
        double show = h.Clock.RunTime;
        h.Release(Key.W);
        level.RunUntil(() => !level.IsActive("ZarareAR"), 3f);
        // One decimal of precision means both sides are rounded first: 2.26 and 2.34 pass, 2.4
        // fails.
        Assert.Equal(2.3, h.Clock.RunTime - show, 1);

        // On to the back room: the kidnapping, "lvl" stored, the white-out, and scene "1" again.
        h.Press(Key.W);
        level.RunUntil(() => h.Prefs.GetInt("lvl") == 1, 5f);
        h.Release(Key.W);
        double taken = h.Clock.RunTime;
        Assert.True(Vectors.Same(LevelOneDirector.KidnapPosition, level.PlayerPosition));
        Assert.False(level.Controller.CanWalk);
        // The log may already hold this line from earlier loads, so the reload is recognised by
        // the count going up, not by the line being there.
        int loads = level.LogCount("scene loaded: 1");
        level.RunUntil(() => level.LogCount("scene loaded: 1") > loads, 4f);
        Assert.Equal(3.0, h.Clock.RunTime - taken, 1);
        // Read again after the reload, because the finished level has to outlive the scene that
        // stored it.
        Assert.Equal(1, h.Prefs.GetInt("lvl"));

        // Level one is done: the start control now goes to scene "2" after a second of black.
        level.Step();
        level.Click("Start");
        pressed = h.Clock.RunTime;
        level.RunUntil(() => h.Scene.Name == "2", 2f);
        Assert.Equal(1.0, h.Clock.RunTime - pressed, 1);

        // Every clip found its joints, every control its operation: nothing was warned about on the way.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Without_scene_two_the_start_control_of_a_finished_level_writes_the_engine_error_and_stays()
    {
        // The registry gets only what LevelOneScene registers, so "2" is unknown to it and the
        // load that a finished level asks for must fail.
        var scenes = new SceneRegistry();
        LevelOneScene.Register(scenes);
        // "lvl" is written before the scene loads, which makes the level count as finished from
        // its first frame without playing it.
        using var h = new Kraw.TestKit.Harness(scenes, "1", new Kraw.TestKit.HarnessOptions { BeforeLoad = r => r.Prefs.SetInt("lvl", 1) });
        h.Step(1, LevelOne.Frame);
        h.Get<Button>("Start").Click();
        // The change of scene comes after one second of black, so 1.1 s is just enough for the
        // failed load to have been tried and logged.
        h.RunSeconds(1.1f, LevelOne.Frame);
        Assert.Contains(h.LogTexts, t => t.Contains("'2' does not exist"));
        Assert.Equal("1", h.Scene.Name);
        Assert.Null(h.Scene.Find("Player"));
        // The start canvas comes back out of its black.
        h.RunSeconds(0.6f, LevelOne.Frame);
        Assert.Equal(0f, h.Get<Image>("blk2").DisplayAlpha);
    }

    /// <summary>
    /// With no stored value the scene writes 1; a stored 5 must survive, which is the row that
    /// would catch an unconditional write.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(5, 5)]
    public void Start_is_written_only_when_absent(int? before, int expected)
    {
        // The pattern matches only a real number, so the null row leaves the key absent instead of
        // storing a default.
        using var level = new LevelOne(r => { if (before is int b) r.Prefs.SetInt("Start", b); });
        Assert.Equal(expected, level.H.Prefs.GetInt("Start"));
        // Loading the scene a second time checks the key once more, now that it exists in both
        // rows.
        level.H.Runtime.LoadScene("1");
        level.Step(2);
        Assert.Equal(expected, level.H.Prefs.GetInt("Start"));
    }

    [Fact]
    public void At_the_spot_he_faces_the_door_level_whatever_way_he_looked()
    {
        using var level = new LevelOne();
        level.StartLevel();
        // Pitched 35 degrees down and turned 50 aside, so that a handler which resets only one of
        // the two angles would fail.
        level.Look.OriginTransform.Rotation = Angles.Euler(35f, 50f, 0f);
        level.WalkToTheDoor();
        Assert.True(Angles.AngleBetween(Quaternion.Identity, level.Look.OriginTransform.Rotation) < 0.01f);
        // Only the head's own look down at the planks has begun.
        var view = Angles.ToEuler(level.H.Scene.FindObjectOfType<Camera>()!.Transform.Rotation);
        Assert.InRange(view.X, 0f, 2f);
        // Wrapping first keeps a yaw such as 359.999 from failing: it becomes -0.001, which rounds
        // to 0.
        Assert.Equal(0f, Angles.Wrap180(view.Y), 2);
    }

    [Fact]
    public void Right_after_the_spot_both_the_head_and_the_view_are_level()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.Look.OriginTransform.Rotation = Angles.Euler(35f, 50f, 0f);

        // Between frames, so that no head animation has set the view since.
        Messages.Send(level.Gm.SceneObject, "OnSpot");

        Assert.True(Angles.AngleBetween(Quaternion.Identity, level.Look.OriginTransform.Rotation) < 0.01f);
        Assert.True(Angles.AngleBetween(Quaternion.Identity, Camera.Main!.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Each row is a yaw and then a pitch: straight ahead, to the side, almost behind while looking
    /// down, right behind while looking up, and steeply down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-100f, 35f)]
    [InlineData(180f, -40f)]
    [InlineData(30f, 60f)]
    public void At_the_kidnapping_its_head_is_in_view_within_half_a_second_whatever_way_he_looked(float yaw, float pitch)
    {
        using var level = new LevelOne();
        level.StartLevel();
        var head = level.H.Find("Zarareinroom").Transform.Find("Kidnapper/" + MonsterModel.Head)!;
        // The body takes the yaw alone while the look origin takes pitch and yaw, so the two agree
        // on the heading before the kidnapping begins.
        level.Player.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        level.Look.OriginTransform.Rotation = Angles.Euler(pitch, yaw, 0f);
        level.Step();

        Messages.Send(level.Gm.SceneObject, "Dove2");
        // RunUntil returns the seconds it waited, so a head that is in view at once gives 0.
        float waited = level.RunUntil(() => InView(head), 0.5f);

        Assert.InRange(waited, 0f, 0.5f);
    }

    /// <summary>
    /// Passes only if the camera's view takes in the target and a ray from the eye reaches it. The
    /// ray is as long as the distance to the target, so things behind it don't count. A hit on a
    /// collider under the target's own root still counts as seen, while a wall in between does not.
    /// </summary>
    private static bool InView(Transform target)
    {
        var camera = Camera.Main!;
        if (!Gaze.SeeObject(camera, target)) return false;
        var eye = camera.Transform.Position;
        var toTarget = target.Position - eye;
        // Nothing solid between the eye and the face.
        return !Kraw.Engine.Physics.PhysicsQueries.Raycast(eye, Vector3.Normalize(toTarget), out var hit, toTarget.Length())
            || hit.Transform!.IsChildOf(target.Root);
    }

    [Fact]
    public void A_second_OnSpot_changes_nothing()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        level.PullBothPlanks();
        // He is moved off the spot first; had he stayed there, a second OnSpot that put him back
        // would go unnoticed.
        level.H.Press(Key.S);
        level.Run(0.5f);
        level.H.Release(Key.S);
        var away = level.PlayerPosition;
        Assert.False(Vectors.Same(away, LevelOneDirector.SpotPosition));

        Messages.Send(level.Gm.SceneObject, "OnSpot");
        // Three seconds outlast the two after which a newly started tutorial would show "Plank1",
        // so its absence below means that none was started.
        level.Run(3f);
        Assert.True(Vectors.Same(away, level.PlayerPosition));
        Assert.True(level.Controller.CanWalk);
        Assert.False(level.IsActive("RemovableWoodPlank"));
        Assert.False(level.IsActive("Plank1"));
    }

    /// <summary>
    /// If he is looking when "Dove" arrives the monster is gone after 2.3 s; if he has to turn
    /// round first, it takes 3.5 s from the moment he does.
    /// </summary>
    [Theory]
    [InlineData(true, 2.3)]
    [InlineData(false, 3.5)]
    public void The_monster_shows_itself_once_seen_and_is_gone_after_its_show(bool seenAtOnce, double showSeconds)
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        if (!seenAtOnce) level.Face(180f);
        // Facing the door at the spot already counts as having spotted it, even before "Dove" is
        // sent.
        Assert.Equal(seenAtOnce, level.Gm.SpottedDove);

        Messages.Send(level.Gm.SceneObject, "Dove");
        int waitedFrames = 0;
        if (!seenAtOnce)
        {
            level.Step(30);
            waitedFrames = level.LogCount("playfedWAITanim");
            // One wait line is written while the message is handled and one for each of the 30
            // frames stepped: 1 + 30 = 31.
            Assert.Equal(31, waitedFrames);
            Assert.Equal("Lurk", level.Monster.GetCurrentStateInfo().Name);
            level.Face(0f);
        }
        double start = level.H.Clock.RunTime;
        // Seen at once, the show is logged within the message itself. Otherwise nothing is logged
        // yet after the turn, and the state is checked one frame later.
        Assert.Equal(seenAtOnce ? 1 : 0, level.LogCount("playfedanim"));
        level.Step();
        Assert.Equal("DoveShow", level.Monster.GetCurrentStateInfo().Name);
        Assert.False(level.Gm.CanLookAtDove);
        level.RunUntil(() => !level.IsActive("ZarareAR"), 4f);
        Assert.Equal(showSeconds, level.H.Clock.RunTime - start, 1);
        // The number of wait lines must not have grown, so the waiting ended for good once the
        // show began.
        Assert.Equal(waitedFrames, level.LogCount("playfedWAITanim"));
    }

    /// <summary>
    /// Until the spot is reached he is not allowed to look, so "Dove" keeps waiting although the
    /// house is in front of him; key Y lifts that bar.
    /// </summary>
    [Fact]
    public void Dove_before_the_spot_waits_until_the_development_key_lets_the_player_look()
    {
        using var level = new LevelOne();
        level.StartLevel();
        Messages.Send(level.Gm.SceneObject, "Dove");
        level.Run(2f);
        Assert.True(level.IsActive("ZarareAR"));
        Assert.False(level.Gm.SpottedDove);
        // A wait line comes every frame; at least 100 in two seconds shows that the wait kept
        // running without tying the test to an exact frame count.
        Assert.True(level.LogCount("playfedWAITanim") >= 100);

        // The development keys are off by default, so Y would be ignored without this.
        level.H.Runtime.DevKeys = true;
        level.H.Tap(Key.Y, LevelOne.Frame);
        Assert.True(level.Gm.SpottedDove, "the house is straight ahead of the path");
        double start = level.H.Clock.RunTime;
        level.RunUntil(() => !level.IsActive("ZarareAR"), 4f);
        // The longer 3.5 s applies here too, because "Dove" had to wait before he saw the monster.
        Assert.Equal(3.5, level.H.Clock.RunTime - start, 1);
    }

    /// <summary>
    /// A missing count reads as "0", and a negative one is shown as stored, without being raised to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(12, "12")]
    [InlineData(-1, "-1")]
    public void The_coin_text_shows_the_stored_count(int? coins, string shown)
    {
        using var level = new LevelOne(r => { if (coins is int c) r.Prefs.SetInt("coin", c); });
        Assert.Equal(shown, level.Gm.CoinT.Value);
    }

    [Fact]
    public void The_coin_text_is_left_alone_while_inactive()
    {
        using var level = new LevelOne();
        level.Gm.CoinT.SceneObject.SetActive(false);
        // The new count is stored while the text is inactive: the old "0" must stay through three
        // frames, and one frame after the text returns it must read "40".
        level.H.Prefs.SetInt("coin", 40);
        level.Step(3);
        Assert.Equal("0", level.Gm.CoinT.Value);
        level.Gm.CoinT.SceneObject.SetActive(true);
        level.Step();
        Assert.Equal("40", level.Gm.CoinT.Value);
    }

    [Fact]
    public void The_ad_control_reveals_the_co_op_control_and_note_three_seconds_later_and_hides_the_ring()
    {
        using var level = new LevelOne();
        level.Click("AdButton");
        // The two runs close in on three seconds from both sides: nothing has changed at 2.96 s
        // and everything has at 3.02 s.
        level.Run(2.96f);
        Assert.True(level.IsActive("elip"));
        // With "or" inside the False check, either object showing early fails it; the True check
        // below uses "and", so both must have come.
        Assert.False(level.IsActive("multi_btn") || level.IsActive("multi_txt"));
        level.Run(0.06f);
        Assert.False(level.IsActive("elip"));
        Assert.True(level.IsActive("multi_btn") && level.IsActive("multi_txt"));
    }

    [Fact]
    public void Enter_alone_on_the_start_canvas_starts_the_level()
    {
        using var level = new LevelOne();
        // One second lets the opening fade finish. No control is clicked or selected before Enter,
        // so the canvas itself must send the key to the start control.
        level.Run(1f);
        level.H.Tap(Kraw.Engine.Input.Key.Enter);
        level.RunUntil(() => level.IsActive("Player"), 2f);
        Assert.True(level.IsActive("Player"));
        Assert.False(level.IsActive("canvasUI"));
    }

    /// <summary>
    /// A second press after 1 s lands inside the three-second wait of the ad control, one after 3.2
    /// s lands just behind it.
    /// </summary>
    [Theory]
    [InlineData("Start", 1f)]
    [InlineData("AdButton", 1f)]
    [InlineData("AdButton", 3.2f)]
    public void The_ad_control_followed_by_another_press_ends_without_a_script_error(string then, float after)
    {
        using var level = new LevelOne();
        // The ring is fetched while it is still active and kept, so that its own ActiveSelf can be
        // read at the end; a parent being switched off would not turn that flag false.
        var elip = level.Active("elip")!;
        level.Click("AdButton");
        level.Run(after);

        level.Click(then);
        // Counted from the second press, four seconds also cover a three-second wait that this
        // press started anew.
        level.Run(4f);

        Assert.False(elip.ActiveSelf);
        Assert.DoesNotContain(level.H.Log.Entries, e => e.Level != LogLevel.Info);
        if (then == "Start") Assert.True(level.IsActive("Player"));
        else Assert.True(level.IsActive("multi_btn") && level.IsActive("multi_txt"));
    }

    [Fact]
    public void The_ring_goes_round_the_ad_control_clear_of_it_and_the_coin_sits_on_the_counts_line()
    {
        using var level = new LevelOne();
        var button = level.H.Get<RectTransform>("AdButton").ScreenRect;
        var ring = level.H.Get<Image>("elip");
        var around = ring.Rect.ScreenRect;
        // Half the ring's width and height less the thickness of its line: the half-axes of the
        // ellipse along the line's inner edge.
        float a = around.Width / 2 - ring.RingWidth, b = around.Height / 2 - ring.RingWidth;

        Assert.Equal(ImageShape.Ring, ring.Shape);
        foreach (var corner in new[] { new Vector2(button.X, button.Y), new Vector2(button.X + button.Width, button.Y + button.Height) })
        {
            var d = corner - around.Center;
            // A point lies inside an ellipse when this sum is below 1. With half-axes of 100 and
            // 60, a corner 50 across and 20 up gives 0.25 + 0.11 = 0.36 and is clear of the line.
            Assert.True(d.X * d.X / (a * a) + d.Y * d.Y / (b * b) < 1f, $"the ring's line crosses the control at {corner}");
        }
        var icon = level.H.Get<Image>("CoinIcon").Rect.ScreenRect;
        var count = level.H.Get<Text>("Coins").Rect.ScreenRect;
        Assert.Equal(count.Center.Y, icon.Center.Y, 0.5f);
        Assert.InRange(count.X - (icon.X + icon.Width), 2f, 16f);
        // The plank buttons' rims are outlines of the buttons, not circles through their labels.
        var rims = new List<Image>();
        // The "or" belongs to the pattern, so this reads as named "Rim" and having a parent that
        // is either plank button. VisitAll is needed because those buttons are still inactive on
        // the start canvas.
        level.H.Scene.VisitAll(o => { if (o.Name == "Rim" && o.Transform.Parent?.Name is "Plank1" or "Plank2") rims.Add(o.GetComponent<Image>()!); });
        Assert.Equal(2, rims.Count);
        Assert.All(rims, r => Assert.Equal(ImageShape.Frame, r.Shape));
    }

    [Fact]
    public void The_video_control_does_nothing()
    {
        using var level = new LevelOne();
        level.Click("Video");
        // Four seconds outlast the three that the ad control takes, so a video control wired to
        // the same operation would be caught.
        level.Run(4f);
        Assert.True(level.IsActive("canvasUI") && level.IsActive("elip"));
        Assert.False(level.IsActive("Player") || level.IsActive("multi_btn"));
    }

    [Fact]
    public void The_second_plank_button_comes_about_six_seconds_after_the_first_press_with_the_hint()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        float toFirst = level.RunUntil(() => level.IsActive("Plank1"), 3f);
        Assert.Equal(2f, toFirst, 1);
        Assert.True(level.IsActive("PlankHint"));

        level.Click("Plank1");
        Assert.True(level.Gm.Wood1);
        Assert.False(level.IsActive("Plank1"));
        // The press sets Wood1 and hides the button at once, but the hint goes only when the
        // tutorial looks at the flag on the next frame.
        level.Step();
        Assert.False(level.IsActive("PlankHint"));
        float toSecond = level.RunUntil(() => level.IsActive("Plank2"), 7f);
        // A frame to notice the press, 1 s, 5 s, and a frame each for the waits to come due.
        Assert.InRange(toSecond, 6f, 6f + 4 * LevelOne.Frame);
        Assert.True(level.IsActive("PlankHint"));
        Assert.False(level.Controller.CanWalk, "frozen all through the tutorial");

        level.Click("Plank2");
        float toEnd = level.RunUntil(() => level.Gm.CanOpenDoor, 2f);
        // Rounded to one decimal the expected value is 1.1, so roughly 1.05 to 1.15 s passes and
        // an exact 1.0 s would fail.
        Assert.Equal(1.07f, toEnd, 1);
        Assert.True(level.Controller.CanWalk && level.Look.Enabled);
        Assert.True(level.IsActive("Controls"));
    }

    [Fact]
    public void The_planks_and_the_door_sound_on_SFX_and_the_monsters_cue_as_it_leans_out()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        level.PullBothPlanks();
        level.Click("OpenDoor");
        Messages.Send(level.Gm.SceneObject, "Dove");
        // Longer than the 2.3 s show, so a growl played twice during it would break the Single
        // check below.
        level.Run(2.5f);
        var played = level.H.Runtime.System<Kraw.Engine.Audio.AudioSystem>().Played;
        // Order matters as well as content: each plank gives a pull and then a drop, and the door
        // comes last. The filter keeps other sources out of the list.
        Assert.Equal(["wood", "woodDrop", "wood", "woodDrop", "doorOpen"],
            played.Where(p => p.SourceName == "SFX").Select(p => p.ClipName).ToArray());
        Assert.Single(played, p => p.SourceName == "ZarareAR" && p.ClipName == "growl");
    }

    [Fact]
    public void The_open_door_button_follows_the_heading_until_the_door_is_open()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        Assert.False(level.IsActive("OpenDoor"), "not offered during the tutorial");
        level.PullBothPlanks();
        Assert.True(level.IsActive("OpenDoor"));

        level.Face(90f);
        Assert.False(level.IsActive("OpenDoor"));
        level.Face(0f);
        Assert.True(level.IsActive("OpenDoor"));

        level.Click("OpenDoor");
        level.Run(2f);
        // Turning away and back is what brought the button up again before the door was opened;
        // now it must stay hidden.
        level.Face(90f);
        level.Face(0f);
        Assert.False(level.IsActive("OpenDoor"));
        var hinge = level.H.Find("FrontDoor").Transform;
        // The hinge has turned by -100 degrees, which wraps to 360 - 100 = 260.
        Assert.Equal(260f, Angles.Wrap360(hinge.EulerAngles.Y), 0);
    }

    [Fact]
    public void The_open_door_lets_him_in_and_the_closed_one_does_not()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        level.PullBothPlanks();
        level.H.Press(Key.W);
        level.Run(1.5f);
        // The walk against the closed door lasts 1.5 s and the one through the open door only 0.8
        // s, so getting further in less time can only come from the door. The 0.3 m on either side
        // keeps a body touching the doorway from counting as inside.
        Assert.True(level.PlayerPosition.Z < LevelOneHouseDoor - 0.3f, $"stopped by the closed door, at z {level.PlayerPosition.Z}");
        level.H.Release(Key.W);
        level.Face(0f);
        level.Click("OpenDoor");
        level.Run(2f);
        level.H.Press(Key.W);
        level.Run(0.8f);
        Assert.True(level.PlayerPosition.Z > LevelOneHouseDoor + 0.3f, $"in the hall, at z {level.PlayerPosition.Z}");
    }

    /// <summary>
    /// Taken from the house's own constant, so both limits above follow the door if it is moved.
    /// </summary>
    private const float LevelOneHouseDoor = LevelOneHouse.DoorZ;

    [Fact]
    public void Key_T_during_the_directors_tutorial_runs_a_second_one_on_the_same_flags()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        // The half second puts the second tutorial behind the first, so their waits come due at
        // different times.
        level.Run(0.5f);
        level.H.Runtime.DevKeys = true;
        level.H.Tap(Key.T, LevelOne.Frame);
        level.RunUntil(() => level.IsActive("Plank1"), 3f);

        // One press serves both: each sees the first plank gone.
        level.Click("Plank1");
        level.RunUntil(() => level.IsActive("Plank2"), 7f);
        level.Click("Plank2");
        level.RunUntil(() => level.Gm.CanOpenDoor, 2f);
        // CanOpenDoor is set by whichever tutorial ends first; the extra second lets the later one
        // end too, so that anything it put back would be seen.
        level.Run(1f);
        Assert.True(level.Gm.Wood1 && level.Gm.Wood2);
        Assert.False(level.IsActive("Plank1") || level.IsActive("Plank2") || level.IsActive("PlankHint"));
        Assert.True(level.Controller.CanWalk);
    }

    [Fact]
    public void Key_T_on_the_path_shows_the_planks_without_freezing_the_player()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.H.Runtime.DevKeys = true;
        level.H.Tap(Key.T, LevelOne.Frame);
        Assert.True(level.IsActive("RemovableWoodPlank") && level.IsActive("RemovableWoodPlank2"));
        level.H.Press(Key.W);
        float z = level.PlayerPosition.Z;
        // Just past the two seconds after which the first plank button comes, with W held all the
        // while. Over 6 m covered in that time means that he was not stopped on the way.
        level.Run(2.1f);
        Assert.True(level.IsActive("Plank1"));
        Assert.True(level.Controller.CanWalk);
        Assert.True(level.PlayerPosition.Z > z + 6f);
    }

    [Fact]
    public void The_gamepads_A_pulls_the_planks_and_their_buttons_say_so()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        level.RunUntil(() => level.IsActive("Plank1"), 6f);
        Assert.Equal("PULL  [E · A]", level.H.Get<Button>("Plank1").GetComponentInChildren<Text>()!.Value);
        level.H.Input.Press(GamepadButton.South);
        // The button is held across a whole frame before it is released, so that the frame's input
        // reading can see it down.
        level.Step();
        level.H.Input.Release(GamepadButton.South);
        level.Step();
        Assert.True(level.Gm.Wood1);
    }

    [Fact]
    public void Without_the_development_keys_T_and_Y_do_nothing_for_a_player()
    {
        using var level = new LevelOne();
        level.StartLevel();
        Assert.False(level.H.Runtime.DevKeys);
        level.H.Tap(Key.T, LevelOne.Frame);
        level.H.Tap(Key.Y, LevelOne.Frame);
        level.Run(1f);
        Assert.False(level.IsActive("RemovableWoodPlank"));
        Assert.False(level.Gm.CanLookAtDove);
        // Either line would show that the monster's sequence had begun, whether seen or still
        // waiting.
        Assert.DoesNotContain(level.H.LogTexts, t => t == "playfedanim" || t == "playfedWAITanim");
    }

    [Fact]
    public void The_scene_holds_every_object_the_director_and_the_player_look_up()
    {
        using var level = new LevelOne();
        var scene = level.H.Scene;
        string[] names =
        [
            "Manager", "SFX", "FrontDoor", "RemovableWoodPlank", "RemovableWoodPlank2", "TODEL", "TODEL1", "ZarareAR",
            "Zarareinroom", "elip", "canvasUI", "Start", "AdButton", "Plank1", "Plank2", "OpenDoor", "Player",
        ];
        foreach (var name in names)
            Assert.True(Exists(scene, name), $"scene 1 has no object '{name}'");
        // The manager has to be the last root of the scene, so a root object added after it breaks
        // this check.
        Assert.Equal("Manager", scene.Roots[^1].Name);
    }

    /// <summary>
    /// Walks the whole scene with VisitAll, which also reaches inactive objects; several of the
    /// names, "Player" among them, are inactive when the scene loads.
    /// </summary>
    private static bool Exists(Scene scene, string name)
    {
        bool found = false;
        scene.VisitAll(o => found |= o.Name == name);
        return found;
    }
}

/// <summary>
/// Uses the game's full scene registry with a small menu scene added, so the control's click has to
/// find scene "1" under the name the game itself registers.
/// </summary>
public class LevelOneEntryTests
{
    [Fact]
    public void The_menus_Level1_control_loads_scene_one()
    {
        var scenes = GameScenes.Create();
        scenes.Register("MenuStandIn", scene =>
        {
            var panel = Widgets.Rect(Widgets.Canvas(scene, "Menu"), "Panel2");
            LevelOneEntry.AddTo(panel);
        });
        using var h = new Kraw.TestKit.Harness(scenes, "MenuStandIn");
        h.Step(1, LevelOne.Frame);
        h.Get<Button>(LevelOneEntry.ControlName).Click();
        // A single frame after the click has to be enough for the new scene to be in place.
        h.Step(1, LevelOne.Frame);
        Assert.Equal("1", h.Scene.Name);
        Assert.NotNull(h.Scene.Find("canvasUI"));
    }
}
