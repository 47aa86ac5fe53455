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

    /// <summary>The runner's road: its verge trees draw a handful of shared meshes and keep their half-metre trunks as colliders.</summary>
    [Fact]
    public void The_roads_trees_share_their_meshes_and_keep_their_colliders()
    {
        using var h = new Harness(GameScenes.Create(), SceneNames.Runner);
        h.Step();
        var trees = h.Scene.FindAllWithTag(RunnerRoad.EnemyTag).Where(o => o.Name.StartsWith("Tree ")).ToArray();
        Assert.True(trees.Length >= 10, $"{trees.Length} trees on the road");
        var meshes = trees.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>()).Select(r => r.Mesh).ToArray();
        Assert.Equal(trees.Length, meshes.Length);
        Assert.InRange(meshes.Distinct().Count(), 1, Trees.ShapesPerKind);
        var shapes = Enumerable.Range(0, Trees.ShapesPerKind).Select(s => Trees.Shape(TreeKind.Dead, s).Wood).ToHashSet();
        Assert.All(meshes, m => Assert.True(m is not null && shapes.Contains(m)));
        foreach (var tree in trees)
        {
            var box = tree.GetComponent<BoxCollider>()!;
            Assert.Equal(0.5f, box.Size.X, 3);
            Assert.Equal(box.Size.Y / 2f, box.Center.Y, 3);
        }
    }
}
