/*
 * Plays scene "1" headless to check what is solid in it and what can be seen. The walking tests
 * hold a key for a set time through Hold, then compare the player's position with the walls, the
 * floor and the yard's relief. The monster tests start an animation state directly, run to a
 * chosen moment and cast rays from eye points in the hall through InSight, or measure how near the
 * face comes. Each test builds its own LevelOne and disposes it, so no state passes between them.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.LevelOne;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Levels;

/// <summary>The place itself: the ground holds the player, walls stop him, and the monster hides until its show.</summary>
public class LevelOnePlaceTests
{
    /// <summary>
    /// The extra step after the release lets a frame run with the key up before the caller reads a
    /// position.
    /// </summary>
    private static void Hold(LevelOne level, Key key, float seconds)
    {
        level.H.Press(key);
        level.Run(seconds);
        level.H.Release(key);
        level.Step();
    }

    [Fact]
    public void He_walks_to_the_back_of_the_hall_and_all_the_way_back_to_the_yards_edge_on_solid_ground()
    {
        using var level = new LevelOne();
        level.StartLevel();
        level.WalkToTheDoor();
        level.PullBothPlanks();
        level.Click("OpenDoor");
        level.Run(2f);

        Hold(level, Key.W, 2.5f);
        Assert.InRange(level.PlayerPosition.Z, 5f, 6.3f);
        Assert.Equal(LevelOneHouse.FloorY, level.PlayerPosition.Y, 1);

        // The lowest height is kept over all 600 frames, 12 s at 0.02 s each, because a dip
        // through the floor on the way would not show in the final position.
        float lowest = float.MaxValue;
        level.H.Press(Key.S);
        for (int i = 0; i < 600; i++)
        {
            level.Step();
            lowest = MathF.Min(lowest, level.PlayerPosition.Y);
        }
        level.H.Release(Key.S);
        Assert.True(lowest > LevelOneHouse.FloorY - 0.05f, $"fell to {lowest}");
        Assert.InRange(level.PlayerPosition.Z, -27f, -22f);
        // His way back leads over the spot that took him over at the door, and the count of one
        // shows that it did not fire again.
        Assert.Equal(1, level.LogCount("playfedanim"));
    }

    [Theory]
    [InlineData(-90f, 0.5f, -1.2f)]   // the hall's west wall
    [InlineData(90f, 0.5f, 2.2f)]     // the hall's east wall, where it is closed
    public void The_halls_walls_stop_him(float yaw, float z, float wallX)
    {
        using var level = new LevelOne();
        level.StartLevel();
        // Walking is off while he is placed and turned, and on again only for the measured walk.
        level.Controller.CanWalk = false;
        level.Player.Transform.Position = new Vector3(0.5f, LevelOneHouse.FloorY, z);
        level.Face(yaw);
        level.Controller.CanWalk = true;
        Hold(level, Key.W, 1.5f);
        float x = level.PlayerPosition.X;
        // Distance alone would also pass a player who had gone through, so the side is compared
        // with his start at x 0.5. For the wall at -1.2 he must end above -0.95, for the one at
        // 2.2 below 1.95.
        Assert.True(MathF.Abs(x - wallX) > 0.25f && MathF.Sign(x - wallX) == MathF.Sign(0.5f - wallX), $"through the wall, at x {x}");
    }

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    [InlineData(Key.S)]
    public void The_yards_edge_keeps_him_in(Key key)
    {
        // Eight seconds on one key is meant to bring him up against the edge, so the ranges below
        // test the barrier and not the length of the walk.
        using var level = new LevelOne();
        level.StartLevel();
        Hold(level, key, 8f);
        var p = level.PlayerPosition;
        Assert.InRange(p.X, -13f, 14f);
        Assert.InRange(p.Z, -27f, 15f);
        // Still on the yard's ground, which rises and falls towards its edge.
        Assert.Equal(LevelOneHouse.Yard.HeightAt(p.X, p.Z), p.Y, 1);
    }

    [Fact]
    public void The_monster_is_hidden_from_the_hall_until_it_leans_out_to_its_look_target()
    {
        using var level = new LevelOne();
        var head = level.H.Find("ZarareAR").Transform.Find("Figure/" + MonsterModel.Head)!;
        var eye = new Vector3(0.6f, LevelOneHouse.FloorY + 1.62f, -1f);
        level.Step(5);
        // This first check gives the later one its meaning: the same eye point must go from
        // blocked to clear once the show plays.
        Assert.False(InSight(eye, FaceOf(head)), "seen before its show");

        level.Monster.Play("DoveShow", -1, 0f);
        level.Run(1.1f);
        var face = FaceOf(head);
        Assert.True(InSight(eye, face), $"its face at {face} cannot be seen from the hall");
        Assert.True(Vector3.Distance(face, LevelOneScene.LookTarget) < 0.45f, $"its face at {face} is far from the look target");

        // 2.6 s into the show, counted from Play, the face must be out of sight again.
        level.Run(1.5f);
        Assert.False(InSight(eye, FaceOf(head)), "still out after its show");
    }

    [Theory]
    [InlineData(2.25f)] // just before the director hides it after a show that began in view
    [InlineData(3.45f)] // just before it is hidden after a show it waited for
    public void No_part_of_the_monster_can_be_seen_from_the_hall_when_it_is_hidden(float hiddenAt)
    {
        using var level = new LevelOne();
        var figure = level.H.Find("ZarareAR").Transform.Find("Figure")!;
        level.Step(5);
        level.Monster.Play("DoveShow", -1, 0f);
        level.Run(hiddenAt);

        var parts = new[] { MonsterModel.Head, MonsterModel.Chest, MonsterModel.Hips, MonsterModel.WristL, MonsterModel.WristR, MonsterModel.KneeL }
            .Select(p => figure.Find(p)!.Position).ToList();
        parts.Add(FaceOf(figure.Find(MonsterModel.Head)!));
        // Twelve eye points spread over the hall, each tried against seven points of the figure,
        // make 84 rays.
        foreach (var x in new[] { -0.8f, 0.5f, 1.8f })
        foreach (var z in new[] { -2.4f, -1f, 0.5f, 1.8f })
        {
            var eye = new Vector3(x, LevelOneHouse.FloorY + 1.62f, z);
            foreach (var part in parts) Assert.False(InSight(eye, part), $"seen at {part} from {eye}");
        }
    }

    [Fact]
    public void The_kidnapper_springs_at_the_player_in_the_room_he_is_taken_to()
    {
        using var level = new LevelOne();
        var room = level.H.Find("Zarareinroom");
        var head = room.Transform.Find("Kidnapper/" + MonsterModel.Head)!;
        var eye = KidnapEye;
        level.Step(2);
        float before = Vector3.Distance(FaceOf(head), eye);
        room.GetComponent<Kraw.Engine.Animation.AnimationController>()!.Play("DoveKidnap", -1, 0f);
        level.Run(1.2f);
        float after = Vector3.Distance(FaceOf(head), eye);
        Assert.True(before > 1.8f, $"waits {before} m away");
        var face = FaceOf(head) - eye;
        Assert.True(after < 0.8f, $"springs to {after} m, its face at {face} from his eyes");
        // The face must be ahead of his eyes and nearly level with them: at 0.6 m ahead it may be
        // at most 0.21 m higher or lower.
        Assert.True(face.Z > 0.3f && MathF.Abs(face.Y) < face.Z * 0.35f, $"its face at {face} from his eyes is not in his face");
    }

    private static readonly Vector3 KidnapEye = LevelOneDirector.KidnapPosition + new Vector3(0, PlayerPrefab.EyeHeight, 0);

    /// <summary>
    /// The offset is in the head's own space, so the point follows the head as the animation turns
    /// it.
    /// </summary>
    private static Vector3 FaceOf(Transform head) => head.TransformPoint(new Vector3(0, 0.22f, 0.1f));

    /// <summary>
    /// The ray stops 5 cm short of the point, so a surface right at the point does not count as
    /// hiding it. The eye and the point must differ, or there is no direction to normalise.
    /// </summary>
    private static bool InSight(Vector3 eye, Vector3 point)
    {
        var to = point - eye;
        return !PhysicsQueries.Raycast(eye, Vector3.Normalize(to), out _, to.Length() - 0.05f);
    }
}

