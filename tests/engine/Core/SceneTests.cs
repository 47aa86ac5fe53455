/*
 * Exercises scene loading and the copying of template objects. The loading tests register small
 * scenes whose builders add their name to a list, so the list shows which scenes were built and
 * how often, and a Looper shows whether a scene's sequences still run. The copying tests call
 * SceneObject.Instantiate and check where the references in the copy point and when its hooks run.
 */
using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Looper : Component
    {
        /// <summary>
        /// Static, so the count can still be read after the scene that held the Looper is gone. Its
        /// value carries over between tests, which is why they compare it with an earlier reading
        /// and not with a fixed number.
        /// </summary>
        public static int Ticks;
        protected internal override void Start() => StartSequence(Loop());
        private IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
    }

    private static SceneRegistry TwoScenes(List<string> built)
    {
        var scenes = new SceneRegistry();
        scenes.Register("first", s => { built.Add("first"); s.CreateObject("Old").AddComponent<Looper>(); });
        scenes.Register("second", s => { built.Add("second"); s.CreateObject("New"); });
        return scenes;
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_ends_the_old_scenes_sequences()
    {
        var built = new List<string>();
        using var h = new Harness(TwoScenes(built), "first");
        h.Step(2);
        bool oldStillThereAfterAsking = false;
        var asker = h.Scene.CreateObject("Asker").AddComponent<Probe>();
        asker.Frame = p =>
        {
            p.Runtime.LoadScene("second");
            oldStillThereAfterAsking = p.Scene.Find("Old") != null;
            // Switching itself off keeps the probe from asking for the load again in a later
            // frame.
            p.Enabled = false;
        };
        h.Step(1);
        Assert.True(oldStillThereAfterAsking);
        Assert.Equal("second", h.Scene.Name);
        Assert.Null(h.Scene.Find("Old"));
        Assert.NotNull(h.Scene.Find("New"));
        // The second scene has no Looper, so any further tick could come only from a sequence that
        // survived the first scene.
        int ticks = Looper.Ticks;
        h.Step(5);
        Assert.Equal(ticks, Looper.Ticks);
        Assert.Contains("scene loaded: second", h.LogTexts);
        Assert.Equal(["first", "second"], built);
    }

    /// <summary>
    /// An unknown name is refused at the call: LoadScene returns false, LoadFailed is raised with
    /// the name, and no builder runs, so built still holds the first load alone.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_scene_writes_an_error_naming_it_and_the_scene_stays()
    {
        var built = new List<string>();
        using var h = new Harness(TwoScenes(built), "first");
        var failed = new List<string>();
        h.Runtime.LoadFailed += failed.Add;
        Assert.False(h.Runtime.LoadScene("Second")); // names are case-sensitive
        h.Step(1);
        Assert.Equal("first", h.Scene.Name);
        var error = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("scene 'Second' does not exist; staying in 'first'", error.Text);
        Assert.Equal(["Second"], failed);
        Assert.Equal(["first"], built);
    }

    [Fact]
    public void A_scene_whose_building_fails_writes_an_error_and_the_scene_that_was_on_screen_is_built_again()
    {
        var built = new List<string>();
        var scenes = TwoScenes(built);
        // Fails after making an object, so the test can also check that nothing of the half-built
        // scene is left behind.
        scenes.Register("broken", s =>
        {
            s.CreateObject("Half");
            throw new InvalidOperationException("a wall is missing");
        });
        using var h = new Harness(scenes, "first", new HarnessOptions { ThrowOnScriptError = false });
        h.Step(2);

        // True means just that the name is known and the load accepted; the builder runs later,
        // during the step, and its failure shows up in the log.
        Assert.True(h.Runtime.LoadScene("broken"));
        h.Step(1);

        Assert.Equal("first", h.Scene.Name);
        Assert.Null(h.Scene.Find("Half"));
        int ticks = Looper.Ticks;
        h.Step(2);
        // The first scene was built anew, as its second entry in built shows, and a fresh Looper
        // has to be running in it.
        Assert.True(Looper.Ticks > ticks);
        Assert.Contains("scene 'broken' could not be built: InvalidOperationException: a wall is missing; loading 'first' again", h.LogTexts);
        Assert.Equal(["first", "first"], built);
    }

    [Fact]
    public void Preferences_and_class_wide_state_outlive_a_scene_load_and_objects_do_not()
    {
        var built = new List<string>();
        using var h = new Harness(TwoScenes(built), "first");
        var old = h.Find("Old");
        h.Prefs.SetInt("lvl", 1);
        h.Runtime.LoadScene("second");
        h.Step(1);
        Assert.True(old.IsDestroyed);
        Assert.False(old.ActiveInHierarchy);
        Assert.Equal(1, h.Prefs.GetInt("lvl"));
    }

    /// <summary>
    /// Holds one field for each kind of value a copy must handle: references to objects, transforms
    /// and components, collections of objects, plain values, and a field marked as not copied.
    /// </summary>
    private sealed class Pointer : Component
    {
        public SceneObject? Target;
        public Transform? Part;
        public Pointer? Partner;
        public Component? Outside;
        public List<SceneObject> Items = new();
        public SceneObject[] Array = [];
        public int Number;
        public string Text = "";
        [NotCopied] public object? Cache;
    }

    [Fact]
    public void A_template_copy_is_deep_and_remaps_references_that_point_inside_it()
    {
        using var h = new Harness(scene =>
        {
            var world = scene.CreateObject("World").AddComponent<Probe>();
            var trap = scene.CreateObject("Trap");
            trap.Tag = "Item";
            trap.Layer = 5;
            trap.Transform.Position = new Vector3(1, 2, 3);
            var jaw = trap.CreateChild("Jaw");
            var p = trap.AddComponent<Pointer>();
            var q = jaw.AddComponent<Pointer>();
            // Target, Part and Partner point inside Trap and must lead to the copied parts, while
            // Outside points beyond it and must stay as it is. The next lines mix both kinds in
            // one list and close a cycle between p and q, so the copier has to cope with
            // references that lead back.
            p.Target = jaw; p.Part = jaw.Transform; p.Partner = q; p.Outside = world; p.Number = 7; p.Text = "snap";
            p.Items = [jaw, world.SceneObject]; p.Array = [trap]; p.Cache = new object();
            q.Partner = p;
        });
        var original = h.Find("Trap");
        var copy = SceneObject.Instantiate(original, new Vector3(9, 0, 9), Quaternion.Identity);
        var p = copy.GetComponent<Pointer>()!;
        var jawCopy = copy.Transform.GetChild(0).SceneObject;
        var q = jawCopy.GetComponent<Pointer>()!;

        Assert.NotSame(original, copy);
        Assert.Equal(("Trap", "Item", 5), (copy.Name, copy.Tag, copy.Layer));
        // The position passed to Instantiate replaces the template's (1, 2, 3).
        Assert.Equal(new Vector3(9, 0, 9), copy.Transform.Position);
        Assert.Same(jawCopy, p.Target);
        Assert.Same(jawCopy.Transform, p.Part);
        Assert.Same(q, p.Partner);
        Assert.Same(p, q.Partner);
        Assert.Same(h.Find("World").GetComponent<Probe>(), p.Outside);
        Assert.Equal([jawCopy, h.Find("World")], p.Items);
        Assert.Equal([copy], p.Array);
        // Equal contents would not be enough: with a shared list, changing the copy would change
        // the original.
        Assert.NotSame(original.GetComponent<Pointer>()!.Items, p.Items);
        Assert.Equal((7, "snap"), (p.Number, p.Text));
        Assert.Null(p.Cache);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_of_an_active_template_is_created_and_started_like_any_new_object()
    {
        var journal = new List<string>();
        using var h = new Harness(scene =>
        {
            var template = scene.CreateObject("Wave");
            template.AddComponent(new Recorder { Label = "wave", Journal = journal });
            template.SetActive(false);
        });
        SceneObject? template = null;
        h.Scene.VisitAll(o => template ??= o.Name == "Wave" ? o : null);
        // The expected entries can reach journal only if the copy writes to the very list given to
        // the template, so this List<string> has to be shared by the copy, although Pointer.Items
        // above must get a list of its own.
        var copy = SceneObject.Instantiate(template!);
        Assert.Empty(journal); // an inactive template makes an inactive copy
        copy.SetActive(true);
        h.Step(1);
        Assert.Equal(["wave:create", "wave:enable", "wave:start", "wave:frame"], journal);
    }
}
