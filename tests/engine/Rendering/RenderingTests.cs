/*
 * Checks what the engine makes of a small scene: camera projection and order, the draws and lights
 * chosen for a view, material ownership, mesh winding and screen fades. Tests that need a scene
 * fill it in the callback given to a Harness, then query components directly or ask RenderWorld to
 * build a 1280 by 720 frame and inspect its views. The mesh tests work on the geometry alone.
 * Frames are inspected as lists of draws, lights and fades, so no pixels are compared.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

public class ProjectionTests
{
    /// <summary>
    /// A main camera at (0, 1, -5) facing +z with a 60 degree vertical field of view; the expected
    /// numbers in these tests follow from that pose. The caller owns the harness and must dispose
    /// it.
    /// </summary>
    private static (Harness, Camera) Fixture()
    {
        Camera? camera = null;
        var h = new Harness(scene =>
        {
            var o = scene.CreateObject("Camera");
            o.Tag = Camera.MainCameraTag;
            o.Transform.Position = new Vector3(0, 1, -5);
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = 60f;
        });
        // The callback has filled in the camera by the time the constructor returns, which is what
        // the null-forgiving mark relies on.
        return (h, camera!);
    }

    [Fact]
    public void The_centre_of_the_view_is_half_way_and_z_is_the_distance_in_front()
    {
        var (h, camera) = Fixture();
        // A deconstructed tuple can't be declared with using, so this second variable disposes the
        // harness when the test ends.
        using var _ = h;
        // The point is level with the camera and straight ahead, at 5 - (-5) = 10 in front of it.
        var p = camera.WorldToViewportPoint(new Vector3(0, 1, 5));
        Assert.Equal(0.5f, p.X, 4);
        Assert.Equal(0.5f, p.Y, 4);
        Assert.Equal(10f, p.Z, 4);
    }

    [Fact]
    public void A_point_behind_the_camera_has_z_below_zero()
    {
        var (h, camera) = Fixture();
        using var _ = h;
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 1, -8)).Z < 0);
    }

    [Theory]
    [InlineData(-1f, 0f)]   // on the left edge of the view
    [InlineData(1f, 1f)]    // on the right edge: +x shows on the right
    public void The_edges_of_the_view_are_zero_and_one(float side, float expectedX)
    {
        var (h, camera) = Fixture();
        using var _ = h;
        float distance = 10f;
        // Half of the 60 degree angle gives the half height, tan(30°) * 10, or about 5.77 at this
        // distance; the aspect ratio widens that to the half width.
        float halfWidth = MathF.Tan(30f * Angles.Deg2Rad) * distance * camera.Aspect;
        var p = camera.WorldToViewportPoint(new Vector3(side * halfWidth, 1, -5 + distance));
        Assert.Equal(expectedX, p.X, 3);
        // The camera stands at height 1, so the top edge lies about 5.77 above that. A y of one
        // there shows that viewport y grows upwards.
        var top = camera.WorldToViewportPoint(new Vector3(0, 1 + MathF.Tan(30f * Angles.Deg2Rad) * distance, 5));
        Assert.Equal(1f, top.Y, 3);
    }

    [Fact]
    public void A_turned_camera_projects_what_it_faces_to_the_centre_and_viewport_rays_go_back_out()
    {
        var (h, camera) = Fixture();
        using var _ = h;
        camera.Transform.Rotation = Angles.Euler(20f, 90f, 0f); // looking right and a little down
        var target = camera.Transform.Position + camera.Transform.Forward * 7f;
        var p = camera.WorldToViewportPoint(target);
        Assert.Equal(0.5f, p.X, 4);
        Assert.Equal(0.5f, p.Y, 4);
        // An off-centre point with different x and y is sent out and back, since a swapped or
        // flipped axis would go unnoticed at the centre.
        var back = camera.ViewportToWorldPoint(new Vector3(0.25f, 0.8f, 6f));
        var again = camera.WorldToViewportPoint(back);
        Assert.Equal(0.25f, again.X, 3);
        Assert.Equal(0.8f, again.Y, 3);
        Assert.Equal(6f, again.Z, 3);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_the_view_goes_to_the_next_by_depth_when_it_goes()
    {
        Camera? main = null, overlay = null, spare = null;
        using var h = new Harness(scene =>
        {
            var a = scene.CreateObject("Main Camera"); a.Tag = Camera.MainCameraTag; main = a.AddComponent<Camera>(); main.Depth = 0;
            var b = scene.CreateObject("Overlay"); overlay = b.AddComponent<Camera>(); overlay.Depth = 5; overlay.ClearFlags = CameraClear.DepthOnly;
            var c = scene.CreateObject("Spare"); spare = c.AddComponent<Camera>(); spare.Depth = -3;
        });
        Assert.Same(main, Camera.Main);
        // The list runs from the lowest depth to the highest, here -3, 0, 5, and not in order of
        // creation.
        Assert.Equal([spare!, main!, overlay!], Camera.AllCameras);
        // A script that moves a camera's depth after the list was sorted reorders it.
        spare!.Depth = 9;
        Assert.Equal([main!, overlay!, spare!], Camera.AllCameras);
        // Back to the lowest depth, so that the spare comes before the overlay in the frame below.
        spare.Depth = -3;
        main!.SceneObject.SetActive(false);
        // The two cameras left are active but untagged, and neither is promoted to main.
        Assert.Null(Camera.Main);
        var frame = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720);
        // Only the first ViewCount entries of Views belong to the frame, so the rest must not be
        // read.
        Assert.Equal([spare!, overlay!], frame.Views.Take(frame.ViewCount).Select(v => v.Camera));
    }
}

public class RenderWorldTests
{
    /// <summary>
    /// A camera at the origin looking down +z, with boxes in a row from z = 5, one apart, and lamps
    /// of range 3 from z = 3, four apart. The boxes share one mesh and one material. The extra
    /// callback runs last, so it can add to a finished room.
    /// </summary>
    private static Harness Room(int boxes, int lights, Action<Scene>? more = null) => new(scene =>
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var shared = new Material(Color.Gray, "plaster");
        var mesh = Meshes.Cube();
        for (int i = 0; i < boxes; i++)
        {
            var o = scene.CreateObject($"Box {i}");
            o.Transform.Position = new Vector3(0, 0, 5 + i);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = shared;
        }
        for (int i = 0; i < lights; i++)
        {
            var o = scene.CreateObject($"Lamp {i}");
            o.Transform.Position = new Vector3(0, 2, 3 + i * 4);
            var l = o.AddComponent<Light>();
            l.Range = 3f;
        }
        more?.Invoke(scene);
    });

    [Fact]
    public void Things_behind_the_camera_or_past_its_far_plane_are_not_drawn()
    {
        using var h = Room(1, 0, scene =>
        {
            var behind = scene.CreateObject("Behind");
            behind.Transform.Position = new Vector3(0, 0, -4);
            behind.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
            behind.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Color.Red);
            // Copied once its mesh and material are set, so the copy is as drawable as the
            // original and only its position can keep it out of the view.
            var far = Kraw.Engine.SceneObject.Instantiate(behind);
            far.Name = "Far";
            far.Transform.Position = new Vector3(0, 0, 2000);
        });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        Assert.Equal(["Box 0"], view.Opaque.Select(d => d.Renderer!.Name));
    }

    [Fact]
    public void The_nearest_lights_light_the_view_up_to_the_limit_and_directional_light_always_does()
    {
        // Thirteen lights compete for the places: the moon and twelve lamps from z = 3 to z = 47.
        // The moon is created last yet must come first.
        using var h = Room(1, 12, scene =>
        {
            var moon = scene.CreateObject("Moon");
            moon.AddComponent<Light>().Type = LightType.Directional;
        });
        var view = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];
        Assert.Equal(RenderWorld.MaxLights, view.LightCount);
        Assert.Equal(LightType.Directional, view.Lights[0].Type);
        // Lamps stand at z = 3, 7, 11...: the seven nearest join the moon.
        Assert.Equal([3f, 7f, 11f, 15f, 19f, 23f, 27f], view.Lights.Skip(1).Select(l => l.Position.Z));
    }

    [Fact]
    public void See_through_materials_draw_after_the_opaque_ones_farthest_first()
    {
        using var h = Room(3, 0);
        var world = h.Runtime.System<RenderWorld>();
        // Reading Material gives each renderer its own copy, so the loop has to visit them all. An
        // alpha of 0.5 is what moves a draw to the transparent list.
        foreach (var r in world.Renderers) r.Material!.Color = new Color(1, 1, 1, 0.5f);
        var view = world.BuildFrame(1280, 720).Views[0];
        Assert.Empty(view.Opaque);
        // The boxes stand at z = 7, 6 and 5 in this order. Blending needs what lies behind to be
        // drawn already.
        Assert.Equal(["Box 2", "Box 1", "Box 0"], view.Transparent.Select(d => d.Renderer!.Name));
    }
}

public class MaterialTests
{
    [Fact]
    public void Reading_a_renderers_materials_gives_it_copies_of_its_own_once()
    {
        MeshRenderer? a = null, b = null;
        var shared = new Material(Color.Gray, "plaster");
        var accent = new Material(Color.Red, "paint");
        using var h = new Harness(scene =>
        {
            a = scene.CreateObject("A").AddComponent<MeshRenderer>();
            b = scene.CreateObject("B").AddComponent<MeshRenderer>();
            a.SharedMaterials = [shared, accent];
            b.SharedMaterials = [shared, accent];
        });
        // This first read swaps the shared materials of this renderer for copies; the other
        // renderer is never read this way and keeps the shared ones.
        var own = a!.Materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(shared, own[0]);
        // The same object comes back through Material, so a second read doesn't copy again and
        // changes made through either property meet.
        Assert.Same(own[0], a.Material);
        own[0].Color = Color.Black;
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, b!.SharedMaterials[0]);

        a.Materials = [accent, shared]; // replaced and reordered, used as they stand
        Assert.Same(accent, a.SharedMaterials[0]);
        Assert.Same(accent, a.Materials[0]);
    }

    [Fact]
    public void A_template_copy_makes_its_own_copies_on_its_first_read()
    {
        MeshRenderer? original = null;
        using var h = new Harness(scene =>
        {
            original = scene.CreateObject("Trap").AddComponent<MeshRenderer>();
            original.SharedMaterial = new Material(Color.Gray);
        });
        var first = original!.Material!;
        var copy = Kraw.Engine.SceneObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        // This has to be checked before copy.Material is read, because that read replaces the
        // shared material with the copy's own.
        Assert.Same(first, copy.SharedMaterial);
        Assert.NotSame(first, copy.Material);
    }
}

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone" };

    /// <summary>
    /// The last arm takes every name not listed above it, so a new entry in Shapes needs its own
    /// arm or it would be tested as a cone.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "sphere" => Meshes.Sphere(),
        "capsule" => Meshes.Capsule(),
        "cylinder" => Meshes.Cylinder(),
        _ => Meshes.Cone(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_clockwise_fronts(string shape)
    {
        var mesh = Make(shape);
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            // The cross product of two edges points out of the front of a clockwise triangle in
            // this left-handed world.
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            var centroid = (a + mesh.Vertices[t[i + 1]] + mesh.Vertices[t[i + 2]]) / 3f;
            // These shapes are convex, so an outward face points away from the middle of the
            // bounds. The test would not hold for a shape with hollows.
            Assert.True(Vector3.Dot(face, centroid - mesh.BoundsCenter) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(mesh.Normals[t[i]], face) > 0, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void Meshes_made_of_triangles_take_face_normals_and_reject_bad_indices()
    {
        // The edges from the first corner are (0, 1, 0) and (1, 0, 0), whose cross product is (0,
        // 0, -1).
        var mesh = Meshes.FromTriangles([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]); // clockwise seen from -z: faces -z
        // Indices 1 and 2 point past the single vertex. In the next case both indices are in
        // range, but two of them make no whole triangle.
        Assert.Throws<ArgumentException>(() => Meshes.FromTriangles([new(0, 0, 0)], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => Meshes.FromTriangles([new(0, 0, 0), new(1, 0, 0)], [0, 1]));
    }
}

public class ScreenFadeTests
{
    [Fact]
    public void Fading_down_covers_and_fading_up_reveals_each_over_its_own_duration()
    {
        ScreenFade? fade = null;
        using var h = new Harness(scene =>
        {
            fade = scene.CreateObject("Fade").AddComponent<ScreenFade>();
            fade.FadeDownDuration = 1f;
            fade.FadeUpDuration = 2f;
        });
        int completed = 0;
        fade!.FadeDown(onComplete: () => completed++);
        // 25 steps of 0.02 s make 0.5 s, half of the one second fade down. The next 25 finish it,
        // and the callback must have run exactly once.
        h.Step(25, 0.02f);
        Assert.Equal(0.5f, fade.Cover, 3);
        h.Step(25, 0.02f);
        Assert.Equal(1f, fade.Cover, 3);
        Assert.Equal(1, completed);
        fade.FadeUp();
        // 50 steps make one second, half of the two second fade up, so half of the cover remains.
        h.Step(50, 0.02f);
        Assert.Equal(0.5f, fade.Cover, 3);
        fade.FadeDown(instant: true);
        // No step is taken in between: an instant fade covers fully within the call, from whatever
        // cover it had reached.
        Assert.Equal(1f, fade.Cover);
        var frame = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720);
        // This fade sits on an object without a camera, so it lies over the whole frame and not
        // over one view.
        Assert.Contains(fade, frame.OverlayFades);
    }

    [Fact]
    public void A_fade_on_a_camera_covers_that_cameras_picture_only()
    {
        ScreenFade? fade = null;
        using var h = new Harness(scene =>
        {
            var cam = scene.CreateObject("Shot");
            cam.AddComponent<Camera>();
            fade = cam.AddComponent<ScreenFade>();
            // Covered from the start, so the fade shows up in a frame without any call or step.
            fade.StartCovered = true;
        });
        var frame = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720);
        Assert.Empty(frame.OverlayFades);
        Assert.Contains(fade!, frame.Views[0].Fades);
    }
}
