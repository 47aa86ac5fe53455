/*
 * Checks how an item ahead of the main camera gets its outlined look and loses it again. Room
 * builds the scene: the Outliner sets and clears the Outlined flag of the item in view, and that
 * item's OnHoverBorder swaps the renderer's materials to match. Tests move the camera with LookAt,
 * step a frame and then read the flag, the first material or LastHover. The last two tests need no
 * camera: one sets the flag by hand, the other inspects the material pair itself.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.TestScenes;

namespace Kraw.Game.Tests.Interaction;

public class HighlightTests
{
    /// <summary>The main camera at eye height looking along +z, an Outliner, and two items side by side 2.5 m ahead.</summary>
    private static Harness Room(Action<Scene>? more = null) => new(scene =>
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.6f, 0);
        scene.CreateObject("Manager").AddComponent<Outliner>();
        foreach (var (name, x) in new[] { ("Key", 0f), ("Lamp", 0.6f) })
        {
            var o = scene.CreateObject(name);
            // The 0.4 m cube has its centre at 2.7, which puts the near face at 2.5 m. Key spans x
            // from -0.2 to 0.2 and Lamp from 0.4 to 0.8, so a straight ray meets one or the other.
            o.Transform.Position = new Vector3(x, 1.6f, 2.5f + 0.2f);
            Outline.Item(o, Meshes.Cube(0.4f), Color.Gray, new Vector3(0.4f));
        }
        more?.Invoke(scene);
    });

    private static Transform Cam(Harness h) => h.Find("Main Camera").Transform;
    private static OnHoverBorder Hover(Harness h, string name) => h.Get<OnHoverBorder>(name);
    private static Material First(Harness h, string name) => h.Get<MeshRenderer>(name).SharedMaterial!;

    /// <summary>
    /// Slides the camera without turning it: x = 0 faces Key, x = 0.6 faces Lamp and x = 5 faces
    /// neither.
    /// </summary>
    private static void LookAt(Harness h, float x, float z = 0f) => Cam(h).Position = new Vector3(x, 1.6f, z);

    [Fact]
    public void An_item_lights_up_within_3_m_and_clears_in_the_frame_the_gaze_leaves()
    {
        using var h = Room();
        h.Step(2);
        Assert.True(Hover(h, "Key").Outlined);
        Assert.Same(Hover(h, "Key").Border, First(h, "Key"));
        Assert.Same(Hover(h, "Lamp").NonBorder, First(h, "Lamp"));
        // One metre back makes the distance 3.5 m, past the reach, and a single step must be
        // enough to clear the look.
        LookAt(h, 0f, -1f);
        h.Step(1);
        Assert.False(Hover(h, "Key").Outlined);
        Assert.Same(Hover(h, "Key").NonBorder, First(h, "Key"));
    }

    [Fact]
    public void Of_two_neighbours_looked_at_in_one_run_only_the_first_is_cleared_when_the_gaze_leaves()
    {
        using var h = Room();
        h.Step(1);
        LookAt(h, 0.6f);
        h.Step(1);
        Assert.True(Hover(h, "Key").Outlined);
        Assert.True(Hover(h, "Lamp").Outlined);
        // LastHover keeps the first item of an unbroken run. Going straight from Key to Lamp
        // lights Lamp but leaves Key remembered.
        Assert.Same(Hover(h, "Key"), h.Get<Outliner>("Manager").LastHover);

        LookAt(h, 5f);
        h.Step(1);
        // Only the remembered item is cleared, and LastHover becomes null. Lamp stays lit until it
        // is looked at afresh, is remembered in its turn and is then left.
        Assert.False(Hover(h, "Key").Outlined);
        Assert.True(Hover(h, "Lamp").Outlined);
        Assert.Null(h.Get<Outliner>("Manager").LastHover);

        LookAt(h, 0.6f);
        h.Step(1);
        Assert.Same(Hover(h, "Lamp"), h.Get<Outliner>("Manager").LastHover);
        LookAt(h, 5f);
        h.Step(1);
        Assert.False(Hover(h, "Lamp").Outlined);
    }

    [Fact]
    public void Something_plain_in_front_of_an_item_keeps_it_unlit()
    {
        using var h = Room(scene => scene.CreateStaticBox("Chair", new Vector3(0, 1.6f, 1.2f), new Vector3(0.3f)));
        h.Step(3);
        Assert.False(Hover(h, "Key").Outlined);
        Assert.Same(Hover(h, "Key").NonBorder, First(h, "Key"));
    }

    [Fact]
    public void An_item_destroyed_while_lit_is_forgotten()
    {
        using var h = Room();
        h.Step(1);
        // Key is the remembered item when it goes. Were it still held, Lamp could not become
        // LastHover, as the test of two neighbours shows.
        h.Find("Key").Destroy();
        h.Step(1);
        LookAt(h, 0.6f);
        h.Step(1);
        Assert.Same(Hover(h, "Lamp"), h.Get<Outliner>("Manager").LastHover);
    }

    [Fact]
    public void An_item_swaps_its_materials_only_when_the_flag_changes()
    {
        using var h = Room();
        h.Step(1);
        var key = h.Get<MeshRenderer>("Key");
        var before = key.SharedMaterials;
        h.Step(5);
        // Compares the array itself, not its contents, so setting equal materials again in a fresh
        // array would fail.
        Assert.Same(before, key.SharedMaterials);
    }

    [Fact]
    public void An_object_with_several_materials_swaps_the_first_two_and_keeps_the_third()
    {
        var rope = new Material(Color.Gray, "rope");
        var glass = new Material(Color.White, "glass");
        var (plainA, borderA) = Outline.Pair(Color.Gray, "jar");
        var (plainB, borderB) = Outline.Pair(Color.Red, "lid");
        using var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Jar");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cube(0.3f);
            // The first two slots take part in the swap, as SeveralMats is set; glass and rope are
            // there to show that later slots stay as they are.
            r.SharedMaterials = [plainA, plainB, glass, rope];
            var hover = o.AddComponent<OnHoverBorder>();
            (hover.Border, hover.Border2, hover.NonBorder, hover.NonBorder2, hover.SeveralMats) = (borderA, borderB, plainA, plainB, true);
        });
        h.Step(1);
        var renderer = h.Get<MeshRenderer>("Jar");
        // After the first step the slot holds a different object with the same name, so later
        // checks compare against this one and not against glass.
        var third = renderer.SharedMaterials[2];
        Assert.NotSame(glass, third);
        Assert.Equal("glass", third.Name);
        h.Get<OnHoverBorder>("Jar").Outlined = true;
        h.Step(1);
        Assert.Equal(new[] { borderA, borderB }, renderer.SharedMaterials[..2]);
        Assert.Same(third, renderer.SharedMaterials[2]);
        Assert.Equal("rope", renderer.SharedMaterials[3].Name);
        h.Get<OnHoverBorder>("Jar").Outlined = false;
        h.Step(1);
        Assert.Equal(new[] { plainA, plainB }, renderer.SharedMaterials[..2]);
        Assert.Same(third, renderer.SharedMaterials[2]);
    }

    [Fact]
    public void The_outlined_look_glows_and_frames_the_plain_one()
    {
        var (plain, border) = Outline.Pair(new Color(0.3f, 0.25f, 0.2f));
        Assert.Equal(Color.Black, plain.Emission);
        Assert.True(border.Emission.R > 0.2f);
        var frame = border.Texture!;
        // Samples the frame at the left edge, half way up, and at the centre. The edge must match
        // Amber to two decimals, and the centre must be lower in red by more than 0.2.
        var edge = frame.GetPixel(0, frame.Height / 2);
        var middle = frame.GetPixel(frame.Width / 2, frame.Height / 2);
        Assert.Equal(Outline.Amber.R, edge.R, 2);
        Assert.Equal(Outline.Amber.G, edge.G, 2);
        Assert.True(middle.R < edge.R - 0.2f);
        Assert.True(border.Unlit);
        Assert.False(plain.Unlit);
    }
}
