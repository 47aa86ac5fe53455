/*
 * Builds the testbed scene in a harness, plays it with simulated keys, and compares what its
 * manager, texts and objects then report. Game time moves as a test runs the harness, in steps of
 * a sixtieth of a second, so the order of presses, waits and assertions is the script of the play.
 * Two of the tests measure memory instead: they warm the code up first, then demand that not one
 * more byte is allocated on the test's thread.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.TestScenes;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Scenes;

[Collection(Kraw.Game.Tests.AllocationCollection.Name)]
public class TestbedTests
{
    private const float Frame = 1f / 60f;

    private static Harness Testbed() => new(GameScenes.Create(), SceneNames.Testbed);

    private static float Z(Harness h) => h.Find("Player").Transform.Position.Z;

    [Fact]
    public void Walking_down_the_hall_lights_the_key_wakes_the_whisper_and_offers_the_door()
    {
        using var h = Testbed();
        var manager = h.Get<TestbedManager>("Manager");
        var key = h.Get<OnHoverBorder>("Key");
        h.RunSeconds(1f, Frame);
        Assert.False(key.Outlined);
        Assert.Null(h.Scene.Find("Whisper"));

        // W stays down until the door is reached, so the waits below must stand in the order in
        // which the hall presents key, trigger and door.
        h.Press(Key.W);
        h.RunUntil(() => key.Outlined, 3f, Frame);
        var eye = h.Find("Main Camera").Transform;
        Assert.True(Gaze.Ray(eye, Gaze.InteractRange, out var hit));
        Assert.Equal("Key", hit.SceneObject!.Name);
        // The wait ends on the first frame that outlines the key, so the hit still lies at the far
        // end of the range. A longer frame would let the player walk further in before this is
        // measured.
        Assert.InRange(hit.Distance, 2.9f, 3.0f);

        // Through the hanging key, through the trigger, up to the door.
        h.RunUntil(() => manager.EnteredCount == 1, 3f, Frame);
        Assert.Equal(1, manager.WhisperCount);
        Assert.Equal("Something moved at the end of the hall.", h.Get<Text>("Hint").Value);
        h.RunUntil(() => manager.LeftCount == 1, 3f, Frame);
        h.RunUntil(() => h.Scene.Find("DoorBtn") != null, 3f, Frame);
        Assert.True(Gaze.Interactable(h.Get<TestbedManager>("Manager").Eye, out var seen));
        Assert.Equal("Door", seen.Hit.SceneObject!.Tag);
        h.RunSeconds(1f, Frame);
        // After one more second of pushing with W the player is still short of 13.8, held by the
        // closed door. Once it is opened, the same second of walking must lead past 14.5.
        Assert.InRange(Z(h), 12f, 13.8f);
        h.Release(Key.W);

        h.Tap(Key.E, Frame);
        Assert.Equal(1, manager.OpenCount);
        h.RunSeconds(1.5f, Frame);
        Assert.Null(h.Scene.Find("DoorBtn"));
        h.Press(Key.W);
        h.RunSeconds(1f, Frame);
        Assert.True(Z(h) > 14.5f);
    }

    [Fact]
    public void The_late_lamp_comes_on_after_four_seconds_and_the_note_fades_in()
    {
        using var h = Testbed();
        // 3.9 seconds and then 0.2 more bracket the lamp's four seconds: absent at 3.9, present at
        // 4.1.
        h.RunSeconds(3.9f, Frame);
        Assert.Null(h.Scene.Find("Late Lamp"));
        Assert.Equal(1f, h.Get<Text>("Note").DisplayAlpha, 2);
        h.RunSeconds(0.2f, Frame);
        Assert.NotNull(h.Scene.Find("Late Lamp"));
        Assert.False(string.IsNullOrEmpty(h.Get<Text>("FPS").Value));
    }

    [Fact]
    public void The_testbed_is_on_the_games_scene_list_without_being_its_first_scene()
    {
        var scenes = GameScenes.Create();
        Assert.True(scenes.Contains(SceneNames.Testbed));
        Assert.NotEqual(SceneNames.Testbed, scenes.FirstScene);
    }

    [Fact]
    public void The_gaze_queries_of_a_frame_allocate_nothing()
    {
        using var h = Testbed();
        h.RunSeconds(0.5f, Frame);
        var eye = h.Find("Main Camera").Transform;
        // The first calls may allocate for one-time work such as static initialisation, so ten
        // rounds run before the counter is read.
        for (int i = 0; i < 10; i++) { Gaze.Interactable(eye); Gaze.Outlineable(eye); Gaze.DetectedTransform(eye, 5f); Gaze.Ray(eye, 3f, true); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Gaze.Interactable(eye);
            Gaze.Outlineable(eye, out _);
            Gaze.Interactable(eye, out _);
            Gaze.DetectedTransform(eye, 5f);
            Gaze.Ray(eye, 3f, true);
            Gaze.RayCastDirection(eye, 2f, Vector3.UnitX);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_testbed_frame_allocates_nothing_once_warm()
    {
        using var h = Testbed();
        h.Press(Key.W);
        // Two seconds of walking and two of standing let first-use allocations happen before the
        // 300 measured frames, which are five seconds of play.
        h.RunSeconds(2f, Frame);
        h.Release(Key.W);
        h.RunSeconds(2f, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
