/*
 * Checks what the Gaze queries answer about the thing ahead of a Transform: what a ray meets, how
 * far it reaches and which tags, layers and triggers count. It also covers the view test, the clip
 * lookup and the input axes. The ray tests build their scene through Eye, set boxes ahead with
 * Wall and then ask Gaze directly; the view tests start from View instead. Where a test slides a
 * box with Move, it steps a frame before asking again. Tests that build a Harness dispose of it
 * themselves, so no scene passes from one to the next.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Tests.Interaction;

public class GazeTests
{
    /// <summary>An eye at the origin looking along +z, and whatever the test puts in front of it.</summary>
    private static (Harness, Transform eye) Eye(Action<Scene>? build = null)
    {
        // Filled in by the scene callback, which has to run before the Harness constructor
        // returns; the eye! below rests on that.
        Transform? eye = null;
        var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Eye");
            o.Transform.Position = new Vector3(0, 1.6f, 0);
            eye = o.Transform;
            // The test's own objects come after the eye, and the step that follows gives them one
            // frame before the first query.
            build?.Invoke(scene);
        });
        h.Step(1);
        return (h, eye!);
    }

    /// <summary>A 1 m box whose near face is <paramref name="distance"/> metres in front of the eye.</summary>
    private static SceneObject Wall(Scene scene, string name, float distance, string tag = SceneObject.Untagged, float x = 0f, int layer = Layers.Default)
    {
        // The box is 1 m deep and placed by its centre, so half a metre is added: a distance of
        // 2.9 puts the centre at z = 3.4 and the near face at 2.9.
        var o = scene.CreateStaticBox(name, new Vector3(x, 1.6f, distance + 0.5f), Vector3.One, layer: layer);
        o.Tag = tag;
        return o;
    }

    /// <summary>
    /// Uses the same half-metre offset as Wall, so distances mean the same in both. It also puts
    /// the box back at x = 0, straight ahead.
    /// </summary>
    private static void Move(Harness h, string name, float distance) =>
        h.Find(name).Transform.Position = new Vector3(0, 1.6f, distance + 0.5f);

    /// <summary>
    /// The first row carries the reach: the door is met at 2.9 m and missed at 3.1 m. The untagged
    /// row, at 2 m, is well within reach and still gives false, so a hit alone is not enough.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool, bool> LookingAround => new()
    {
        // what is ahead after a door at 2.9 m, its distance, then: Interactable, Openable, Item, Eventable
        { "Door", 3.1f, false, false, false, false },
        { "", 2.0f, false, false, false, false },
        { "none", 0f, false, false, false, false },
        { "Item", 2.5f, true, false, true, false },
        { "Kraw", 1.0f, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(LookingAround))]
    public void Interactable_says_what_it_met_and_a_miss_says_nothing_is_there(string next, float distance, bool result, bool openable, bool item, bool eventable)
    {
        var (h, eye) = Eye(scene =>
        {
            Wall(scene, "Door", 2.9f, "Door");
            // Next waits at 10 m, behind the door and out of reach, until the door has been
            // checked. The "Door" row reuses the door itself and the "none" row has nothing else
            // to meet.
            if (next is not ("Door" or "none")) Wall(scene, "Next", 10f, next == "" ? SceneObject.Untagged : next);
        });
        using var _ = h;
        Assert.True(Gaze.Interactable(eye, out var door));
        Assert.True(door.Openable);
        Assert.Equal("Door", door.Hit.SceneObject!.Name);
        Assert.Equal(2.9f, door.Hit.Distance, 3);

        if (next == "Door") Move(h, "Door", distance);
        else
        {
            // At 50 m the door can neither block the next object nor be met, so in the "none" row
            // the ray finds nothing.
            Move(h, "Door", 50f);
            if (next != "none") Move(h, "Next", distance);
        }
        h.Step(1);
        Assert.Equal(result, Gaze.Interactable(eye, out var seen));
        Assert.Equal((openable, item, eventable), (seen.Openable, seen.Item, seen.Eventable));
        // The earlier answer is the caller's own: a later query never changes it.
        Assert.True(door.Openable);
    }

    [Fact]
    public void A_miss_hands_back_an_empty_hit()
    {
        var (h, eye) = Eye(scene => Wall(scene, "Wall", 1f));
        using var _ = h;
        Assert.True(Gaze.Ray(eye, 2f, out var hit));
        Assert.Equal("Wall", hit.SceneObject!.Name);
        // The same variable still holds the wall from the call before, so a miss has to overwrite
        // it. The near face is at 1 m, beyond the 0.5 m range.
        Assert.False(Gaze.Ray(eye, 0.5f, out hit));
        Assert.Null(hit.SceneObject);
    }

    [Fact]
    public void Two_runtimes_never_share_a_gaze_answer()
    {
        // Both harnesses are built on the test's thread; only the stepping and asking run side by
        // side. One scene can only answer Openable and the other only Item, so a mixed-up answer
        // shows at once.
        var (a, eyeA) = Eye(scene => Wall(scene, "Door", 2f, "Door"));
        var (b, eyeB) = Eye(scene => Wall(scene, "Crate", 2f, "Item"));
        using var _a = a;
        using var _b = b;
        // Each thread writes only the slot of its own index, so the array needs no lock.
        var answers = new Sighting[2];
        var threads = new[] { (a, eyeA, 0), (b, eyeB, 1) }.Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                t.Item1.Step(1);
                Gaze.Interactable(t.Item2, out answers[t.Item3]);
                // Checked on each pass because the slot keeps only the latest answer; the asserts
                // after Join see just the last of the 200.
                if (answers[t.Item3].Openable != (t.Item3 == 0)) throw new InvalidOperationException("crossed answers");
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.True(answers[0].Openable && !answers[0].Item);
        Assert.True(answers[1].Item && !answers[1].Openable);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_ray_of_no_length_hits_nothing(float range)
    {
        // The wall's near face is only 5 cm away, so a zero or negative range that was replaced by
        // some usable length would meet it in one of the four overloads.
        var (h, eye) = Eye(scene => Wall(scene, "Wall", 0.05f));
        using var _ = h;
        Assert.False(Gaze.Ray(eye, range));
        Assert.False(Gaze.Ray(eye, range, true));
        Assert.False(Gaze.Ray(eye, range, Color.Red));
        Assert.False(Gaze.Ray(eye, range, out var hit));
        Assert.False(hit.HasHit);
    }

    [Fact]
    public void The_layer_ray_sees_only_what_the_player_acts_on_and_never_a_trigger()
    {
        var (h, eye) = Eye(scene =>
        {
            // Three things stand in line: the trigger with its near face at 0.5 m, the plank at 2
            // m and the plain wall at 5 m. The trigger shares the plank's layer, so the layer
            // alone cannot be what rules it out.
            var trigger = scene.CreateTriggerBox("Zone", new Vector3(0, 1.6f, 1f), Vector3.One);
            trigger.Layer = Layers.Playeractable;
            Wall(scene, "Plank", 2f, layer: Layers.Playeractable);
            Wall(scene, "Wall", 5f).Transform.LocalScale = new Vector3(3, 3, 1);
        });
        using var _ = h;
        Assert.True(Gaze.Ray(eye, 10f, out var hit));
        Assert.Equal("Zone", hit.SceneObject!.Name);
        // The overload with the bool looks only at the Playeractable layer and passes through the
        // trigger whichever value it gets, whereas the plain ray above stops at the trigger.
        foreach (bool hitTriggers in new[] { true, false })
        {
            Assert.True(Gaze.Ray(eye, 10f, hitTriggers, out hit));
            Assert.Equal("Plank", hit.SceneObject!.Name);
        }
        // With the plank off the layer nothing is left to meet, though the trigger is still on
        // that layer and the wall still stands within 10 m. The change counts without a step.
        h.Find("Plank").Layer = Layers.Default;
        Assert.False(Gaze.Ray(eye, 10f, true));
    }

    [Fact]
    public void A_direction_is_taken_in_the_starting_points_own_axes()
    {
        var (h, eye) = Eye(scene => Wall(scene, "Side", 1.5f, x: 0f));
        using var _ = h;
        // Turned by -90 degrees, the eye looks along world -x and its own x axis points along
        // world +z, at the box. So the forward ray misses while UnitX hits at 1.5 m, and a range
        // of 1 m falls short.
        eye.Rotation = Angles.Euler(0, -90, 0);
        Assert.False(Gaze.Ray(eye, 5f));
        Assert.True(Gaze.RayCastDirection(eye, 5f, Vector3.UnitX, out var hit));
        Assert.Equal("Side", hit.SceneObject!.Name);
        Assert.False(Gaze.RayCastDirection(eye, 1f, Vector3.UnitX));
    }

    [Fact]
    public void A_detected_transform_is_the_object_ahead_within_its_range()
    {
        var (h, eye) = Eye(scene =>
        {
            Wall(scene, "Monster", 4f, "Kraw");
            Wall(scene, "Crate", 2f, x: 3f);
        });
        using var _ = h;
        Assert.Equal("Monster", Gaze.DetectedTransform(eye, 5f)!.Name);
        // Sliding the eye to x = 3 lines it up with the crate and leaves the monster, which is 1 m
        // wide at x = 0, out of the ray's path. The crate's near face is 2 m away, hence null for
        // a range of 1 m.
        eye.Position = new Vector3(3, 1.6f, 0);
        Assert.Equal("Crate", Gaze.DetectedTransform(eye, 5f)!.Name);
        Assert.Null(Gaze.DetectedTransform(eye, 1f));
    }

    [Fact]
    public void Outlineable_wants_the_first_object_ahead_to_be_tagged_Outt()
    {
        var (h, eye) = Eye(scene =>
        {
            var key = Wall(scene, "Key", 2f, "Outt");
            key.AddComponent<MeshRenderer>();
            key.AddComponent<OnHoverBorder>();
            // Small, untagged and nearer than the key, the jar takes the ray first. The key behind
            // it counts only once the jar is switched off.
            Wall(scene, "Jar", 1f).Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        });
        using var _ = h;
        Assert.False(Gaze.Outlineable(eye));
        h.Find("Jar").SetActive(false);
        Assert.True(Gaze.Outlineable(eye, out var border));
        Assert.Same(h.Get<OnHoverBorder>("Key"), border);
        // Moving back makes the key 3.5 m away instead of 2 m, which is out of reach. The border
        // variable still holds the key's from the call before, so the miss must set it to null.
        eye.Position = new Vector3(0, 1.6f, -1.5f);
        Assert.False(Gaze.Outlineable(eye, out border));
        Assert.Null(border);
    }

    /// <summary>
    /// A camera left at the origin, where it looks along +z, and a Goal for each test to place.
    /// </summary>
    private static (Harness, Camera) View()
    {
        Camera? camera = null;
        var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Main Camera");
            o.Tag = Camera.MainCameraTag;
            camera = o.AddComponent<Camera>();
            scene.CreateObject("Goal");
        });
        return (h, camera!);
    }

    /// <summary>
    /// Behind the camera and at zero depth both count as unseen. At z = 5 the upper edge lies
    /// between 2.8 and 2.9 m, which fits a vertical view of 60 degrees: 5 · tan 30° ≈ 2.887.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 2.8f, 5f, true)]
    [InlineData(0f, 2.9f, 5f, false)]
    public void SeeObject_wants_the_point_strictly_inside_the_view(float x, float y, float z, bool seen)
    {
        var (h, camera) = View();
        using var _ = h;
        h.Find("Goal").Transform.Position = new Vector3(x, y, z);
        Assert.Equal(seen, Gaze.SeeObject(camera, h.Find("Goal").Transform));
    }

    [Fact]
    public void A_point_exactly_on_the_left_edge_of_the_view_is_not_seen()
    {
        var (h, camera) = View();
        using var _ = h;
        var goal = h.Find("Goal").Transform;
        // Viewport x = 0 is the left edge and y = 0.5 is half way up, so the goal is put 5 m out
        // along that edge.
        var (origin, direction) = camera.ViewportPointToRay(new Vector2(0f, 0.5f));
        goal.Position = origin + direction * 5f;
        var viewport = camera.WorldToViewportPoint(goal.Position);
        Assert.InRange(viewport.X, -1e-5f, 1e-5f);
        // Rounding can leave the point a hair to either side of the edge, so it is pushed 1 mm
        // further left before SeeObject is asked. The point at viewport x = 0.001 then shows that
        // just inside is seen.
        goal.Position = new Vector3(-MathF.Abs(goal.Position.X) - 1e-3f, goal.Position.Y, goal.Position.Z);
        Assert.True(camera.WorldToViewportPoint(goal.Position).X <= 0f);
        Assert.False(Gaze.SeeObject(camera, goal));
        var (o2, d2) = camera.ViewportPointToRay(new Vector2(0.001f, 0.5f));
        goal.Position = o2 + d2 * 5f;
        Assert.True(Gaze.SeeObject(camera, goal));
    }

    [Fact]
    public void AC_finds_the_first_clip_of_a_name_in_the_controllers_order()
    {
        AnimationController? anim = null;
        // Two clips share a name but differ in length, so 4.5 rather than 9 shows that the state
        // added first wins. Names match by case, too.
        var first = new AnimationClip("kraw_intro", 4.5f);
        var second = new AnimationClip("kraw_intro", 9f);
        using var h = new Harness(scene =>
        {
            anim = scene.CreateObject("Kraw").AddComponent<AnimationController>();
            var layer = anim.AddLayer("Base");
            layer.State("idle", new AnimationClip("idle", 1f), loop: true);
            layer.State("intro", first);
            layer.State("again", second);
        });
        Assert.Same(first, Gaze.AC(anim!, "kraw_intro"));
        Assert.Null(Gaze.AC(anim!, "Kraw_intro"));
        Assert.Equal(4.5f, Gaze.AnimationClipLength(anim!, "kraw_intro"));
        // An unknown name gives null from AC but an ArgumentException here, with the name in its
        // message.
        var e = Assert.Throws<ArgumentException>(() => Gaze.AnimationClipLength(anim!, "roar"));
        Assert.Contains("roar", e.Message);
    }

    [Fact]
    public void The_axes_are_the_keyboards_and_not_the_on_screen_joysticks()
    {
        Kraw.Engine.UI.Joystick? stick = null;
        using var h = new Harness(scene =>
        {
            stick = Kraw.Engine.UI.Widgets.Joystick(Kraw.Engine.UI.Widgets.Canvas(scene), "Stick", Kraw.Engine.UI.JoystickKind.Fixed);
            stick.HorizontalAxis = "Horizontal";
            stick.VerticalAxis = "Vertical";
        });
        // The touch lands 100 to the right of the stick's centre. The check on Direction proves
        // that the stick did move, so the zero from Horizontal is not just a lack of input.
        h.Input.Touch(1, stick!.GetComponent<Kraw.Engine.UI.RectTransform>()!.ScreenRect.Center + new Vector2(100, 0));
        h.Step(2);
        Assert.True(stick.Direction.X > 0.5f);
        Assert.Equal(0f, Gaze.Horizontal());
        h.Input.EndTouch(1);
        h.Press(Kraw.Engine.Input.Key.A);
        h.Press(Kraw.Engine.Input.Key.W);
        // The axes are read after the keys have been held for a second: A gives -1 and W gives +1.
        h.RunSeconds(1f);
        Assert.Equal(-1f, Gaze.Horizontal(), 3);
        Assert.Equal(1f, Gaze.Vertical(), 3);
    }

    /// <summary>
    /// Both answers have to come without any Harness being built.
    /// </summary>
    [Fact]
    public void The_game_is_never_inside_an_editor()
    {
        Assert.False(Gaze.Editor());
        Assert.True(Gaze.Mobile());
    }
}
