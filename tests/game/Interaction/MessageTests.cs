/*
 * Checks the components that pass messages or switch things by trigger, activation or time, and
 * the one that lets chosen colliders pass. Hall, Wake and Timer each build a small scene for one
 * of them, and Receiver writes down what reaches it, so a test runs for a while and compares the
 * Heard list. Walkers move at a fixed speed and runs use a fixed frame, so the times in the tests
 * follow from distances.
 */
using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Tests.Interaction;

/// <summary>The level's manager: counts the messages it answers, in order.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Reached only through the text of a message, so the name must match the strings in the tests.
    /// Being private does not keep a message from arriving.
    /// </summary>
    private void Enter() => Heard.Add("Enter");
    private void Leave() => Heard.Add("Leave");
    public void Woke() => Heard.Add("Woke");

    /// <summary>
    /// An iterator's body does not run when it is merely called, so "Later begins" appears only if
    /// the sender starts it as a sequence.
    /// </summary>
    private IEnumerator Later()
    {
        Heard.Add("Later begins");
        yield return Wait.Seconds(0.5f);
        Heard.Add("Later ends");
    }
}

public class MessageTests
{
    /// <summary>
    /// At 2 m/s a walker covers 4 cm in each frame of this length.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>A manager, a trigger 1 m deep at z = 5, and a walker that crosses it along +z at 2 m/s.</summary>
    private static Harness Hall(Action<TriggerMessage> setUp, string walkerTag = "Player", bool secondWalker = false) => new(scene =>
    {
        scene.CreateObject("Manager").AddComponent<Receiver>();
        // The zone runs from z = 4.5 to 5.5. A walker of radius 0.3 starting at z = 2 touches it
        // with its centre at 4.2, after 1.1 s, and is clear of it at 5.8, after 1.9 s.
        var zone = scene.CreateTriggerBox("Zone", new Vector3(0, 1, 5), new Vector3(3, 2, 1));
        setUp(zone.AddComponent<TriggerMessage>());
        for (int i = 0; i < (secondWalker ? 2 : 1); i++)
        {
            var walker = scene.CreateObject(i == 0 ? "Walker" : "Second");
            walker.Tag = walkerTag;
            // The second walker starts 2 m behind, so it enters at about 2.1 s, after the first
            // has left at 1.9 s, and their messages do not interleave.
            walker.Transform.Position = new Vector3(0, 0.1f, i == 0 ? 2f : 0f);
            var mover = walker.AddCapsuleMover(1.8f, 0.3f);
            mover.Center = new Vector3(0, 0.9f, 0);
            walker.AddComponent<Probe>().PhysicsStep = p => mover.Move(new Vector3(0, 0, 2f * Time.FrameTime));
        }
    });

    private static List<string> Heard(Harness h) => h.Get<Receiver>("Manager").Heard;

