/*
 * Checks how a frame's lighting data is worked out: shadow maps, the reach of lamps inside rooms,
 * and the fog's colour. Each class builds a small scene in a harness, asks the RenderWorld for a
 * frame and reads the first view or the frame itself, so nothing is compared as pixels. The lamp
 * tests also ask the PhysicsWorld for the space around a point, which is why their solids carry
 * colliders. Tests that look for an object by name among the draws or casters first switch static
 * batching off, because a merged draw has no renderer to lead back to its object.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

/// <summary>The shadows' side of a frame: which lights get a map, where the moon's map lies, what casts into it and when it may be kept.</summary>
public class ShadowTests
{
    /// <summary>
    /// The common scene for the shadow tests: a camera, a shadowed moon, the ground and a post. The
    /// callback runs last, in the same scene build, so a test can add its own lights and boxes to
    /// it.
    /// </summary>
    private static Harness Yard(Action<Scene>? more = null) => new(scene =>
    {
        var eye = scene.CreateObject("Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0, 1.7f, -6f);
        eye.AddComponent<Camera>();
        var moon = scene.CreateObject("Moon");
        moon.Transform.Rotation = Angles.Euler(40f, -30f, 0f);
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        // Half of the 0.2 m thickness lies below its centre and half above, so the top is at y 0,
        // where the 2 m post centred at y 1 stands.
        Box(scene, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40f, 0.2f, 40f));
        Box(scene, "Post", new Vector3(0, 1f, 0), new Vector3(0.3f, 2f, 0.3f));
        more?.Invoke(scene);
    });

    /// <summary>
    /// The cube mesh is 1 m a side, so the scale is the size in metres. The renderer is returned so
    /// that a test can move it later and find it among the casters.
    /// </summary>
    private static MeshRenderer Box(Scene scene, string name, Vector3 position, Vector3 size, Material? material = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Cube();
        renderer.SharedMaterial = material ?? new Material(Color.White);
        return renderer;
    }

    private static Light Spot(Scene scene, string name, Vector3 position, bool shadows)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Range = 12f;
        light.Shadows = shadows;
        return light;
    }

    public static TheoryData<string, int, int> Qualities => new()
    {
        // name, the settings (0 off, 1 medium, 2 high), maps expected
        { "no shadows", 0, 0 },
        { "the moon and the nearest shadowed spot", 1, 2 },
        { "the moon and both shadowed spots", 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void Shadowed_lights_come_first_as_many_as_the_settings_allow(string name, int quality, int maps)
    {
        using var h = Yard(scene =>
        {
            // The plain spot is put nearest the camera on purpose, about 0.6 m away against 2.1 m
            // and 9.1 m for the casters. Sorting by distance alone would put it ahead of them, and
            // the checks on positions below would fail.
            Spot(scene, "Plain spot", new Vector3(0, 2f, -5.5f), shadows: false);
            Spot(scene, "Near caster", new Vector3(0.5f, 2f, -4f), shadows: true);
            Spot(scene, "Far caster", new Vector3(1f, 2f, 3f), shadows: true);
        });
        var world = h.Runtime.System<RenderWorld>();
        world.Shadows = new[] { ShadowSettings.Off, ShadowSettings.Medium, ShadowSettings.High }[quality];
        var view = world.BuildFrame(1280, 720).Views[0];
        Assert.Equal(maps, view.ShadowCount);
        // The settings change the number of maps, not of lights: the moon and three spots stay
        // visible even with shadows off.
        Assert.Equal(4, view.VisibleLightCount);
        // With maps, the moon leads, then the shadowed spots by distance; the plain spot never has one.
        if (maps > 0) Assert.Equal(LightType.Directional, view.VisibleLights[0].Type);
        if (maps > 1) Assert.Equal(new Vector3(0.5f, 2f, -4f), view.VisibleLights[1].Position);
        if (maps > 2) Assert.Equal(new Vector3(1f, 2f, 3f), view.VisibleLights[2].Position);
        // A map that is counted but has nothing drawn into it would also pass the count above, so
        // each must have casters; the ground and the post are there for that.
        for (int i = 0; i < maps; i++) Assert.True(view.Shadows[i].Casters.Count > 0, $"{name}: map {i} has no casters");
    }

    [Fact]
    public void The_moons_map_moves_in_whole_texels_and_holds_still_while_the_camera_turns_a_little()
    {
        using var h = Yard();
        var world = h.Runtime.System<RenderWorld>();
        var camera = h.Scene.Find("Camera")!.Transform;
        // Null until the first frame has been built, so that frame is not counted as a change.
        Matrix4x4? last = null;
        int changes = 0;
        for (int step = 0; step < 90; step++)
        {
            // The camera turns one degree and moves 5 cm in each step, ending at a yaw of 89
            // degrees and x 4.45.
            camera.Rotation = Angles.Euler(5f, step * 1f, 0f);
            camera.Position = new Vector3(step * 0.05f, 1.7f, -6f);
            var shadow = world.BuildFrame(1280, 720).Views[0].Shadows[0];
            // M41 and M42 are the projection's translation. Clip space is 2 units wide across the
            // map, so one unit is half the resolution in texels: at 1024 texels, a translation of
            // 0.25 would be 128 texels. The 0.02 allowed below is for float rounding.
            var p = shadow.Projection;
            // The centre across the map, in texels, is a whole number.
            float x = -p.M41 * shadow.Resolution / 2f, y = -p.M42 * shadow.Resolution / 2f;
            Assert.True(MathF.Abs(x - MathF.Round(x)) < 0.02f && MathF.Abs(y - MathF.Round(y)) < 0.02f, $"turn {step}: the map's centre is {x}, {y} texels");
            // The matrices are compared exactly, so even a rounding difference counts as a change.
            // A map that really holds still must therefore come out of the same numbers each
            // frame.
            if (last != null && last.Value != shadow.ViewProjection) changes++;
            last = shadow.ViewProjection;
        }
        // Ninety degrees and four and a half metres: the map moved a few times, not every frame.
        Assert.InRange(changes, 1, 20);
    }

    [Fact]
    public void A_map_keeps_its_signature_while_nothing_in_it_moves_and_a_moving_caster_changes_only_its_own_part()
    {
        MeshRenderer? crate = null;
        using var h = Yard(scene => crate = Box(scene, "Crate", new Vector3(2f, 0.5f, 0f), Vector3.One));
        var world = h.Runtime.System<RenderWorld>();
        h.Step(40); // long enough for every renderer to have settled
        var first = world.BuildFrame(1280, 720).Views[0].Shadows[0];
        // Copied out as numbers, so that building further frames cannot alter what is compared
        // against.
        long still = first.StaticSignature, moving = first.MovingSignature;
        // Built with no step and no change in between, so both signatures must repeat exactly.
        var again = world.BuildFrame(1280, 720).Views[0].Shadows[0];
        Assert.Equal(still, again.StaticSignature);
        Assert.Equal(moving, again.MovingSignature);

        // Moved by 0.2 m only, so the crate stays within the light's map and the change shows as a
        // moving caster, not as one that left.
        crate!.Transform.Position = new Vector3(2.2f, 0.5f, 0f);
        h.Step();
        var moved = world.BuildFrame(1280, 720).Views[0].Shadows[0];
        Assert.NotEqual(moving, moved.MovingSignature);
        // Casters are ordered with the moving ones last, from FirstMoving on. Skipping to that
        // index proves the crate is now in the moving part and not just somewhere in the list.
        Assert.Contains(moved.Casters.Skip(moved.FirstMoving), c => c.Renderer == crate);
    }

    [Fact]
    public void What_the_light_cannot_reach_or_what_glows_casts_nothing()
    {
        using var h = Yard(scene =>
        {
            // Three boxes that must not cast, each for a different reason: too far off at 300 m,
            // unlit, and see-through with an alpha of 0.4.
            Box(scene, "Far Away", new Vector3(300f, 1f, 0f), Vector3.One);
            Box(scene, "Lamp Glass", new Vector3(1f, 1f, 0f), Vector3.One, new Material(Color.White) { Unlit = true });
            Box(scene, "Window", new Vector3(-1f, 1f, 0f), Vector3.One, new Material(new Color(1f, 1f, 1f, 0.4f)));
        });
        var world = h.Runtime.System<RenderWorld>();
        // Must come before the frame is built: the casters are named through their renderer, which
        // is null for a merged batch.
        world.StaticBatching = false;
        var casters = world.BuildFrame(1280, 720).Views[0].Shadows[0].Casters.Select(c => c.Renderer!.SceneObject.Name).ToList();
        // The post and the ground show that the map was filled at all; without them an empty list
        // would satisfy the three checks that follow.
        Assert.Contains("Post", casters);
        Assert.Contains("Ground", casters);
        Assert.DoesNotContain("Far Away", casters);
        Assert.DoesNotContain("Lamp Glass", casters);
        Assert.DoesNotContain("Window", casters);
    }
}

/// <summary>Point lamps that stop at the walls of the room they hang in.</summary>
public class LampRoomTests
{
    /// <summary>
    /// How far, in metres, a lamp's reach extends past the near face of a wall, floor or ceiling.
    /// </summary>
    private const float Skin = 0.1f;

    /// <summary>
    /// Gives the object both a renderer, so that it appears among the draws, and a box collider, so
    /// that the search for the room's walls can meet it.
    /// </summary>
    private static void Solid(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Cube();
        renderer.SharedMaterial = new Material(Color.White);
        o.AddComponent<BoxCollider>();
    }

    /// <summary>A room 6 m by 4 m and 3 m high with walls 0.2 m thick, a table under the lamp, and a second room beyond its +z wall.</summary>
    private static Harness Rooms() => new(scene =>
    {
        var eye = scene.CreateObject("Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0, 1.5f, -1.5f);
        eye.AddComponent<Camera>();
        // Centred at z 2 and 8.4 m long, so one floor lies under both rooms, from z -2.2 to 6.2.
        // The walls are centred 0.1 m outside the room, half their thickness, which puts their
        // near faces at x -3 and 3 and z -2 and 2.
        Solid(scene, "Floor", new Vector3(0, -0.1f, 2f), new Vector3(6.4f, 0.2f, 8.4f));
        Solid(scene, "Ceiling", new Vector3(0, 3.1f, 2f), new Vector3(6.4f, 0.2f, 8.4f));
        Solid(scene, "West", new Vector3(-3.1f, 1.5f, 2f), new Vector3(0.2f, 3f, 8.4f));
        Solid(scene, "East", new Vector3(3.1f, 1.5f, 2f), new Vector3(0.2f, 3f, 8.4f));
        Solid(scene, "South", new Vector3(0, 1.5f, -2.1f), new Vector3(6f, 3f, 0.2f));
        Solid(scene, "Between", new Vector3(0, 1.5f, 2.1f), new Vector3(6f, 3f, 0.2f));
        Solid(scene, "North", new Vector3(0, 1.5f, 6.1f), new Vector3(6f, 3f, 0.2f));
        // Its top is at y 0.8, straight below the lamp. If it were taken for the floor, the lower
        // bound would be 0.7 and not -0.1.
        Solid(scene, "Table", new Vector3(0.5f, 0.4f, 0f), new Vector3(1f, 0.8f, 0.8f));
        Solid(scene, "Next Room's Chair", new Vector3(0, 0.4f, 4f), new Vector3(0.5f, 0.8f, 0.5f));
        var lamp = scene.CreateObject("Lamp").AddComponent<Light>();
        lamp.Transform.Position = new Vector3(0.5f, 1.6f, 0f);
        lamp.Range = 8f;
    });

    [Fact]
    public void The_room_is_closed_by_its_walls_floor_and_ceiling_not_by_the_table_under_the_lamp()
    {
        using var h = Rooms();
        // The same place and reach as the lamp in the scene, asked of the physics directly so that
        // a failure here is told apart from one in the rendering.
        var (min, max) = h.Runtime.System<PhysicsWorld>().RoomAround(new Vector3(0.5f, 1.6f, 0f), 8f);
        // Each wall's near face, and the tenth of a metre the light fades out over beyond it.
        AssertNear(new Vector3(-3f - Skin, -Skin, -2f - Skin), min);
        AssertNear(new Vector3(3f + Skin, 3f + Skin, 2f + Skin), max);
    }

    [Fact]
    public void Beyond_reach_a_room_stays_open()
    {
        using var h = Rooms();
        // From this point the west wall is 3.5 m away and the wall between the rooms 2 m, both
        // beyond a reach of 1 m, so those two sides come back infinite. The other sides are not
        // checked.
        var (min, max) = h.Runtime.System<PhysicsWorld>().RoomAround(new Vector3(0.5f, 1.6f, 0f), 1f);
        Assert.True(float.IsNegativeInfinity(min.X) && float.IsPositiveInfinity(max.Z), $"a reach of 1 m meets no wall, found {min} to {max}");
    }

    [Fact]
    public void A_draw_in_the_next_room_gets_none_of_the_lamp_and_one_in_its_room_does()
    {
        using var h = Rooms();
        var world = h.Runtime.System<RenderWorld>();
        world.StaticBatching = false;
        var view = world.BuildFrame(1280, 720).Views[0];
        // The lamp is the only light, so it holds index 0 and a draw's mask is 1 when lit by it
        // and 0 when not.
        Assert.Equal(1, view.VisibleLightCount);
        var light = view.VisibleLights[0];
        AssertNear(new Vector3(-3f - Skin, -Skin, -2f - Skin), light.ReachMin);
        // First throws if the object is not drawn, so a mask of 0 for the chair means a draw
        // without light and never a missing one. The chair is about 4.2 m from the lamp, well
        // within its range of 8 m.
        uint MaskOf(string name) => view.Opaque.First(d => d.Renderer?.SceneObject.Name == name).LightMask;
        Assert.Equal(1u, MaskOf("Table"));
        // Within the lamp's range, but through the wall between.
        Assert.Equal(0u, MaskOf("Next Room's Chair"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"expected {expected}, found {actual}");
}

/// <summary>The sky's part of a frame: the fog takes its colour at the horizon, night and dawn.</summary>
public class SkyFrameTests
{
    public static TheoryData<float> Dawns => new() { 0f, 0.5f, 1f };

    [Theory]
    [MemberData(nameof(Dawns))]
    public void The_fog_takes_the_skys_colour_at_the_horizon(float dawn)
    {
        // Night's red of 0.02 and dawn's of 0.9 lie far apart, so the dawn cases can demand a red
        // above 0.1, five times that of night.
        var sky = new Sky { Horizon = new Color(0.02f, 0.03f, 0.05f), DawnHorizon = new Color(0.9f, 0.6f, 0.4f), Dawn = dawn };
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            // A pure red that neither horizon comes near, so fog left at the environment's own
            // colour would be noticed.
            scene.Environment().Set(ambient: Color.Black, fogColor: new Color(1f, 0f, 0f), fogDensity: 0.05f);
            scene.Environment().Sky = sky;
        });
        var frame = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720);
        Assert.Same(sky, frame.Sky);
        Assert.Equal(sky.HorizonNow, frame.FogColor);
        // Night's horizon at night, warmer and brighter as the dawn comes.
        if (dawn == 0f) Assert.Equal(sky.Horizon, frame.FogColor);
        else Assert.True(frame.FogColor.R > sky.Horizon.R * 5f, $"at dawn {dawn} the fog is {frame.FogColor}");

        // Changed on the live sky, with no new scene: the next frame must go back to the
        // environment's red.
        sky.FogFollowsHorizon = false;
        Assert.Equal(new Color(1f, 0f, 0f), h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).FogColor);
    }
}
