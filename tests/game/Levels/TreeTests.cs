using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Places;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Levels;

/// <summary>The forests' trees: shapes made once and shared, branching, and cheap enough for the software renderer.</summary>
public sealed class TreeTests
{
    [Theory]
    [InlineData(TreeKind.Pine)]
    [InlineData(TreeKind.Dead)]
    public void A_seed_gets_the_same_meshes_every_time_and_the_kinds_shapes_differ(TreeKind kind)
    {
        for (int seed = 0; seed < Trees.ShapesPerKind; seed++)
        {
            var shape = Trees.Shape(kind, seed);
            Assert.Same(shape, Trees.Shape(kind, seed));
            Assert.Same(shape, Trees.Shape(kind, seed + Trees.ShapesPerKind));
        }
        var woods = Enumerable.Range(0, Trees.ShapesPerKind).Select(s => Trees.Shape(kind, s).Wood).ToArray();
        Assert.Equal(Trees.ShapesPerKind, woods.Distinct().Count());
        Assert.Equal(Trees.ShapesPerKind, woods.Select(w => w.BoundsMax).Distinct().Count());
    }

    /// <summary>A pine has its trunk and at least four tiers of seven boughs (above and under); a dead tree forks twice into a dozen limbs or more; neither passes the budget.</summary>
    [Theory]
    [InlineData(TreeKind.Pine, 4 * 7 * 2)]
    [InlineData(TreeKind.Dead, 90)]
    public void Every_shape_branches_and_stays_under_the_triangle_budget(TreeKind kind, int fewest)
    {
        for (int seed = 0; seed < Trees.ShapesPerKind; seed++)
        {
            var shape = Trees.Shape(kind, seed);
            Assert.InRange(shape.TriangleCount, fewest, Trees.TriangleBudget);
            Assert.Equal(kind == TreeKind.Pine, shape.Needles is not null);
            Assert.InRange(shape.Wood.BoundsMax.Y, 0.9f, 1.25f);
        }
    }

    /// <summary>A shape's far version is as tall and as wide as the shape and costs at most half its triangles.</summary>
    [Theory]
    [InlineData(TreeKind.Pine)]
    [InlineData(TreeKind.Dead)]
    public void The_far_version_of_every_shape_has_its_outline_at_half_the_triangles_or_fewer(TreeKind kind)
    {
        for (int seed = 0; seed < Trees.ShapesPerKind; seed++)
        {
            var shape = Trees.Shape(kind, seed);
            var far = shape.Far!;
            Assert.InRange(far.TriangleCount, 8, shape.TriangleCount / 2);
            Assert.Equal(shape.Needles is null, far.Needles is null);
            var (near, distant) = (shape.Needles ?? shape.Wood, far.Needles ?? far.Wood);
            Assert.InRange(distant.BoundsMax.Y, near.BoundsMax.Y * 0.8f, near.BoundsMax.Y * 1.2f);
            float Width(Mesh m) => MathF.Max(m.BoundsMax.X - m.BoundsMin.X, m.BoundsMax.Z - m.BoundsMin.Z);
            Assert.InRange(Width(distant), Width(near) * 0.6f, Width(near) * 1.3f);
        }
    }

    /// <summary>The runner's road: its verge trees draw a handful of shared meshes and keep their half-metre trunks as colliders.</summary>
    [Fact]
    public void The_roads_trees_share_their_meshes_and_keep_their_colliders()
    {
        using var h = new Harness(GameScenes.Create(), SceneNames.Runner);
        h.Step();
        var trees = h.Scene.FindAllWithTag(RunnerRoad.EnemyTag).Where(o => o.Name.StartsWith("Tree ")).ToArray();
        Assert.True(trees.Length >= 10, $"{trees.Length} trees on the road");
        // Each tree is drawn near in its shape and far in the shape's simpler version, one of them at any distance.
        var renderers = trees.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>()).ToArray();
        var meshes = renderers.Where(r => r.DrawFrom == 0f).Select(r => r.Mesh).ToArray();
        var far = renderers.Where(r => r.DrawFrom > 0f).ToArray();
        Assert.Equal(trees.Length, meshes.Length);
        Assert.Equal(trees.Length, far.Length);
        Assert.All(renderers, r => Assert.Equal(Trees.FarFrom, r.DrawFrom > 0f ? r.DrawFrom : r.DrawTo));
        Assert.InRange(meshes.Distinct().Count(), 1, Trees.ShapesPerKind);
        var shapes = Enumerable.Range(0, Trees.ShapesPerKind).Select(s => Trees.Shape(TreeKind.Dead, s).Wood).ToHashSet();
        Assert.All(meshes, m => Assert.True(m is not null && shapes.Contains(m)));
        var farShapes = Enumerable.Range(0, Trees.ShapesPerKind).Select(s => Trees.Shape(TreeKind.Dead, s).Far!.Wood).ToHashSet();
        Assert.All(far, r => Assert.Contains(r.Mesh!, farShapes));
        foreach (var tree in trees)
        {
            var box = tree.GetComponent<BoxCollider>()!;
            Assert.Equal(0.5f, box.Size.X, 3);
            Assert.Equal(box.Size.Y / 2f, box.Center.Y, 3);
        }
    }
}
