/*
 * Tests the player as ParkourPrefab builds it, from the layout that levels look up to what is seen
 * and heard in play. Most tests go through ParkourFixture; Walk assembles the components by hand,
 * because there the order of adding them is the thing under test. Many runs use frames of 1/144 s,
 * shorter than the 0.02 s physics step, so that some frames have no step and faults of smoothing
 * or order can show. Positions are mostly read after a frame has finished, and sounds are counted
 * from the audio system's list of played clips.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Player;

/// <summary>The parkour player as a level gets it: its layout, its smoothing, its eyes and its sounds.</summary>
public class ParkourPrefabTests
{
    [Fact]
    public void The_prefab_has_the_layout_levels_rely_on()
    {
        using var f = ParkourFixture.Build(new Vector3(2f, 0f, 3f), yaw: 90f);
        var player = f.Rig.Player;
        Assert.Same(player, f.Harness.Scene.FindWithTag("Player"));
        Assert.Equal("Player", player.Name);
        // The exact type is compared, so a derived class in place of one of these would fail.
        foreach (var type in new[] { typeof(CapsuleMover), typeof(PlayerInput), typeof(PlayerController), typeof(PlayerMovement), typeof(InterpolatedTransform) })
            Assert.Contains(player.Components, c => c.GetType() == type);
        // The body's animator is found by position, as the first child of the player's first
        // child. Putting another child before either one breaks this lookup.
        var body = player.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<AnimationController>()!;
        Assert.True(body.HasParameter("walk") && body.HasParameter("idle"));
        Assert.True(f.Rig.LeanAnim.HasParameter("x") && f.Rig.LeanAnim.HasParameter("y"));
        Assert.NotNull(f.Rig.Head.SceneObject.GetComponent<RotationConstraint>());
        Assert.Same(f.Rig.Camera, Kraw.Engine.Rendering.Camera.Main);
        Assert.Same(player, f.Rig.Look.CharacterBody);
        Assert.Equal((Layers.Mask(ParkourLayers.Vault), Layers.Mask(ParkourLayers.Ledge), Layers.Mask(ParkourLayers.Ladder), Layers.Mask(ParkourLayers.Wallrun)),
            (f.Controller.VaultLayer, f.Controller.LedgeLayer, f.Controller.LadderLayer, f.Controller.WallrunLayer));
        Assert.Equal(("Vault", "Ledge", "Ladder", "Wallrun"),
            (Layers.LayerToName(ParkourLayers.Vault), Layers.LayerToName(ParkourLayers.Ledge), Layers.LayerToName(ParkourLayers.Ladder), Layers.LayerToName(ParkourLayers.Wallrun)));
        Assert.NotNull(f.Harness.Scene.Find(PlayerController.VaultHelperName));
        // The fixture takes the feet's position while the body reports its centre, hence
        // CentreHeight in y. The 0.03 m leaves room for how the capsule comes to rest on the
        // floor.
        Assert.Equal(new Vector3(2f, ParkourPrefab.CentreHeight, 3f), f.Position, new Vector3Comparer(0.03f));
        Assert.Equal(1f, player.Transform.Forward.X, 3);
        Assert.Equal(ParkourPrefab.EyeAboveCentre, f.Rig.Head.LocalPosition.Y, 3);
    }

    [Fact]
    public void Facing_him_a_new_way_holds_against_the_look()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        f.Run(10);
        // The look keeps angles of its own and turns the body by them. The ten frames that follow
        // give it time to turn him back if Face had changed only the transform.
        ParkourPrefab.Face(f.Rig, -90f);
        f.Run(10);
        Assert.Equal(-1f, f.Rig.Player.Transform.Forward.X, 3);
        Assert.Equal(-1f, f.Rig.Camera.Transform.Forward.X, 3);
    }

    [Fact]
    public void Two_players_in_a_scene_share_one_smoothing_clock()
    {
        using var h = new Harness(scene =>
        {
            var overlay = Overlay.Build(scene);
            ParkourPrefab.Build(scene, overlay, Vector3.Zero);
            ParkourPrefab.Build(scene, overlay, new Vector3(3f, 0f, 0f));
        });
        Assert.Single(h.Scene.FindObjectsOfType<InterpolationController>());
    }

    // ---- The order of a physics step ------------------------------------------------------------------

    /// <summary>The player's components added in <paramref name="order"/>, the smoothing clock last.</summary>
    private static List<Vector3> Walk(Type[] order)
    {
        var drawn = new List<Vector3>();
        SceneObject? player = null;
        using var h = new Harness(scene =>
        {
            ParkourFixture.Box(scene, "Floor", new Vector3(-30, -1, -30), new Vector3(30, 0, 30));
            player = scene.CreateObject("Player");
            player.Transform.Position = new Vector3(0f, 0.9f, 0f);
            player.AddCapsuleMover(1.8f, 0.32f);
            foreach (var type in order) player.AddComponent(type);
            scene.CreateObject("Smoothing").AddComponent<InterpolationController>();
        });
        h.Press(Key.W);
        for (int i = 0; i < 100; i++)
        {
            h.Step(1, 1f / 144f);
            // Read once the frame is over, so this is the position scripts see. Frames without a
            // physics step repeat the value before.
            drawn.Add(player!.Transform.Position);
        }
        return drawn;
    }

    [Fact]
    public void The_physics_step_order_is_the_engines_not_the_order_components_were_added_in()
    {
        Type[] right = [typeof(PlayerInput), typeof(PlayerController), typeof(PlayerMovement), typeof(InterpolatedTransform)];
        var expected = Walk(right);
        var reversed = Walk(right.Reverse().ToArray());
        var shuffled = Walk([typeof(PlayerMovement), typeof(InterpolatedTransform), typeof(PlayerInput), typeof(PlayerController)]);
        // The comparison is exact, without a tolerance: a component running one step earlier or
        // later would shift the whole walk and show up at once.
        Assert.Equal(expected, reversed);
        Assert.Equal(expected, shuffled);
        // Guards against a hollow pass, since three players that all stood still would also have
        // equal lists.
        Assert.True(expected[^1].Z > 0.8f, $"walked to {expected[^1]}");
    }

    // ---- Placing the player -------------------------------------------------------------------------

    public enum Placement { AtStart, InAFrame, InAPhysicsStep }

    [Theory]
    [InlineData(Placement.AtStart)]
    [InlineData(Placement.InAFrame)]
    [InlineData(Placement.InAPhysicsStep)]
    public void A_level_placing_him_puts_him_there_at_once_and_he_is_never_drawn_back_or_at_the_origin(Placement when)
    {
        var target = new Vector3(10f, 0.9f, 20f);
        bool placed = false;
        using var f = ParkourFixture.Build(new Vector3(-10f, 0f, -5f), scene =>
        {
            var level = scene.CreateObject("Level").AddComponent<Probe>();
            void Place(Probe p)
            {
                // Waits until 0.2 s so that he is already walking and the smoothing holds records
                // of the old place, then acts once. Placing him again on later frames would hide a
                // drift back.
                if (placed || p.Scene.Runtime.Clock.RunTime < 0.2) return;
                placed = true;
                p.Scene.FindWithTag("Player")!.Transform.Position = target;
            }
            if (when == Placement.AtStart) level.OnStarted = p => { placed = true; p.Scene.FindWithTag("Player")!.Transform.Position = target; };
            if (when == Placement.InAFrame) level.Frame = Place;
            if (when == Placement.InAPhysicsStep) level.PhysicsStep = Place;
        }, settle: 0);
        // With settle at 0 the fixture has run no frames of its own, so the loop below checks the
        // first ones too.
        f.Hold(Key.W);
        // Frames of 1/144 s: most frames draw a blend between two physics steps.
        for (int i = 0; i < 200; i++)
        {
            f.Run(1, 1f / 144f);
            var drawn = f.Rig.Player.Transform.Position;
            // The start is about 11 m from the origin and the target about 22 m, so a position
            // within 5 m of it belongs to neither place.
            Assert.True(drawn.Length() > 5f, $"drawn near the origin at {drawn}");
            if (!placed) continue;
            // He walks along +z only, so x should stay at 10 and z should not fall below the
            // target. A blend with a record from before the placement would pull both back towards
            // the start.
            Assert.True(drawn.X > 9.9f && drawn.Z > target.Z - 0.05f, $"drawn back towards the start at {drawn}");
        }
        Assert.True(placed);
        Assert.True(f.Position.Z > target.Z + 0.5f, $"walked on from the placement to {f.Position}");
    }

    [Fact]
    public void Switched_off_for_a_grab_he_stays_wherever_the_level_puts_him()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        // The look, the smoothing and the mover can each write the player's transform, so all
        // three are switched off before the level takes hold of him.
        f.Rig.Look.Enabled = false;
        f.Rig.Interpolated.Enabled = false;
        f.Rig.Mover.Enabled = false;
        var hand = new Vector3(4f, 3f, 4f);
        f.Rig.Player.Transform.Position = hand;
        // Twenty frames of 1/144 s cover six physics steps, enough for gravity or an old record to
        // move him if one of them were still at work.
        f.Run(20, 1f / 144f);
        Assert.Equal(hand, f.Rig.Player.Transform.Position);
    }

    // ---- Eyes -------------------------------------------------------------------------------------

    [Fact]
    public void Crouching_and_standing_ease_the_eyes_down_and_up_instead_of_jerking_them()
    {
        using var f = ParkourFixture.Build(Vector3.Zero);
        float Eye() => f.Rig.Camera.Transform.Position.Y;
        float standing = Eye();
        // A precision of 1 rounds both sides to one decimal, so any height that rounds to 1.6
        // passes. The crouched height below, 1.62 - 0.45 = 1.17, is compared as 1.2.
        Assert.Equal(1.62f, standing, 1);
        f.Tap(Key.C, 1f / 60f);
        var path = new List<float> { Eye() };
        for (int i = 0; i < 40; i++) { f.Run(1, 1f / 60f); path.Add(Eye()); }
        float crouched = path[^1];
        Assert.Equal(standing - 0.45f, crouched, 1);
        // The whole drop is about 0.45 m, so a limit of 0.12 m a frame forces it to spread over at
        // least four frames.
        for (int i = 1; i < path.Count; i++) Assert.True(path[i - 1] - path[i] < 0.12f, $"the eyes dropped {path[i - 1] - path[i]} in a frame");
        // The loop compares frames within the path only, so the drop in the very frame of the key
        // press is checked here.
        Assert.True(standing - path[0] < 0.12f);

        // C toggles: the same key that crouched him stands him up again.
        f.Tap(Key.C, 1f / 60f);
        path.Clear();
        path.Add(Eye());
        for (int i = 0; i < 40; i++) { f.Run(1, 1f / 60f); path.Add(Eye()); }
        Assert.Equal(standing, path[^1], 1);
        for (int i = 1; i < path.Count; i++) Assert.True(path[i] - path[i - 1] < 0.12f, $"the eyes rose {path[i] - path[i - 1]} in a frame");
    }

    [Fact]
    public void Standing_up_on_leaving_a_low_roof_after_a_slide_eases_the_eyes_up_without_a_dip()
    {
        using var f = ParkourFixture.Build(Vector3.Zero, scene =>
            ParkourFixture.Box(scene, "Roof", new Vector3(-2, 1.25f, 2f), new Vector3(2, 1.6f, 12f)));
        f.Hold(Key.W, Key.LeftShift);
        f.RunSeconds(0.3f, 1f / 144f);
        f.Tap(Key.C, 1f / 144f);
        f.Release(Key.LeftShift);
        f.RunUntil(() => f.Status != Status.Sliding, 2f, 1f / 144f);
        // The slide has to end while he is still under the roof, whose underside is at 1.25 m.
        // Otherwise he could stand at once and the rest would test nothing.
        Assert.True(f.Position.Z > 2.5f && f.Position.Z < 12f, $"under the roof at {f.Position}");
        Assert.True(f.Rig.Mover.CurrentHeight < 1.3f);
        float last = f.Rig.Camera.Transform.Position.Y;
        float highest = last;
        // W is still held, and walking out past the roof's end at z = 12 is what ends this loop.
        while (f.Position.Z < 13.5f)
        {
            f.Run(1, 1f / 144f);
            float eye = f.Rig.Camera.Transform.Position.Y;
            Assert.True(eye - last < 0.05f, $"the eyes jumped up {eye - last} in a frame at {f.Position}");
            // Measured against the highest point so far rather than the last frame, so a slow
            // sinking spread over many frames is caught as well.
            Assert.True(eye > highest - 0.005f, $"the eyes dipped {highest - eye} at {f.Position}");
            highest = MathF.Max(highest, eye);
            last = eye;
        }
        f.RunSeconds(0.5f, 1f / 144f);
        Assert.Equal(f.Controller.Height, f.Rig.Mover.CurrentHeight, 3);
        Assert.Equal(1.62f, f.Rig.Camera.Transform.Position.Y, 1);
    }

    // ---- Sounds -----------------------------------------------------------------------------------

    [Fact]
    public void Walking_steps_jumping_pushes_off_and_a_fall_lands_audibly()
    {
        using var f = ParkourFixture.Build(new Vector3(0f, 3f, 0f));
        var body = f.Rig.Body;
        f.RunSeconds(1f);
        Assert.Equal(1, Count(body, "parkourLand"));
        f.Hold(Key.W);
        f.RunSeconds(2f);
        int steps = Count(body, "parkourStep");
        // Two seconds at 4 m/s are about 8 m, or between four and five strides; the range leaves
        // room for getting up to speed.
        Assert.InRange(steps, 3, 6); // a stride of about 1.7 m at 4 m/s
        // Space has to be up for two physics steps before a press counts as a jump.
        f.Release(Key.Space);
        f.Run(3);
        f.Tap(Key.Space);
        f.RunSeconds(1f);
        Assert.Equal(1, Count(body, "parkourJump"));
    }

    /// <summary>
    /// Clips are matched by the start of their name, so variants with different endings count
    /// together. The source is matched by name, so another source of the same name would be counted
    /// too.
    /// </summary>
    private static int Count(Kraw.Engine.Audio.AudioSource source, string clip) =>
        source.Runtime.System<Kraw.Engine.Audio.AudioSystem>().Played.Count(p => p.SourceName == source.Name && p.ClipName.StartsWith(clip, StringComparison.Ordinal));
}

/// <summary>
/// Compares by straight-line distance, not per axis. Equality within a tolerance does not carry
/// over from pair to pair, so this suits assertions, not sets or dictionaries.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal need equal hash codes, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
