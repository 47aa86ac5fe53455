/*
 * Checks how LevelTwoPlayer finds and opens the door and what happens when he is caught, in a
 * small scene "2" that the nested Level class builds by hand. Looking at something usable shows
 * the door button, a click on it opens the door and holds him for a second, and a "Lose" message
 * starts the catch, which ends in loading scene "1". Each test makes its own Level, then steps
 * whole frames or sends "Lose" and reads the result from the rig, the overlay and the monster.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Levels;

public sealed class LevelTwoPlayerTests
{
    /// <summary>
    /// At 60 frames a second the step counts below read as time: 30 frames are half a second, 75
    /// are 1.25 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>The player facing +z, a door straight ahead, the overlays, a monster off to the side
    /// and a stand-in scene "1" to lose to.</summary>
    private sealed class Level : IDisposable
    {
        public readonly Harness H;
        /// <summary>
        /// This and the fields below are filled by Build, which the harness calls to make the
        /// scene, so they are set by the time the constructor returns.
        /// </summary>
        public PlayerRig Rig = null!;
        public Overlay Overlay = null!;
        public LevelTwoPlayer Player = null!;
        public SceneObject DoorButton = null!;
        public SceneObject Blocker = null!;
        public ClipPlayer Door = null!;
        public SceneObject Monster = null!;

        public Level(float doorAhead = 2f, string doorTag = "Door", Vector3? monsterAt = null)
        {
            var scenes = new SceneRegistry();
            // Being caught loads scene "1", so the registry needs one under that name; it holds a
            // single empty object.
            scenes.Register("1", scene => scene.CreateObject("LevelOne"));
            H = new Harness(scene => Build(scene, doorAhead, doorTag, monsterAt ?? new Vector3(4f, 2.1f, 6f)), "2", new HarnessOptions { Scenes = scenes });
            H.Step(10, Frame);
        }

        /// <summary>
        /// The order counts: the rig is built onto the overlay, and the button needs the player
        /// component as its target. For the door, doorAhead = 2 puts the centre of a 0.2 m thick
        /// box at 2.1, so its near face stands at 2.0.
        /// </summary>
        private void Build(Scene scene, float doorAhead, string doorTag, Vector3 monsterAt)
        {
            // Centred at -0.5 and 1 m thick, so the walking surface lies at height 0, just under
            // the player's starting height of 0.02.
            scene.CreateStaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            Overlay = Overlay.Build(scene);
            Rig = PlayerPrefab.Build(scene, Overlay, new Vector3(0f, 0.02f, 0f));
            Player = Rig.Player.AddComponent<LevelTwoPlayer>();
            DoorButton = Overlay.AddButton("DoorButton", "OPEN", Player, nameof(LevelTwoPlayer.OpenDoor)).SceneObject;
            DoorButton.SetActive(false);
            Overlay.Canvas.SceneObject.AddComponent<LevelTwoDoorButton>().DoorBtn = DoorButton;

            // The doorway's near face stands doorAhead metres in front of the player's eyes.
            Blocker = scene.CreateStaticBox("door_01", new Vector3(0f, 1.25f, doorAhead + 0.1f), new Vector3(1.4f, 2.5f, 0.2f));
            Blocker.Tag = doorTag;
            // The door that swings is separate from the box that blocks the way, so opening it has
            // to do two things: play the clip and switch off the box's collider. The clip finds
            // the child by the name "Hinge".
            var door = scene.CreateObject("Door");
            door.CreateChild("Hinge");
            Door = door.AddComponent<ClipPlayer>();
            Door.AddClip(AnimationClip.Build("MainDoorOpen", 1f).Euler("Hinge", (0, Vector3.Zero), (1, new Vector3(0, -100, 0))));

            Monster = scene.CreateObject("ZarareAR");
            Monster.Transform.Position = monsterAt;
            // The offset equals the height at which the tests place the monster, so its origin
            // belongs 2.1 m above the floor.
            Monster.AddComponent<NavAgent>().BaseOffset = 2.1f;
            Monster.AddComponent<WaypointPatrol>();
            Monster.AddComponent<AnimationController>().AddBool("walk").AddBool("run").AddTrigger("get");
        }

        public Transform Body => Rig.Player.Transform;
        /// <summary>
        /// Yaw 0 faces the door along +z, and 180 turns his back on it.
        /// </summary>
        public void Turn(float yaw) => Body.Rotation = Angles.Euler(0f, yaw, 0f);
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The tag decides and so does the distance: 2.9 and 3.1 m lie on either side of the 3 m limit,
    /// and an untagged box is ignored even at 2 m.
    /// </summary>
    [Theory]
    [InlineData("Door", 2.9f, true)]
    [InlineData("Item", 2f, true)]
    [InlineData("Kraw", 2f, true)]
    [InlineData("Untagged", 2f, false)]
    [InlineData("Door", 3.1f, false)]
    public void Looking_at_something_to_use_within_3_m_shows_the_door_button(string tag, float ahead, bool shown)
    {
        using var level = new Level(ahead, tag);
        level.H.Step(1, Frame);

        Assert.Equal(shown, level.DoorButton.ActiveInHierarchy);
    }

    [Fact]
    public void Looking_away_does_not_hide_the_door_button()
    {
        using var level = new Level();
        level.H.Step(1, Frame);
        Assert.True(level.DoorButton.ActiveInHierarchy);

        level.Turn(180f);
        // Half a second is plenty for a check made each frame to have hidden the button, had there
        // been one.
        level.H.Step(30, Frame);
        Assert.True(level.DoorButton.ActiveInHierarchy);
    }

    [Fact]
    public void Pressing_the_door_button_opens_the_door_and_holds_the_player_for_one_second()
    {
        using var level = new Level();
        level.H.Step(1, Frame);
        // W goes down before the click and stays down, so the hold is tested against a player who
        // is trying to walk.
        level.H.Press(Key.W);
        level.H.Step(5, Frame);

        level.DoorButton.GetComponent<Button>()!.Click();
        Assert.False(level.Blocker.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(level.Door.IsClipPlaying("MainDoorOpen"));
        Assert.Equal(0f, level.Door.Time);
        Assert.False(level.Rig.Controller.CanWalk);
        Assert.False(level.Overlay.Controls.ActiveSelf);
        Assert.Equal(Vector2.Zero, level.Overlay.Joystick.Direction);
        var frozen = level.Body.Position;

        // 58 frames are 0.97 s, still inside the hold; the three more below make 61 frames or 1.02
        // s, just past it.
        level.H.Step(58, Frame);
        Assert.False(level.Rig.Controller.CanWalk);
        Assert.Equal(frozen.X, level.Body.Position.X, 3);
        Assert.Equal(frozen.Z, level.Body.Position.Z, 3);
        Assert.False(level.Player.OpenedDoor);

        level.H.Step(3, Frame);
        Assert.True(level.Rig.Controller.CanWalk);
        Assert.True(level.Overlay.Controls.ActiveSelf);
        Assert.True(level.Player.OpenedDoor);

        // The held key walks him on again, through the open doorway.
        level.H.Step(30, Frame);
        Assert.True(level.Body.Position.Z > frozen.Z + 1f);
    }

    [Fact]
    public void A_second_press_replays_the_door_from_its_start_and_holds_the_player_again()
    {
        using var level = new Level();
        level.H.Step(1, Frame);
        var button = level.DoorButton.GetComponent<Button>()!;
        button.Click();
        // 75 frames outlast both the one-second clip and the hold, so the second press starts from
        // rest.
        level.H.Step(75, Frame);
        Assert.True(level.Player.OpenedDoor);
        Assert.True(level.DoorButton.ActiveInHierarchy);
        Assert.False(level.Door.IsPlaying);

        button.Click();
        Assert.Equal(0f, level.Door.Time);
        Assert.True(level.Door.IsClipPlaying("MainDoorOpen"));
        Assert.False(level.Rig.Controller.CanWalk);
        // The second hold is counted from the second press: 55 frames are 0.92 s and he is still
        // held, 65 are 1.08 s and he is free.
        level.H.Step(55, Frame);
        Assert.False(level.Rig.Controller.CanWalk);
        level.H.Step(10, Frame);
        Assert.True(level.Rig.Controller.CanWalk);
        Assert.True(level.Player.OpenedDoor);
    }

    [Fact]
    public void Once_the_door_is_open_nothing_to_use_offers_the_button_again()
    {
        using var level = new Level();
        level.H.Step(1, Frame);
        level.DoorButton.GetComponent<Button>()!.Click();
        level.H.Step(75, Frame);
        // Hidden by hand, since looking away does not do it. The crate behind him is tagged "Item"
        // and well within 3 m, which would normally show the button, so only the opened door can
        // explain its staying hidden.
        level.DoorButton.SetActive(false);

        var item = level.H.Scene.CreateStaticBox("Crate", new Vector3(0f, 1.6f, -1.5f), new Vector3(1f, 1f, 0.2f));
        item.Tag = "Item";
        level.Turn(180f);
        level.H.Step(10, Frame);
        Assert.False(level.DoorButton.ActiveInHierarchy);
    }

    [Fact]
    public void Caught_he_and_the_monster_face_each_other_level_whatever_their_heights()
    {
        using var level = new Level(monsterAt: new Vector3(3f, 2.1f, 5f));
        // Lifting him leaves the two at different heights, roughly 1.6 m apart over a level
        // distance of 5.8 m. Turned straight at each other they would tilt by about 15 degrees,
        // which the checks of Forward.Y would catch.
        level.Body.Position += new Vector3(0f, 0.5f, 0f);

        Messages.Send(level.Rig.Player, "Lose");

        var toMonster = level.Monster.Transform.Position - level.Body.Position;
        toMonster.Y = 0f;
        Assert.Equal(0f, level.Body.Forward.Y, 4);
        Assert.True(Angles.Between(level.Body.Forward, toMonster) < 0.05f);
        var monster = level.Monster.Transform;
        Assert.Equal(0f, monster.Forward.Y, 4);
        Assert.True(Angles.Between(monster.Forward, -toMonster) < 0.05f);
        Assert.Equal(2.1f, monster.Position.Y, 4);
    }

    [Fact]
    public void Caught_the_monster_grabs_and_stops_and_the_player_can_look_but_not_walk()
    {
        using var level = new Level();
        var anim = level.Monster.GetComponent<AnimationController>()!;
        Messages.Send(level.Rig.Player, "Lose");

        // Read before another frame runs, so this shows what the message itself did.
        Assert.True(anim.IsTriggerSet("get"));
        Assert.False(level.Monster.GetComponent<WaypointPatrol>()!.Enabled);
        Assert.False(level.Monster.GetComponent<NavAgent>()!.Enabled);
        Assert.False(level.Rig.Controller.CanWalk);
        Assert.False(level.Overlay.Controls.ActiveSelf);

        float yaw = Angles.ToEuler(level.Body.Rotation).Y;
        // A touch on two successive frames makes a drag of 260 pixels to the right, which has to
        // turn him by more than 10 degrees. Wrapping the difference keeps a turn across 180
        // degrees from reading as almost a full circle.
        level.H.Input.Touch(5, new Vector2(640, 360));
        level.H.Step(1, Frame);
        level.H.Input.Touch(5, new Vector2(900, 360));
        level.H.Step(1, Frame);
        Assert.True(Math.Abs(Angles.Wrap180(Angles.ToEuler(level.Body.Rotation).Y - yaw)) > 10f);

        var before = level.Body.Position;
        level.H.Press(Key.W);
        level.H.Step(30, Frame);
        Assert.Equal(before.X, level.Body.Position.X, 3);
        Assert.Equal(before.Z, level.Body.Position.Z, 3);
    }

    [Fact]
    public void Caught_the_screen_turns_white_after_2_s_and_scene_one_loads_after_4_s()
    {
        using var level = new Level();
        var fade = level.Overlay.Fade;
        Messages.Send(level.Rig.Player, "Lose");
        double caught = level.H.Clock.RunTime;
        float Since() => (float)(level.H.Clock.RunTime - caught);

        level.H.RunUntil(() => Since() >= 1.95f, 3f, Frame);
        Assert.Equal(0f, fade.DisplayAlpha, 3);
        level.H.RunUntil(() => Since() >= 2.25f, 3f, Frame);
        // The colour's own alpha is set aside here, so only the tint is compared; how far the fade
        // has come is checked through DisplayAlpha.
        Assert.Equal(Kraw.Engine.Rendering.Color.White, fade.Color with { A = 1f });
        // The fade runs from about 2 to 2.5 s, so at 2.25 s it is near 0.5; the wide range allows
        // for the frame on which it started.
        Assert.InRange(fade.DisplayAlpha, 0.3f, 0.7f);
        level.H.RunUntil(() => Since() >= 2.55f, 3f, Frame);
        Assert.Equal(1f, fade.DisplayAlpha, 3);

        level.H.RunUntil(() => Since() >= 3.95f, 3f, Frame);
        Assert.Equal("2", level.H.Scene.Name);
        level.H.RunUntil(() => level.H.Scene.Name == "1", 0.2f, Frame);
        // The load may come up to two frames after the four seconds, but not before them.
        Assert.InRange(Since(), 4f, 4f + 2 * Frame);
        Assert.Contains("scene loaded: 1", level.H.LogTexts);
    }

    [Fact]
    public void Caught_while_the_door_opens_he_is_not_let_go_when_it_has_opened()
    {
        using var level = new Level();
        level.H.Step(1, Frame);
        level.DoorButton.GetComponent<Button>()!.Click();
        // Half a second into the opening. The 60 frames after the catch bring it to 1.5 s, past
        // the point where the opening would have given him back his walk and set OpenedDoor.
        level.H.Step(30, Frame);

        Messages.Send(level.Rig.Player, "Lose");
        level.H.Step(60, Frame);

        Assert.False(level.Rig.Controller.CanWalk);
        Assert.False(level.Overlay.Controls.ActiveSelf);
        Assert.False(level.Player.OpenedDoor);
    }
}
