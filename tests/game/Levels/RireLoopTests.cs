using System.Numerics;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Player;
using static Kraw.Game.Rire.RireLayout;

namespace Kraw.Game.Tests.Levels;

/// <summary>The trail's end once the tree is down: the tree closes the way back, and the loop beside it leads into the clearing.</summary>
public class RireLoopTests
{
    private static Vector3 Feet(float x, float z) => new(x, GroundHeight(x), z);

    /// <summary>The hunt has begun and the tree is down; the player stands at the trail's end facing the clearing.</summary>
    private static RireLevel AtTheTrailEnd()
    {
        var level = new RireLevel();
        level.StartHunt();
        var player = level.PlayerObject.Transform;
        player.Position = Feet(LoopWest + 2f, TrailZ) + new Vector3(0f, ParkourPrefab.CentreHeight + 0.05f, 0f);
        level.Step();
        Assert.True(Vector3.Transform(Vector3.UnitZ, player.Rotation).X > 0.99f, "he faces the clearing");
        return level;
    }

    /// <summary>Holds the key until the condition holds or the time is up.</summary>
    private static void Hold(RireLevel level, Key key, Func<bool> until, float maxSeconds)
    {
        level.H.Press(key);
        for (int i = 0; i < maxSeconds / RireLevel.Frame && !until(); i++) level.Step();
        level.H.Release(key);
        level.Step();
    }

    [Fact]
    public void Backing_away_down_the_trail_he_meets_the_fallen_tree_and_the_loop_beside_it_takes_him_back_into_the_clearing()
    {
        using var level = AtTheTrailEnd();
        // The walk is his alone: the monster stands where it is.
        level.Kraw.PlayerLost();
        var player = level.PlayerObject.Transform;

        // Backing away, the way the monster comes: the tree stops him; there is no way up the trail.
        Hold(level, Key.S, () => false, 3f);
        Assert.True(player.Position.X > LoopWest && player.Position.X < LoopWest + 1f, $"backing away he ended at {player.Position}");

        // To his right, the loop: down it, past the clearing's brambles, to its way back in.
        var (mouthSouth, mouthNorth) = LoopMouth;
        Hold(level, Key.D, () => player.Position.Z < (mouthSouth + mouthNorth) / 2f, 8f);
        Assert.True(player.Position.Z < (mouthSouth + mouthNorth) / 2f, $"he went down the loop only to z {player.Position.Z:0.00}");
        Assert.InRange(player.Position.X, LoopWest, LoopEast);

        Hold(level, Key.W, () => player.Position.X > ClearingWest + 2f, 4f);
        Assert.True(player.Position.X > ClearingWest + 2f, $"he stopped at x {player.Position.X:0.00}, short of the clearing");
        Assert.InRange(player.Position.Z, ClearingSouth, ClearingNorth);
        Assert.InRange(player.Position.Y - ParkourPrefab.CentreHeight, -0.1f, 0.3f);
        Assert.DoesNotContain(level.H.LogTexts, t => t.StartsWith("warning", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_tree_falls_he_can_back_all_the_way_up_the_trail_to_the_ridge()
    {
        using var level = new RireLevel();
        level.Step();
        var player = level.PlayerObject.Transform;
        player.Position = Feet(ClearingWest + 1f, TrailZ) + new Vector3(0f, ParkourPrefab.CentreHeight + 0.05f, 0f);
        level.Step();
        Hold(level, Key.S, () => player.Position.X < RidgeEast - 1f, 8f);
        Assert.True(player.Position.X < RidgeEast - 1f, $"backing up the trail he stopped at {player.Position}");
    }

    [Theory]
    [InlineData("from the house, down the trail", 30f, 2f)]
    [InlineData("from the south of the clearing, in by the loop's mouth", 20f, -12f)]
    public void The_monster_follows_him_into_the_loop(string way, float fromX, float fromZ)
    {
        using var level = AtTheTrailEnd();
        var hidden = Feet((LoopWest + LoopEast) / 2f, (TrailZ - TrailHalfWidth + LoopSouth) / 2f);
        level.PutPlayer(hidden);
        level.Monster.GetComponent<NavAgent>()!.Warp(new Vector3(fromX, 0f, fromZ));
        float distance = Vector3.Distance(new Vector3(fromX, 0f, fromZ), hidden);
        // Its way round is not much longer than the straight line: it finds the loop, it does not stand at the brambles.
        for (int i = 0; i < (distance + 8f) / MonsterSpeed / RireLevel.Frame && !level.Kraw.IsPlayerLost; i++) level.Step();
        Assert.True(level.Kraw.IsPlayerLost, $"{way}: it did not reach him; it stands at {level.Monster.Transform.Position}");
    }

    [Fact]
    public void No_tree_of_the_level_stands_where_anyone_walks()
    {
        using var level = new RireLevel();
        level.Step();
        var grid = level.H.Runtime.System<NavigationSystem>().GridFor(level.H.Scene);
        var world = level.H.Scene.Find("World")!.Transform;
        int trees = 0;
        var clearing = new Vector3(27f, 0f, TrailZ);
        var corners = new List<Vector3>();
        for (int i = 0; i < world.ChildCount; i++)
        {
            var tree = world.GetChild(i);
            if (!tree.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal)) continue;
            trees++;
            // Their trunks have no collider: one on walkable ground would be walked through.
            var at = tree.Position;
            bool walkedTo = grid.IsWalkable(at) && grid.FindPath(clearing, at, corners) == PathStatus.Complete;
            Assert.False(walkedTo, $"{tree.SceneObject.Name} stands at ({at.X:0.0}, {at.Z:0.0}), where people walk");
        }
        Assert.True(trees > 40, $"{trees} trees");
    }
}
