/*
 * Verifies when and in what order the engine calls component hooks. Most tests build a scene in a
 * Harness, step it frame by frame and compare a journal of "label:hook" strings that Recorder
 * components write to one shared list. Because the list is shared, its order is the order of calls
 * across objects. Probe components run test code inside a hook, for instance to destroy another
 * object or to throw. The remaining tests cover lookups, which skip inactive objects, and
 * execution order.
 */
using Kraw.Engine;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Label and Journal are set after AddComponent returns, which works while a scene is being
    /// built because OnCreate has not run yet. On a running scene creation happens inside
    /// AddComponent, so the notes would go to the recorder's own list under an empty label.
    /// </summary>
    private static Recorder Add(SceneObject o, string label, List<string> journal) =>
        Init(o.AddComponent<Recorder>(), label, journal);

    private static Recorder Init(Recorder r, string label, List<string> journal)
    {
        r.Label = label;
        r.Journal = journal;
        return r;
    }

    /// <summary>
    /// The first value of a row picks a branch in both switches of the test below, so the strings
    /// must match exactly; the second is the whole journal expected at the end. "run-time add" has
    /// no branch in the building switch and so starts from an empty scene.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // A scene loads: each active object in hierarchy order, each component create then enable;
        // start before the first frame; an inactive child is not created.
        { "scene load", ["a:create", "a:enable", "b:create", "b:enable", "child:create", "child:enable", "a:start", "b:start", "child:start", "a:frame", "b:frame", "child:frame"] },
        // An object activated later is created on its first activation, and starts before its first frame.
        { "late activation", ["late:create", "late:enable", "late:start", "late:frame"] },
        // A component whose object is deactivated during its own creation is not enabled, and the
        // next component of that object waits for the next activation.
        { "deactivation during creation", ["self:create", "self:enable", "second:create", "second:enable", "self:start", "second:start"] },
        // A component added at run time to an active object is created and enabled at once, started next frame.
        { "run-time add", ["added:create", "added:enable", "added:start", "added:frame"] },
        // Disabling stops the frame hook; enabling again does not start twice.
        { "disable and re-enable", ["c:create", "c:enable", "c:start", "c:frame", "c:disable", "c:enable", "c:frame"] },
        // A component that deactivates another object in its creation keeps that object from being created.
        { "deactivates another in creation", ["boss:create", "boss:enable", "boss:start"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_the_documented_order(string scenario, string[] expected)
    {
        var journal = new List<string>();
        using var h = new Harness(scene =>
        {
            switch (scenario)
            {
                case "scene load":
                {
                    var a = scene.CreateObject("A");
                    Add(a, "a", journal);
                    Add(a, "b", journal);
                    var child = a.CreateChild("Child");
                    Add(child, "child", journal);
                    var hidden = a.CreateChild("Hidden");
                    Add(hidden, "hidden", journal);
                    // Switched off before the scene comes alive, so the expected journal holds no
                    // "hidden:" entry at all, not even create.
                    hidden.SetActive(false);
                    break;
                }
                case "late activation":
                {
                    var late = scene.CreateObject("Late");
                    Add(late, "late", journal);
                    late.SetActive(false);
                    break;
                }
                case "deactivation during creation":
                {
                    var o = scene.CreateObject("Self");
                    var self = Add(o, "self", journal);
                    Add(o, "second", journal);
                    // The callback runs inside OnCreate, just after "self:create" is noted. The
                    // object is then inactive, so neither self's enable nor second's create may
                    // follow until it is activated again, and that activation must not repeat
                    // self's create.
                    self.WhenCreated = r => r.SceneObject.SetActive(false);
                    break;
                }
                case "disable and re-enable":
                    Add(scene.CreateObject("C"), "c", journal);
                    break;
                case "deactivates another in creation":
                {
                    var boss = Add(scene.CreateObject("Boss"), "boss", journal);
                    var minion = scene.CreateObject("Minion");
                    Add(minion, "minion", journal);
                    // Boss stands before Minion in the hierarchy, so its creation runs while
                    // Minion is still waiting. With the two objects made in the other order,
                    // "minion:create" would already be in the journal.
                    boss.WhenCreated = _ => minion.SetActive(false);
                    break;
                }
            }
        });

        // Building is over at this point; this switch drives the frames and makes the changes
        // between them. Some branches also check the journal midway, because the final comparison
        // can't tell in which step an entry was written.
        switch (scenario)
        {
            case "scene load":
                h.Step(1);
                break;
            case "late activation":
                h.Step(2);
                Assert.Empty(journal);
                h.Scene.FindAllWithTag("none"); // lookups do not create anything
                // Scene.Find skips inactive objects, so the object has to be reached by visiting
                // the whole scene.
                FindInactive(h, "Late").SetActive(true);
                h.Step(1);
                break;
            case "deactivation during creation":
                h.Step(1);
                Assert.Equal(["self:create"], journal);
                FindInactive(h, "Self").SetActive(true);
                h.Step(1);
                // Only hooks up to the first start, since frames are not recorded for these two.
                journal.RemoveAll(e => e.EndsWith(":frame"));
                break;
            case "run-time add":
                h.Step(1);
                // The recorder is passed in fully set up because create and enable run before
                // AddComponent returns, as the next assertion shows with no step in between.
                h.Scene.CreateObject("Added").AddComponent(new Recorder { Label = "added", Journal = journal });
                Assert.Equal(["added:create", "added:enable"], journal);
                h.Step(1);
                break;
            case "disable and re-enable":
                h.Step(1);
                var c = h.Get<Recorder>("C");
                c.Enabled = false;
                // A frame with the component disabled adds no "c:frame". After it is enabled again
                // the journal gains enable and frame but no second start.
                h.Step(1);
                c.Enabled = true;
                h.Step(1);
                break;
            case "deactivates another in creation":
                h.Step(1);
                journal.RemoveAll(e => e.EndsWith(":frame"));
                break;
        }
        Assert.Equal(expected, journal);
    }

    /// <summary>
    /// Destroy works in two stages: lookups stop finding the object immediately, while OnDisable
    /// and OnDestroyed have both run by the time the step ends.
    /// </summary>
    [Fact]
    public void Destroying_an_object_hides_it_at_once_and_finishes_it_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using var h = new Harness(scene => Add(scene.CreateObject("Victim"), "v", journal));
        h.Step(1);
        var victim = h.Find("Victim");
        // Starts as true so that the assertion below also fails if the killer's frame hook never
        // runs.
        bool seenDuringFrame = true;
        var killer = h.Scene.CreateObject("Killer").AddComponent<Probe>();
        killer.Frame = p => { victim.Destroy(); seenDuringFrame = h.Scene.Find("Victim") != null; };
        h.Step(1);
        Assert.False(seenDuringFrame);
        // The victim comes first in the hierarchy, so it had its second frame before the killer's.
        Assert.Equal(["v:create", "v:enable", "v:start", "v:frame", "v:frame", "v:disable", "v:destroy"], journal);
        // The killer's callback is still installed and calls Destroy on the finished victim again.
        // The count staying at seven shows that this repeats no hook.
        h.Step(1);
        Assert.Equal(7, journal.Count);
        Assert.DoesNotContain(victim, h.Scene.Roots);
    }

    [Fact]
    public void Lookups_by_name_type_and_tag_find_active_objects_only()
    {
        using var h = new Harness(scene =>
        {
            var visible = scene.CreateObject("Thing");
            visible.Tag = "Item";
            var hiddenParent = scene.CreateObject("Box");
            var hidden = hiddenParent.CreateChild("Secret");
            hidden.Tag = "Door";
            hidden.AddComponent<Recorder>();
            // Secret itself stays switched on and just its parent is off, so the lookups must go
            // by activity in the hierarchy and not by the object's own flag. Activating Box later
            // is enough to make Secret findable by name, tag and component type.
            hiddenParent.SetActive(false);
        });
        Assert.NotNull(h.Scene.Find("Thing"));
        Assert.Null(h.Scene.Find("Secret"));
        Assert.Null(h.Scene.FindWithTag("Door"));
        Assert.Null(h.Scene.FindObjectOfType<Recorder>());
        Assert.Single(h.Scene.FindAllWithTag("Item"));

        FindInactive(h, "Box").SetActive(true);
        Assert.NotNull(h.Scene.Find("Secret"));
        Assert.NotNull(h.Scene.FindWithTag("Door"));
        Assert.NotNull(h.Scene.FindObjectOfType<Recorder>());
    }

    /// <summary>
    /// Plain is created first and would come first in hierarchy order; EarlyProbe's order of -10
    /// has to outweigh that.
    /// </summary>
    [Fact]
    public void Execution_order_runs_lower_orders_first_within_a_phase()
    {
        var order = new List<string>();
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Plain").AddComponent<Probe>().Frame = _ => order.Add("plain");
            scene.CreateObject("Early").AddComponent<EarlyProbe>().Seen = order;
        });
        h.Step(1);
        Assert.Equal(["early", "plain"], order);
    }

    /// <summary>
    /// Each row makes one hook of the Probe on Bad throw. The recorders before it, after it, beside
    /// it and below it show that the remaining hooks still run. The string also appears in the
    /// expected log text, so it must be the hook's real method name.
    /// </summary>
    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnFrame")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroyed")]
    public void A_hook_that_throws_is_logged_with_its_component_and_object_and_the_rest_of_the_scene_goes_on(string hook)
    {
        var journal = new List<string>();
        SceneObject? bad = null;
        using var h = new Harness(scene =>
        {
            Add(scene.CreateObject("Before"), "before", journal);
            bad = scene.CreateObject("Bad");
            var thrower = bad.AddComponent<Probe>();
            void Fail(Probe _) => throw new InvalidOperationException($"{hook} broke");
            switch (hook)
            {
                case "OnCreate": thrower.OnCreated = Fail; break;
                case "OnEnable": thrower.OnEnabled = Fail; break;
                case "Start": thrower.OnStarted = Fail; break;
                case "OnFrame": thrower.Frame = Fail; break;
                case "OnDisable": thrower.OnDisabled = Fail; break;
                default: thrower.OnDestroy = Fail; break;
            }
            Add(bad, "sibling", journal);
            Add(bad.CreateChild("Child"), "child", journal);
            // Errors are to be logged here instead of leaving the harness as exceptions, which
            // would end the test at the first throw.
            Add(scene.CreateObject("After"), "after", journal);
        }, options: new HarnessOptions { ThrowOnScriptError = false });

        // Two frames active, one with Bad inactive and one in which it is destroyed make four, the
        // number of "after:frame" entries checked at the end.
        h.Step(2);
        bad!.SetActive(false);
        h.Step();
        bad.Destroy();
        h.Step();

        var errors = h.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // No exact count is asked for, since a hook such as OnFrame can run, and so fail, more
        // than once. What counts is that at least one error exists and that all of them have the
        // same text.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal($"Probe.{hook} on 'Bad' failed: InvalidOperationException: {hook} broke", e.Text));
        foreach (var label in new[] { "before", "sibling", "child", "after" })
            Assert.Equal([$"{label}:create", $"{label}:enable", $"{label}:start", $"{label}:frame", $"{label}:frame"], journal.Where(j => j.StartsWith(label + ":")).Take(5));
        // Bad was already inactive when destroyed, so its recorders get disable once, from
        // SetActive, and then destroy alone. Before and After must not appear here.
        Assert.Equal(["sibling:disable", "child:disable", "sibling:destroy", "child:destroy"], journal.Where(j => j.EndsWith(":disable") || j.EndsWith(":destroy")));
        Assert.Equal(4, journal.Count(j => j == "after:frame"));
    }

    [ExecutionOrder(-10)]
    private sealed class EarlyProbe : Component
    {
        /// <summary>
        /// The test replaces this list with its own, so that both probes write to one sequence.
        /// </summary>
        public List<string> Seen = new();
        protected internal override void OnFrame() => Seen.Add("early");
    }

    /// <summary>
    /// Finds an object whether or not it is active, by visiting the whole scene. The first match is
    /// kept when names repeat, and a missing name throws, so a misspelt one fails at the lookup and
    /// not later on a null.
    /// </summary>
    internal static SceneObject FindInactive(Harness h, string name)
    {
        SceneObject? found = null;
        h.Scene.VisitAll(o => { if (o.Name == name) found ??= o; });
        return found ?? throw new InvalidOperationException(name);
    }
}
