/*
 * Checks skinned meshes from construction to drawing. Body grows a closed test figure with
 * SkinBuilder, and Posed hangs it on a scene object whose children match the skin's bone paths,
 * with both knees turned by a given angle. The tests then look at the skin at rest (closed
 * surface, triangle counts, weights) or at the renderer's Posed mesh, which is there once Pose has
 * been called or a frame has been built. The numbers in the tests, such as the knee at y 0.45 and
 * the body at x 1, repeat those in the two builders and must change along with them.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

public class SkinTests
{
    /// <summary>
    /// A small two-legged body: a box on the root bone, its bottom cut in two, a leg of two bones
    /// ("Hip"/"Knee") pulled out of each half, and a neck pulled out of the top.
    /// </summary>
    private static SkinnedMesh Body(int levels = 2, int smoothing = 0)
    {
        var b = new SkinBuilder("body");
        // The empty path is the renderer's own object, so Posed needs no child for this bone.
        int root = b.Bone("", Matrix4x4.Identity);
        // The three vectors are half extents: the box runs from x -0.2 to 0.2 and y 0.85 to 1.15,
        // so its halves are centred at x -0.1 and 0.1, where the hips go.
        var box = b.Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0, 0), new Vector3(0, 0.15f, 0), new Vector3(0, 0, 0.1f), SkinWeight.One(root));
        var halves = b.Split(box.Bottom, 2, Vector3.UnitX);
        for (int side = 0; side < 2; side++)
        {
            string hip = side == 0 ? "HipL" : "HipR";
            float x = side == 0 ? -0.1f : 0.1f;
            int h = b.Bone(hip, Matrix4x4.CreateTranslation(x, 0.85f, 0));
            // Bones are placed in the body's space, not relative to their parent. The knee at y
            // 0.45 is therefore 0.4 below the hip at 0.85, the local offset that Posed uses.
            int k = b.Bone(hip + "/Knee", Matrix4x4.CreateTranslation(x, 0.45f, 0));
            // Sections at a joint share their weight evenly between the two bones that meet there,
            // and those between joints follow one bone. The bend is thus spread around the joint.
            // Material 1 puts the legs into the second submesh.
            b.Extrude(halves[side], [
                new SkinSection(new Vector3(x, 0.85f, 0), -Vector3.UnitY, Vector3.UnitX, 0.07f, 0.07f, new SkinWeight(root, 0.5f, h, 0.5f)),
                new SkinSection(new Vector3(x, 0.65f, 0), -Vector3.UnitY, Vector3.UnitX, 0.06f, 0.06f, SkinWeight.One(h)),
                new SkinSection(new Vector3(x, 0.45f, 0), -Vector3.UnitY, Vector3.UnitX, 0.05f, 0.05f, new SkinWeight(h, 0.5f, k, 0.5f)),
                new SkinSection(new Vector3(x, 0.25f, 0), -Vector3.UnitY, Vector3.UnitX, 0.045f, 0.045f, SkinWeight.One(k)),
                new SkinSection(new Vector3(x, 0.05f, 0), -Vector3.UnitY, Vector3.UnitX, 0.04f, 0.04f, SkinWeight.One(k)),
            ], material: 1);
        }
        b.Extrude(box.Top, new SkinSection(new Vector3(0, 1.3f, 0), Vector3.UnitY, Vector3.UnitX, 0.06f, 0.06f, SkinWeight.One(root)));
        return b.Build(levels, smoothing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_cage_grown_from_a_box_is_one_closed_piece_with_weights_near_their_bones(int levels)
    {
        var skin = Body(levels);
        Assert.Empty(SkinChecks.OpenEdges(skin));
        Assert.Equal(1, SkinChecks.Pieces(skin));
        // No weight may go to a bone further than this from its vertex; the check returns the
        // offenders, which are listed on failure.
        var bad = SkinChecks.BadWeights(skin, reach: 0.5f);
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
        Assert.Equal(2, skin.SubMeshCount);
        Assert.True(skin.GetTriangles(1).Length > 0, "the legs' faces make the second submesh");
    }

    [Fact]
    public void Subdividing_makes_four_quads_of_each_quad_and_a_quad_at_each_corner_of_the_rest()
    {
        // The cage's box has two faces of five corners (where its bottom was cut): each is three
        // triangles in the cage, five quads after a level.
        int cage = Body(0).TriangleCount;
        // Take away the two five-cornered faces, three triangles each, and halve the rest to count
        // quads. Each of those becomes four quads, or eight triangles, and the two odd faces add 2
        // × 5 × 2 = 20.
        Assert.Equal((cage - 2 * 3) / 2 * 4 * 2 + 2 * 5 * 2, Body(1).TriangleCount);
        // After one level only quads are left, so from here on each level multiplies the triangles
        // by exactly four.
        Assert.Equal(Body(1).TriangleCount * 4, Body(2).TriangleCount);
    }

    [Fact]
    public void The_surface_passes_near_the_sections_it_was_pulled_through()
    {
        var skin = Body();
        // Around the thigh's middle ring (0.06 m) the rounded surface stays within a centimetre of it.
        var ring = skin.Vertices.ToArray().Where(v => MathF.Abs(v.Y - 0.65f) < 0.01f && v.X < 0).ToList();
        // Without this the loop below would pass with no vertices found at that height.
        Assert.NotEmpty(ring);
        // The left leg's axis is at x -0.1, so adding 0.1 gives the distance from the axis.
        foreach (var v in ring) Assert.InRange(new Vector2(v.X + 0.1f, v.Z).Length(), 0.05f, 0.07f);
    }

    private static Harness Posed(SkinnedMesh skin, Vector3 kneeEuler) => new(scene =>
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0.7f, -4);
        var body = scene.CreateObject("Body");
        // Set off from the origin so that a posed mesh left in the body's own space would be 1 m
        // out.
        body.Transform.Position = new Vector3(1, 0, 0);
        foreach (var (hip, x) in new[] { ("HipL", -0.1f), ("HipR", 0.1f) })
        {
            var h = body.CreateChild(hip);
            h.Transform.LocalPosition = new Vector3(x, 0.85f, 0);
            var k = h.CreateChild("Knee");
            // The child names and offsets must match the bones of Body, or the skin finds no bone
            // or is already deformed before the knee turns.
            k.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
            k.Transform.LocalRotation = Angles.Euler(kneeEuler);
        }
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.Skin = skin;
        r.SharedMaterials = [new Material(Color.White, "skin"), new Material(Color.Black, "legs")];
    });

    [Fact]
    public void Posing_moves_each_vertex_with_its_bones_and_the_view_draws_the_posed_skin()
    {
        var skin = Body();
        using var h = Posed(skin, new Vector3(90, 0, 0));
        var frame = h.Runtime.System<RenderWorld>().BuildFrame(1280, 720);
        // Pose is not called here: building the frame has to have posed the skin.
        var posed = h.Find("Body").GetComponent<SkinnedMeshRenderer>()!.Posed!;
        // The foot, on the knee alone: turned 90° about x at the knee, then carried with the body 1 m along x.
        int foot = skin.Vertices.ToArray().Select((v, i) => (v, i)).MinBy(t => t.v.Y).i;
        // The expected place below is worked out from the knee alone, which holds only if the
        // lowest vertex has its whole weight on that bone.
        Assert.Equal(1f, skin.Weights[foot].Weight0);
        Assert.EndsWith("/Knee", skin.BonePaths[skin.Weights[foot].Bone0]);
        var rest = skin.Vertices[foot];
        var knee = new Vector3(rest.X < 0 ? -0.1f : 0.1f, 0.45f, 0);
        // The turn is about the knee and not the origin, so the knee is subtracted first and added
        // back after. A point 0.4 m straight below the knee ends level with it, 0.4 m away along
        // z, before the body's 1 m is added.
        var expected = Vector3.Transform(rest - knee, Angles.Euler(90, 0, 0)) + knee + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(expected, posed.Vertices[foot]) < 1e-4f, $"{posed.Vertices[foot]} vs {expected}");
        // Both submeshes of the posed skin are drawn, in world space.
        var draws = frame.Views[0].Opaque.Where(d => d.Mesh == posed).Select(d => d.SubMesh).Order().ToArray();
        Assert.Equal([0, 1], draws);
    }

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(-90, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, -90)]
    public void Knees_bent_a_quarter_turn_turn_no_triangle_over(float x, float y, float z)
    {
        var skin = Body();
        using var h = Posed(skin, new Vector3(x, y, z));
        var r = h.Find("Body").GetComponent<SkinnedMeshRenderer>()!;
        r.Pose();
        // Compares the posed triangles with those at rest; bends both ways about x and z are
        // tried, since each folds a different side of the knee.
        Assert.Equal(0, SkinChecks.Flipped(skin, r.Posed!));
    }

    [Fact]
    public void A_bent_knee_keeps_its_girth()
    {
        // The knee's ring follows thigh and shin half each: bent a quarter turn, it turns by half of
        // that about the knee, and stays as far from it as it was (a blend of the two places would pull it in by 30%).
        var skin = Body();
        using var h = Posed(skin, new Vector3(90, 0, 0));
        var r = h.Find("Body").GetComponent<SkinnedMeshRenderer>()!;
        r.Pose();
        var knee = new Vector3(-0.1f, 0.45f, 0);
        int checkedRing = 0;
        for (int i = 0; i < skin.Vertices.Length; i++)
        {
            var w = skin.Weights[i];
            var rest = skin.Vertices[i];
            // Keeps the left leg's vertices within 5 mm of the knee's height whose first weight is
            // about a half; others do not turn by half the angle.
            if (rest.X > 0 || MathF.Abs(rest.Y - 0.45f) > 0.005f || MathF.Abs(w.Weight0 - 0.5f) > 0.05f) continue;
            float before = Vector3.Distance(rest, knee);
            // The body's 1 m is taken off so that both distances are measured in the skin's own
            // space.
            float after = Vector3.Distance(r.Posed!.Vertices[i] - new Vector3(1, 0, 0), knee);
            Assert.InRange(after, before * 0.97f, before * 1.03f);
            checkedRing++;
        }
        // Guards the filter above: had it let too few vertices through, the girth would hardly
        // have been tested.
        Assert.True(checkedRing >= 8, $"{checkedRing} vertices on the knee's ring");
    }

    [Fact]
    public void Spreading_the_blends_keeps_every_vertexs_weights_summing_to_one_and_widens_the_joints()
    {
        // A vertex counts as blended when its second weight is above zero, so smoothing must raise
        // this number without breaking the weight checks.
        int Blended(SkinnedMesh s) => s.Weights.ToArray().Count(w => w.Weight1 > 0);
        var sharp = Body();
        var b = Body(smoothing: 10);
        Assert.Empty(SkinChecks.BadWeights(b, reach: 0.5f));
        Assert.True(Blended(b) > Blended(sharp), $"{Blended(b)} vertices blended against {Blended(sharp)}");
    }

    [Fact]
    public void A_skin_whose_weights_do_not_sum_to_one_or_name_no_bone_is_refused()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // A triangle with two bones, so only the indices 0 and 1 are valid. All three vertices
        // share the weight under test.
        SkinnedMesh Make(SkinWeight w) => new("t", ["", "A"], [Matrix4x4.Identity, Matrix4x4.Identity], v, v, uv, [w, w, w], [[0, 1, 2]]);
        // The valid case comes first, to show that the refusals below are due to the weights and
        // not to the rest of the mesh.
        Assert.NotNull(Make(new SkinWeight(0, 0.25f, 1, 0.75f)));
        Assert.Throws<ArgumentException>(() => Make(new SkinWeight(0, 0.5f, 1, 0.4f)));
        // These add up to one, so the sum alone would let them through; it is the range of each
        // weight that is wrong.
        Assert.Throws<ArgumentException>(() => Make(new SkinWeight(0, 1.2f, 1, -0.2f)));
        Assert.Throws<ArgumentException>(() => Make(new SkinWeight(2, 1f, 0, 0f)));
    }

    [Fact]
    public void A_bone_missing_under_the_renderer_is_named_in_the_error()
    {
        using var h = new Harness(scene =>
        {
            var body = scene.CreateObject("Body");
            // No hip or knee objects are made under the body. The scene still builds, and the
            // error comes only when Pose looks the bones up.
            body.AddComponent<SkinnedMeshRenderer>().Skin = Body();
        });
        var e = Assert.Throws<InvalidOperationException>(() => h.Find("Body").GetComponent<SkinnedMeshRenderer>()!.Pose());
        Assert.Contains("HipL", e.Message);
    }
}
