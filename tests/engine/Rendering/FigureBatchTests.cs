using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

[Collection(Kraw.Engine.Tests.AllocationCollection.Name)]
public class FigureBatchTests
{
    /// <summary>
    /// A camera looking down +z at a small figure 5 m off: a body joint carrying a bone-coloured cube,
    /// an arm joint (turned 90° about y) carrying two bone cubes, and a glassy cube that is see-through.
    /// </summary>
    private static Harness Figure(Action<Scene, SceneObject>? more = null) => new(scene =>
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var bone = new Material(Color.White, "bone");
        var glass = new Material(new Color(1, 1, 1, 0.5f), "glass");
        var root = scene.CreateObject("Figure");
        root.Transform.Position = new Vector3(0, 0, 5);
        root.AddComponent<FigureBatch>();
        var body = root.CreateChild("Body");
        Part(body, "Chest", new Vector3(0, 1, 0), bone);
        var arm = body.CreateChild("Arm");
        arm.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        arm.Transform.LocalRotation = Angles.Euler(0, 90, 0);
        Part(arm, "Upper", new Vector3(0, 0, 0.2f), bone);
        Part(arm, "Lower", new Vector3(0, 0, 0.6f), bone);
        Part(body, "Eye", new Vector3(0, 1.5f, 0), glass);
        more?.Invoke(scene, root);
    });

    private static void Part(SceneObject parent, string name, Vector3 at, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(0.2f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        r.SharedMaterial = material;
    }

    private static CameraView View(Harness h) => h.Runtime.System<RenderWorld>().BuildFrame(1280, 720).Views[0];

    /// <summary>Every vertex a view's opaque draws put in the world, each triangle's corners in order.</summary>
    private static List<Vector3> Corners(CameraView view)
    {
        var corners = new List<Vector3>();
        foreach (var d in view.Opaque)
            foreach (var i in d.Mesh.GetTriangles(d.SubMesh)) corners.Add(Vector3.Transform(d.Mesh.Vertices[i], d.World));
        return corners;
    }

    private static void SameCorners(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        // The merged draw may order the triangles otherwise: compare them as sets of rounded corners.
        static string Key(IEnumerable<Vector3> c) => string.Join(";", c.Select(v => $"{v.X:F4},{v.Y:F4},{v.Z:F4}").Order(StringComparer.Ordinal));
        Assert.Equal(Key(expected), Key(actual));
    }

    [Fact]
    public void A_figures_opaque_parts_draw_as_one_mesh_per_material_where_the_parts_alone_would_draw()
    {
        using var h = Figure();
        var world = h.Runtime.System<RenderWorld>();
        world.FigureBatching = false;
        var separate = View(h);
        Assert.Equal(3, separate.Opaque.Count);
        var expected = Corners(separate);
        world.FigureBatching = true;
        var merged = View(h);
        var draw = Assert.Single(merged.Opaque);
        Assert.Null(draw.Renderer);
        Assert.Equal(3 * 12, draw.Mesh.GetTriangles(0).Length / 3);
        SameCorners(expected, Corners(merged));
        // The see-through part is drawn on its own, after the opaque ones.
        Assert.Equal("Eye", Assert.Single(merged.Transparent).Renderer!.Name);
    }

    [Fact]
    public void Each_frame_the_merged_vertices_follow_the_animated_pose()
    {
        using var h = Figure();
        var world = h.Runtime.System<RenderWorld>();
        View(h);
        h.Find("Arm").Transform.LocalRotation = Angles.Euler(30, 10, 0);
        h.Find("Body").Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        var merged = Corners(View(h));
        world.FigureBatching = false;
        SameCorners(Corners(View(h)), merged);
    }

    public static TheoryData<string, Action<SceneObject>, int> Changes => new()
    {
        // A part switched off shrinks to a point: its triangles stay but cover nothing.
        { "part switched off", o => o.SetActive(false), 1 },
        { "renderer disabled", o => o.GetComponent<MeshRenderer>()!.Enabled = false, 1 },
        // A part given its own looks is merged again, in a mesh of its own material.
        { "own material", o => o.GetComponent<MeshRenderer>()!.Material!.Color = Color.Red, 2 },
        { "other mesh", o => o.GetComponent<MeshRenderer>()!.Mesh = Meshes.Sphere(), 1 },
        { "mirrored", o => o.Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f), 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_part_that_changes_is_drawn_as_it_now_looks(string change, Action<SceneObject> apply, int draws)
    {
        using var h = Figure();
        var world = h.Runtime.System<RenderWorld>();
        int before = Facing(View(h));
        apply(h.Find("Lower"));
        var merged = View(h);
        Assert.Equal(draws, merged.Opaque.Count);
        var visible = Corners(merged);
        // What a collapsed part still holds covers no area.
        if (change.Contains("off") || change.Contains("disabled"))
        {
            // It collapses where it is, so the merged mesh's bounds (for culling and lights) stay round the figure.
            Assert.InRange(merged.Opaque[0].Mesh.BoundsMin.Z, 4f, 6f);
            var triangles = new List<Vector3>();
            for (int i = 0; i + 2 < visible.Count; i += 3)
                if (Vector3.Cross(visible[i + 1] - visible[i], visible[i + 2] - visible[i]).LengthSquared() > 1e-12f)
                    triangles.AddRange(visible.Skip(i).Take(3));
            visible = triangles;
        }
        world.FigureBatching = false;
        var separate = View(h);
        SameCorners(Corners(separate), visible);
        // A mirrored part's triangles turn back round, so as many face the camera as before.
        if (change == "mirrored") Assert.Equal(before, Facing(merged));
    }

    /// <summary>How many triangles of the opaque draws face a camera at the origin.</summary>
    private static int Facing(CameraView view)
    {
        var corners = Corners(view);
        int facing = 0;
        for (int i = 0; i + 2 < corners.Count; i += 3)
        {
            var (a, b, c) = (corners[i], corners[i + 1], corners[i + 2]);
            // Clockwise seen from the front in this left-handed world: the normal points at the viewer.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), -a) > 0) facing++;
        }
        return facing;
    }

    [Fact]
    public void Switching_the_figure_off_gives_its_parts_back_to_drawing_on_their_own()
    {
        using var h = Figure();
        Assert.Single(View(h).Opaque);
        h.Find("Figure").GetComponent<FigureBatch>()!.Enabled = false;
        Assert.Equal(["Chest", "Lower", "Upper"], View(h).Opaque.Select(d => d.Renderer!.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_posed_figure_frame_allocates_nothing()
    {
        using var h = Figure();
        var arm = h.Find("Arm").Transform;
        var world = h.Runtime.System<RenderWorld>();
        for (int i = 0; i < 3; i++) world.BuildFrame(1280, 720);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            arm.LocalRotation = Angles.Euler(i, 0, 0);
            world.BuildFrame(1280, 720);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
