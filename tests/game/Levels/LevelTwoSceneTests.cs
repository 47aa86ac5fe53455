/*
 * Checks level two by stepping it frame by frame: what the scene contains, where its paths lead,
 * how the main door opens, and how the monster finds, chases and catches the player. Each test
 * gets a fresh level from Level(), usually moves the player or monster by writing to their
 * transforms, lets frames pass, then asserts on component state or on the log of played sounds.
 * Tests that need the monster to stay where they put it first disable both its NavAgent and its
 * WaypointPatrol.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Levels;

public sealed class LevelTwoSceneTests
{
    /// <summary>
    /// Scene "1" is registered with a single object if GameScenes lacks it, because a catch ends by
    /// loading that scene. One frame has already run when the harness is returned, and the caller
    /// owns it and must dispose it.
    /// </summary>
    private static Harness Level()
    {
        var scenes = GameScenes.Create();
        if (!scenes.Contains("1")) scenes.Register("1", scene => scene.CreateObject("LevelOne"));
        var h = new Harness(scenes, SceneNames.LevelTwo);
        h.Step();
        return h;
    }

    [Fact]
    public void The_scene_holds_what_its_scripts_look_up()
    {
        using var h = Level();

        Assert.NotNull(h.Get<BoxCollider>("door_01"));
        Assert.NotNull(h.Get<ClipPlayer>("Door").GetClip("MainDoorOpen"));
        Assert.Equal("Door", h.Find("door_01").Tag);
        var player = h.Find("Player");
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.GetComponent<LevelTwoPlayer>());
        Assert.NotNull(player.GetComponent<TouchWalkController>());
        Assert.NotNull(player.GetComponent<RotateCamera>());
        var ui2 = SceneObject.FindObjectOfType<LevelTwoDoorButton>();
        Assert.NotNull(ui2?.DoorBtn);
        // The button is reached through the component that refers to it, so it can be checked
        // while it is still inactive.
        Assert.False(ui2!.DoorBtn!.ActiveSelf);
        Assert.NotNull(SceneObject.FindObjectOfType<ScreenOverlay>());

        var monster = h.Find(LevelTwoScene.Monster);
        Assert.Equal("Enemy", monster.Tag);
        Assert.NotNull(monster.GetComponent<NavAgent>());
        Assert.NotNull(monster.GetComponent<WaypointPatrol>());
        var fov = monster.GetComponent<SightCone>()!;
        // Assert.Same compares references: the sight cone must be wired to the brain on this very
        // monster and to this player's transform, not merely to objects of the right type.
        Assert.Same(monster.GetComponent<StalkerBrain>(), fov.Ai);
        Assert.Same(player.Transform, fov.Player);
        var anim = monster.GetComponent<AnimationController>()!;
        Assert.Contains(anim.Parameters, p => p is { Name: "walk", Type: ParameterType.Bool });
        Assert.Contains(anim.Parameters, p => p is { Name: "run", Type: ParameterType.Bool });
        Assert.Contains(anim.Parameters, p => p is { Name: "get", Type: ParameterType.Trigger });
    }

    [Fact]
    public void Every_stop_of_the_patrol_and_the_yard_behind_the_door_can_be_walked_to_from_the_kitchen()
    {
        using var h = Level();
        var grid = h.Runtime.System<NavigationSystem>().GridFor(h.Scene);
        var corners = new List<Vector3>();
        var (from, to) = HouseTwoLayout.MainDoorway;
        // The yard point is level with the middle of the doorway, 1.5 m out on the negative Z
        // side. Nothing here opens the door, so the grid must give a path to it regardless.
        var yard = new Vector3((from + to) / 2f, 0f, -1.5f);

        foreach (var stop in HouseTwoLayout.PatrolRoute.Append(yard).Append(HouseTwoLayout.PlayerStart))
        {
            Assert.Equal(PathStatus.Complete, grid.FindPath(HouseTwoLayout.MonsterStart, stop, corners));
            // A complete status alone does not show where the path ends, so its last corner must
            // also lie within 0.3 m of the stop. Height is zeroed on the corner to leave the
            // distance on the floor plane.
            Assert.True(Vector3.Distance(corners[^1] with { Y = 0f }, stop) < 0.3f, $"the path to {stop} ends at {corners[^1]}");
        }
    }

    [Fact]
    public void Looking_at_the_main_door_offers_the_button_and_its_key_opens_the_door()
    {
        using var h = Level();
        var player = h.Find("Player").Transform;
        var (from, to) = HouseTwoLayout.MainDoorway;
        // He stands 1.6 m inside, and a yaw of 180 turns him towards negative Z, where the door
        // is.
        player.Position = new Vector3((from + to) / 2f, 0.02f, 1.6f);
        player.Rotation = Angles.Euler(0f, 180f, 0f);
        h.Step(3);
        var button = SceneObject.FindObjectOfType<LevelTwoDoorButton>()!.DoorBtn!;
        // ActiveInHierarchy also needs every parent to be active, so this proves more than the
        // button's own flag would.
        Assert.True(button.ActiveInHierarchy);

        h.Tap(Key.E);
        Assert.False(h.Get<BoxCollider>("door_01").Enabled);
        Assert.True(h.Get<ClipPlayer>("Door").IsClipPlaying("MainDoorOpen"));
        Assert.False(button.ActiveSelf);

        // Out through the doorway into the yard once he may walk again.
        h.RunSeconds(1.1f);
        // W stays down for the whole second. From z 1.6 to below -0.5 is more than 2.1 m, which he
        // cannot cover if the doorway still blocks him.
        h.Press(Key.W);
        h.RunSeconds(1f);
        Assert.True(player.Position.Z < -0.5f, $"he should be out in the yard, not at {player.Position}");
    }

    [Fact]
    public void Where_he_wakes_he_is_safe_for_a_while_but_found_within_one_round()
    {
        using var h = Level();
        var ai = h.Get<StalkerBrain>(LevelTwoScene.Monster);

        // The limit of 120 s lies well past the accepted 90 s, so a find at 100 s, say, is still
        // timed and then fails the range check.
        float found = h.RunUntil(() => ai.Pursuing, 120f);

        Assert.InRange(found, 20f, 90f);
    }

    [Theory]
    [InlineData(5.5f, 9f, false)] // in the bedroom, 2 m off through the corridor's wall
    [InlineData(7.5f, 7f, true)]  // in the corridor with it, as far off
    public void A_still_player_is_heard_2_m_off_in_the_open_but_not_through_a_wall(float playerX, float playerZ, bool heard)
    {
        using var h = Level();
        var ai = h.Get<StalkerBrain>(LevelTwoScene.Monster);
        var monster = h.Find(LevelTwoScene.Monster);
        // It stands in the corridor with its back to him, so that only its ears can find him.
        monster.GetComponent<NavAgent>()!.Enabled = false;
        monster.GetComponent<WaypointPatrol>()!.Enabled = false;
        monster.Transform.Position = new Vector3(5.5f, LevelTwoScene.EyeHeight, 7f);
        // A player at z 9 is on the positive Z side, so yaw 180 faces the monster to negative Z;
        // one at z 7 is 2 m along positive X, so yaw -90 faces it to negative X.
        monster.Transform.Rotation = Angles.Euler(0f, playerZ > 8f ? 180f : -90f, 0f);
        h.Find("Player").Transform.Position = new Vector3(playerX, 0.02f, playerZ);

        h.Step(3);

        Assert.Equal(heard, ai.IsNearby);
        Assert.Equal(heard, ai.Pursuing);
    }

    [Theory]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(0.7f, 0f, 0f)]
    [InlineData(1.2f, 40f, 35f)]  // he was looking down and aside when it took him
    [InlineData(1.0f, -70f, -25f)]
    public void During_the_catch_its_face_fills_the_middle_of_his_view(float distance, float yawOff, float pitch)
    {
        using var h = Level();
        var monster = h.Find(LevelTwoScene.Monster);
        var player = h.Find("Player").Transform;
        var look = player.SceneObject.GetComponent<RotateCamera>()!;
        monster.GetComponent<NavAgent>()!.Enabled = false;
        monster.GetComponent<WaypointPatrol>()!.Enabled = false;
        player.Position = new Vector3(5f, 0.02f, 7f);
        player.Rotation = Angles.Euler(0f, 90f + yawOff, 0f);
        // Pitch goes on the look origin and not on the body, which only turns about the vertical
        // axis. With offsets 40 and 35 he starts 40 degrees off the monster, which stands along
        // positive X at yaw 90.
        look.OriginTransform.Rotation = Angles.Euler(pitch, 90f + yawOff, 0f);
        monster.Transform.Position = new Vector3(5f + distance, LevelTwoScene.EyeHeight, 7f);
        monster.Transform.Rotation = Angles.Euler(0f, -90f, 0f);
        h.Step();
        var head = monster.Transform.Find(StalkerAnimations.Figure + "/" + MonsterModel.Head)!;

        // Sending the message directly starts the catch from the exact pose set above, with no
        // chase beforehand to alter it.
        Messages.Send(player.SceneObject, "Lose");
        var framed = new List<string>();
        for (int frame = 1; frame <= 110; frame++)
        {
            h.Step();
            if (frame < 12) continue; // the first fifth of a second: it folds down into his face
            var camera = Kraw.Engine.Rendering.Camera.Main!;
            // The offset is in the head's own space, so the tested point follows the head as the
            // animation moves and tilts it.
            var face = head.TransformPoint(new Vector3(0f, 0.22f, 0.1f));
            var v = camera.WorldToViewportPoint(face);
            float away = Vector3.Distance(camera.Transform.Position, face);
            // Viewport X and Y run from 0 to 1 across the picture, so 0.3 to 0.7 is its middle; Z
            // at or below 0 means the face is behind the camera. A face at (0.75, 0.50) fails even
            // at a good distance. Failures are collected so that one run reports every bad frame.
            if (v.Z <= 0f || v.X < 0.3f || v.X > 0.7f || v.Y < 0.3f || v.Y > 0.7f || away > 0.9f || away < 0.3f)
                framed.Add($"{frame / 60f:0.00} s: face at ({v.X:0.00}, {v.Y:0.00}) of the view, {away:0.00} m off");
        }

        Assert.Empty(framed);
    }

    [Fact]
    public void The_monster_is_heard_walking_then_roars_runs_and_screams_when_it_grabs()
    {
        using var h = Level();
        var ai = h.Get<StalkerBrain>(LevelTwoScene.Monster);
        var played = h.Runtime.System<AudioSystem>().Played;
        // The filter runs again on each call, so later calls also see sounds played since; the
        // ToList calls below fix a phase's steps at that moment.
        IEnumerable<PlayRecord> Monster() => played.Where(r => r.SourceName is LevelTwoScene.Monster or "Steps");
        // He waits at the west end of the corridor, where it comes out of the kitchen 10 m off.
        h.Find("Player").Transform.Position = new Vector3(2.6f, 0.02f, 7f);

        h.RunSeconds(6f);
        var walking = Monster().Where(r => r.ClipName == "heavyStep").ToList();
        Assert.InRange(walking.Count, 5, 16);
        Assert.DoesNotContain(Monster(), r => r.ClipName is "roar" or "scream");

        h.RunUntil(() => ai.Pursuing, 5f);
        // One more frame lets the roar reach the log before it is counted. The time taken next
        // separates running steps from walking ones.
        h.Step();
        double chase = h.Clock.GameTime;
        Assert.Single(Monster(), r => r.ClipName == "roar");
        h.RunUntil(() => Monster().Any(r => r.ClipName == "scream"), 10f);
        var running = Monster().Where(r => r.ClipName == "heavyStep" && r.GameTime > chase).ToList();
        // At least two steps are needed for one gap to exist, since Assert.All passes on an empty
        // sequence. Steps at 10.0, 10.4 and 10.8 s give two gaps of 0.4 s, both under the limit.
        Assert.True(running.Count >= 2);
        Assert.All(running.Zip(running.Skip(1)), pair => Assert.True(pair.Second.GameTime - pair.First.GameTime < 0.45));
        Assert.True(running.Average(r => r.Volume) > walking.Average(r => r.Volume));

        h.RunSeconds(2f);
        // Two seconds after the grab there must still be just one scream, so a catch that
        // retriggers it fails here.
        Assert.Single(Monster(), r => r.ClipName == "scream");
    }
}