    /// <summary>
    /// A null and an empty exit message both mean none is sent. With destroy set, the zone is gone
    /// after the entry, so "Leave" is never heard even though it was given.
    /// </summary>
    public static TheoryData<string?, bool, string[]> Crossings => new()
    {
        // exit message, destroy → what the manager hears after a walker crossed
        { "Leave", false, new[] { "Enter", "Leave" } },
        { "", false, new[] { "Enter" } },
        { null, false, new[] { "Enter" } },
        { "Leave", true, new[] { "Enter" } },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_player_walking_through_sends_the_entry_and_exit_messages(string? leave, bool destroy, string[] heard)
    {
        using var h = Hall(t => { t.Message = "Enter"; t.MessageLeave = leave; t.Destroy = destroy; });
        // After 1.2 s the walker's centre is at 4.4, inside the zone, so only the entry can have
        // been sent.
        h.RunSeconds(1.2f, Frame);
        Assert.Equal(new[] { "Enter" }, Heard(h));
        h.RunSeconds(3f, Frame);
        Assert.Equal(heard, Heard(h));
        Assert.Equal(destroy, h.Scene.Find("Zone") == null);
        // A destroyed zone leaves no component to ask, and ?? true stands in for it. Only the row
        // with a real exit message and no destroy expects NoExitMSG to be false.
        Assert.Equal(leave is null or "" || destroy, h.Scene.FindObjectOfType<TriggerMessage>()?.NoExitMSG ?? true);
    }

    [Fact]
    public void Every_walker_of_the_tag_fires_it_again_unless_it_is_destroyed()
    {
        using var h = Hall(t => { t.Message = "Enter"; t.MessageLeave = "Leave"; }, secondWalker: true);
        h.RunSeconds(5f, Frame);
        Assert.Equal(new[] { "Enter", "Leave", "Enter", "Leave" }, Heard(h));
    }

    [Fact]
    public void An_enemy_walking_through_a_player_trigger_changes_nothing()
    {
        // Destroy is set as well, so finding the zone afterwards shows that a wrong tag stops the
        // removal and not just the messages.
        using var h = Hall(t => { t.Message = "Enter"; t.MessageLeave = "Leave"; t.Destroy = true; }, walkerTag: "Enemy");
        h.RunSeconds(4f, Frame);
        Assert.Empty(Heard(h));
        Assert.NotNull(h.Scene.Find("Zone"));
    }

    [Fact]
    public void A_trigger_of_another_tag_answers_that_tag()
    {
        using var h = Hall(t => { t.TagName = "Enemy"; t.Message = "Enter"; }, walkerTag: "Enemy");
        h.RunSeconds(4f, Frame);
        Assert.Equal(new[] { "Enter" }, Heard(h));
    }

    [Fact]
    public void A_message_naming_a_timed_sequence_starts_it_on_the_receiver()
    {
        using var h = Hall(t => t.Message = "Later");
        // The sequence starts at about 1.1 s and waits 0.5 s, so 1.2 s falls inside the wait and
        // 1.8 s after it.
        h.RunSeconds(1.2f, Frame);
        Assert.Equal(new[] { "Later begins" }, Heard(h));
        h.RunSeconds(0.6f, Frame);
        Assert.Equal(new[] { "Later begins", "Later ends" }, Heard(h));
    }

    [Fact]
    public void A_trigger_told_its_receiver_sends_there_and_not_to_the_manager()
    {
        using var h = Hall(t => { t.Message = "Enter"; t.GO = t.Scene.CreateObject("Director"); });
        // Added once the scene is built, yet in time, as the walker reaches the zone only after
        // 1.1 s. The manager has a Receiver too, so its empty list shows that GO replaces it.
        h.Find("Director").AddComponent<Receiver>();
        h.RunSeconds(2f, Frame);
        Assert.Empty(Heard(h));
        Assert.Equal(new[] { "Enter" }, h.Get<Receiver>("Director").Heard);
    }

    [Fact]
    public void A_message_nobody_answers_is_logged()
    {
        using var h = Hall(t => t.Message = "Nobody");
        h.RunSeconds(2f, Frame);
        Assert.Contains(h.LogTexts, l => l.Contains("'Nobody'") && l.Contains("no receiver"));
    }

    private static Harness Wake(bool offAtStart, bool destroyable) => new(scene =>
    {
        var manager = scene.CreateObject("Manager");
        manager.AddComponent<Receiver>();
        var o = scene.CreateObject("Whisper");
        // The fields are filled in after AddComponent, so the component must not send before the
        // scene starts.
        var awake = o.AddComponent<MessageOnActivate>();
        (awake.OffOnGameStart, awake.Destroyable, awake.MSG, awake.GO) = (offAtStart, destroyable, "Woke", manager);
    });

    [Fact]
    public void An_awake_message_off_at_start_waits_for_its_activation_and_fires_on_each()
    {
        using var h = Wake(offAtStart: true, destroyable: false);
        h.RunSeconds(1f, Frame);
        Assert.Empty(Heard(h));
        // An inactive object is still among the roots, so it is looked up there.
        var whisper = h.Scene.Roots.Single(o => o.Name == "Whisper");
        Assert.False(whisper.ActiveSelf);
        whisper.SetActive(true);
        // No step comes between, so the message must go out within SetActive itself.
        Assert.Equal(new[] { "Woke" }, Heard(h));
        whisper.SetActive(false);
        whisper.SetActive(true);
        Assert.Equal(new[] { "Woke", "Woke" }, Heard(h));
    }

    [Fact]
    public void An_awake_message_sends_at_scene_start_and_a_destroyable_one_goes_after_sending()
    {
        using var h = Wake(offAtStart: false, destroyable: true);
        // Heard before any step, so the message is sent while the harness starts the scene. Find
        // already misses the object at this point; the list of roots is checked one step later.
        Assert.Equal(new[] { "Woke" }, Heard(h));
        Assert.Null(h.Scene.Find("Whisper"));
        h.Step(1, Frame);
        Assert.DoesNotContain(h.Scene.Roots, o => o.Name == "Whisper");
    }

    private static Harness Timer(float sec) => new(scene =>
    {
        var lamp = scene.CreateObject("Lamp");
        lamp.SetActive(false);
        // The timer sits on an object of its own, since the lamp it will switch on starts
        // inactive.
        var timer = scene.CreateObject("Timer");
        var later = timer.AddComponent<SetActiveAfterTime>();
        (later.Sec, later.GO) = (sec, lamp);
    });

    private static SceneObject Lamp(Harness h) => h.Scene.Roots.Single(o => o.Name == "Lamp");

    /// <summary>
    /// With 0.02 s frames, 1.98 s is 99 frames, one short of the wait, and 2.04 s allows two frames
    /// beyond it. A wait of zero gets the same two frames.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.98f, false)]
    [InlineData(2f, 2.04f, true)]
    [InlineData(0f, 0.04f, true)]
    public void An_object_comes_on_a_set_time_after_the_scene_starts(float sec, float after, bool on)
    {
        using var h = Timer(sec);
        h.RunSeconds(after, Frame);
        Assert.Equal(on, Lamp(h).ActiveSelf);
    }

    [Fact]
    public void A_timer_whose_own_object_goes_dark_during_the_wait_never_fires()
    {
        using var h = Timer(2f);
        h.RunSeconds(1f, Frame);
        h.Find("Timer").SetActive(false);
        h.RunSeconds(1.5f, Frame);
        // Switching the object on again neither resumes nor restarts the wait: the 3 s that follow
        // would be enough for a whole new one of 2 s.
        h.Scene.Roots.Single(o => o.Name == "Timer").SetActive(true);
        h.RunSeconds(3f, Frame);
        Assert.False(Lamp(h).ActiveSelf);
    }

    [Fact]
    public void Ignored_colliders_pass_through_and_the_empty_entries_are_skipped()
    {
        using var h = new Harness(scene =>
        {
            var bead = scene.CreateStaticBox("Bead Curtain", new Vector3(0, 1, 3), new Vector3(3, 2, 0.2f));
            var wall = scene.CreateStaticBox("Wall", new Vector3(0, 1, 3), new Vector3(3, 2, 0.2f));
            // Moved in line with Man, so Ghost at x = 0 meets only the curtain and Man at x = 10
            // only the wall.
            wall.Transform.Position = new Vector3(10, 1, 3);
            foreach (var (name, x) in new[] { ("Ghost", 0f), ("Man", 10f) })
            {
                var o = scene.CreateObject(name);
                o.Transform.Position = new Vector3(x, 0.1f, 0);
                var mover = o.AddCapsuleMover(1.8f, 0.3f);
                mover.Center = new Vector3(0, 0.9f, 0);
                o.AddComponent<Probe>().PhysicsStep = p => mover.Move(new Vector3(0, 0, 2f * Time.FrameTime));
            }
            // Comes after the loop because Ghost's collider must exist first. The null is put
            // ahead of it, so skipping an empty entry must not end the list.
            bead.AddComponent<IgnoreCollisions>().CollisionsToIgnore.AddRange([null, scene.Roots.First(o => o.Name == "Ghost").GetComponent<Collider>()]);
        });
        h.RunSeconds(3f, Frame);
        // Unhindered, 3 s at 2 m/s brings Ghost to about z = 6. The wall's near face is at 2.9, so
        // Man's centre has to stay short of that.
        Assert.True(h.Find("Ghost").Transform.Position.Z > 5f);
        Assert.True(h.Find("Man").Transform.Position.Z < 2.9f);
    }
}
