/*
 * Tests sequences, which are iterators run by a component across frames, along with delayed calls
 * and messages that name an operation. Script supplies routines and a private Tick that leave
 * traces in Marks and Calls. WithScript puts one Script in a scene, and the tests step the harness
 * and compare those traces. Waits count in game time, and the expected numbers rest on the
 * harness's frames of 1/60 s.
 */
using System.Collections;
using Kraw.Engine;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Script : Component
    {
        public readonly List<string> Marks = new();
        public int Calls;

        public IEnumerator FrameThenMark()
        {
            Marks.Add($"begin@{Runtime.Clock.FrameCount}");
            yield return null;
            Marks.Add($"after-frame@{Runtime.Clock.FrameCount}");
        }

        public IEnumerator WaitSeconds(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Marks.Add($"resumed@{Runtime.Clock.GameTime:0.0000}");
        }

        /// <summary>
        /// Counts once at the start and once more on each resume, so Calls shows how many frames
        /// the sequence has lived through.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Calls++;
                yield return null;
            }
        }

        /// <summary>
        /// Private and without a direct caller: Invoke, InvokeRepeating and SendMessage reach it by
        /// name, so renaming it breaks the tests at run time and not at compile time.
        /// </summary>
        private void Tick() => Calls++;

        private IEnumerator Routine()
        {
            Marks.Add("routine-begin");
            yield return Wait.Seconds(1);
            Marks.Add("routine-end");
        }
    }

    /// <summary>
    /// Hands out a function instead of the component, so the lookup happens when a test asks for
    /// it. Tests that deactivate or destroy the object keep the component in a local first. The
    /// caller owns the harness and disposes of it.
    /// </summary>
    private static Harness WithScript(out Func<Script> script, string name = "S")
    {
        var h = new Harness(scene => scene.CreateObject(name).AddComponent<Script>());
        var captured = h;
        script = () => captured.Get<Script>(name);
        return h;
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_frame()
    {
        using var h = WithScript(out var s);
        h.Step(1);
        s().StartSequence(s().FrameThenMark());
        // The part before the first yield has already run inside StartSequence, in frame 1,
        // without waiting for a step.
        Assert.Equal(["begin@1"], s().Marks);
        h.Step(1);
        Assert.Equal(["begin@1", "after-frame@2"], s().Marks);
    }

    [Fact]
    public void A_seconds_wait_resumes_on_the_first_frame_at_or_past_its_end()
    {
        using var h = WithScript(out var s);
        s().StartSequence(s().WaitSeconds(1.5f));
        int frames = 0;
        while (s().Marks.Count == 0) { h.Step(1); frames++; }
        Assert.Equal(90, frames); // 90 frames of 1/60 s make 1.5 s
        // The small tolerance allows for rounding when 90 frame lengths are added up.
        Assert.True(h.Clock.GameTime >= 1.5 - 1e-6);
    }

    [Fact]
    public void Waits_run_in_game_time_and_stand_still_while_paused()
    {
        using var h = WithScript(out var s);
        s().StartSequence(s().WaitSeconds(1f));
        // At scale 0 the three seconds of frames add nothing to game time, so the wait still has
        // its full second to go. The later 1.01 s leaves a little room past its end.
        h.Runtime.Clock.TimeScale = 0f;
        h.RunSeconds(3f);
        Assert.Empty(s().Marks);
        h.Runtime.Clock.TimeScale = 1f;
        h.RunSeconds(1.01f);
        Assert.Single(s().Marks);
    }

    [Theory]
    [InlineData("deactivate object", true)]
    [InlineData("destroy object", true)]
    [InlineData("disable component", false)]
    public void A_sequence_stops_with_its_owners_object_but_not_when_the_owner_is_disabled(string action, bool stops)
    {
        using var h = WithScript(out var s);
        var script = s();
        script.StartSequence(script.Forever());
        h.Step(3);
        // Four by now: one call at the start and three resumes. A stopped sequence stays at 4,
        // while one whose owner is merely disabled goes on to 7.
        int before = script.Calls;
        switch (action)
        {
            case "deactivate object": script.SceneObject.SetActive(false); break;
            case "destroy object": script.SceneObject.Destroy(); break;
            case "disable component": script.Enabled = false; break;
        }
        h.Step(3);
        if (stops) Assert.Equal(before, script.Calls);
        else Assert.Equal(before + 3, script.Calls);
        if (action == "deactivate object")
        {
            script.SceneObject.SetActive(true);
            h.Step(3);
            Assert.Equal(before, script.Calls); // stopped for good
        }
    }

    [Fact]
    public void A_sequence_belongs_to_the_component_that_starts_it_not_the_one_that_declares_it()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Declarer").AddComponent<Script>();
            scene.CreateObject("Runner").AddComponent<Probe>();
        });
        var declarer = h.Get<Script>("Declarer");
        var runner = h.Get<Probe>("Runner");
        // The iterator comes from the declarer but is started through the runner, which makes the
        // runner its owner. One call at the start and four frames give 5, and deactivating the
        // runner then holds it there.
        runner.StartSequence(declarer.Forever());
        h.Step(2);
        declarer.SceneObject.SetActive(false);
        h.Step(2);
        Assert.Equal(5, declarer.Calls); // the declarer going away changes nothing
        runner.SceneObject.SetActive(false);
        h.Step(2);
        Assert.Equal(5, declarer.Calls);
    }

    [Fact]
    public void Delayed_calls_run_once_or_repeat_at_their_period()
    {
        using var h = WithScript(out var s);
        var script = s();
        script.Invoke("Tick", 0.5f);
        h.Step(29);
        Assert.Equal(0, script.Calls);
        h.Step(1); // 30 frames of 1/60 s: 0.5 s
        Assert.Equal(1, script.Calls);
        h.RunSeconds(2f);
        Assert.Equal(1, script.Calls);

        script.Calls = 0;
        script.InvokeRepeating("Tick", 1f, 0.5f); // at 1, 1.5, 2, 2.5 ...
        // 2.26 s lies between the third call at 2 s and the fourth at 2.5 s, so rounding of the
        // frame times can't change the count of 3.
        h.RunSeconds(2.26f);
        Assert.Equal(3, script.Calls);
        script.CancelInvoke("Tick");
        h.RunSeconds(2f);
        Assert.Equal(3, script.Calls);
    }

    [Fact]
    public void A_delayed_call_of_a_routine_starts_it_as_a_sequence()
    {
        using var h = WithScript(out var s);
        s().Invoke("Routine", 0.25f);
        // The routine begins at 0.25 s and its one-second wait counts from there, to about 1.25 s.
        // At 0.3 s just the first mark exists, and after 1.01 s more the second does too.
        h.RunSeconds(0.3f);
        Assert.Equal(["routine-begin"], s().Marks);
        h.RunSeconds(1.01f);
        Assert.Equal(["routine-begin", "routine-end"], s().Marks);
    }

    [Fact]
    public void Named_messages_reach_private_operations_start_routines_and_log_when_unanswered()
    {
        using var h = WithScript(out var s, "Manager");
        var manager = h.Find("Manager");
        // The operation runs before SendMessage returns, so Calls is checked without a step.
        manager.SendMessage("Tick");
        Assert.Equal(1, s().Calls);

        manager.SendMessage("Routine");
        Assert.Equal(["routine-begin"], s().Marks);
        h.RunSeconds(1.05f);
        Assert.Equal(["routine-begin", "routine-end"], s().Marks);

        // Remembering the count shows that an unanswered message writes exactly one entry, a
        // warning and not an error.
        int lines = h.Log.Entries.Count;
        manager.SendMessage("NoSuchOperation");
        Assert.Equal(lines + 1, h.Log.Entries.Count);
        Assert.Contains("NoSuchOperation", h.Log.Entries[^1].Text);
        Assert.Equal(LogLevel.Warning, h.Log.Entries[^1].Level);
    }

    [Fact]
    public void Every_component_of_the_receiver_answers_a_message()
    {
        using var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Manager");
            o.AddComponent<Script>();
            o.AddComponent<Script>();
        });
        h.Find("Manager").SendMessage("Tick");
        // Each of the two components keeps its own count, so 1 on both means that neither was
        // skipped and neither was called twice.
        Assert.All(h.Find("Manager").GetComponents<Script>(), c => Assert.Equal(1, c.Calls));
    }
}
