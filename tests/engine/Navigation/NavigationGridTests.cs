/*
 * Bakes small scenes into navigation grids and checks what the grids answer: where an agent can
 * stand, at what height, and by what path. A test builds its scene in a Harness callback, bakes
 * the harness's scene, then queries the grid with FindPath, which fills a list of corners and
 * returns a status, and Raycast, which is true when the line is clear. Later classes compare two
 * search methods on one grid, and follow a bake shared in memory or kept in a cache folder. That
 * folder is a process-wide setting, so the tests that change it run without parallelism.
 */
using System.Numerics;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Navigation;

public class NavigationGridTests
{
    /// <summary>
    /// Builds a throwaway scene and bakes it. The harness is disposed on return while the grid
    /// lives on, so the callers' queries work on the baked cells alone. Tests that need the scene
    /// or its log after the bake create their own Harness instead.
    /// </summary>
    private static NavigationGrid Bake(Action<Scene> build, NavigationSettings? settings = null)
    {
        using var h = new Harness(build);
        return NavigationGrid.Bake(h.Scene, settings);
    }

    /// <summary>
    /// Sums the straight distances between neighbouring corners, height included; a list of one
    /// corner or none gives 0.
    /// </summary>
    private static float PathLength(List<Vector3> corners)
    {
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    /// <summary>
    /// The wall is 0.2 thick and centred on z = 5, so its far face is at 5.1. A point at 5.35 has
    /// 0.25 m of clearance and must fail, one at 5.5 has 0.4 m and must pass. The floor ends at x =
    /// 10, which leaves 0.15 m at 9.85.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // open floor
    [InlineData(0f, 0.2f, 5f, false)]   // inside the wall
    [InlineData(0f, 0f, 5.35f, false)]  // beside the wall, nearer than the agent's radius
    [InlineData(0f, 0f, 5.5f, true)]    // beside the wall, clear of it
    [InlineData(9.85f, 0f, 0f, false)]  // at the floor's edge, nearer the drop than the radius
    [InlineData(0f, 3f, 5f, false)]     // on top of the wall: too small to stand on once eroded
    public void Cells_are_walkable_where_an_agent_fits(float x, float y, float z, bool walkable)
    {
        var grid = Bake(scene => { Level.Floor(scene); Level.WallAlongX(scene, 5f, -5f, 5f); });
        Assert.Equal(walkable, grid.IsWalkable(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The gap is centred on x = 0.37. At 0.9 wide the left wall ends at -0.08 and the right one
    /// starts at 0.82; at 0.5 they stand at 0.12 and 0.62, too close together once the agent's
    /// radius is kept from both sides.
    /// </summary>
    [Theory]
    [InlineData(0.9f, PathStatus.Complete)]
    [InlineData(1.2f, PathStatus.Complete)]
    [InlineData(0.5f, PathStatus.Partial)]
    public void A_doorway_lets_the_agent_through_only_when_it_fits(float doorway, PathStatus expected)
    {
        var grid = Bake(scene =>
        {
            Level.Floor(scene);
            // A wall across the whole floor with one doorway in it, off centre so the cells do not line up.
            Level.WallAlongX(scene, 0.03f, -10f, 0.37f - doorway / 2f, "WallLeft");
            Level.WallAlongX(scene, 0.03f, 0.37f + doorway / 2f, 10f, "WallRight");
        });
        var corners = new List<Vector3>();
        var status = grid.FindPath(new Vector3(-3f, 0f, -4f), new Vector3(3f, 0f, 4f), corners);
        Assert.Equal(expected, status);
        if (expected == PathStatus.Complete)
        {
            Assert.Equal(new Vector3(3f, 0f, 4f), corners[^1]);
            // The straight line from start to goal crosses the wall near x = 0.02, which is about
            // 0.10 m from the left jamb of the 0.9 doorway and 0.25 m from that of the 1.2 one.
            // That is too near for the agent, so the path has to bend and leave a corner in the
            // opening.
            Assert.Contains(corners, c => MathF.Abs(c.X - 0.37f) < doorway / 2f && MathF.Abs(c.Z) < 1f);
        }
        else Assert.True(corners[^1].Z < 0f, "a partial path ends on the near side of the wall");
    }

    [Fact]
    public void A_path_goes_round_a_wall_in_straight_segments()
    {
        var grid = Bake(scene => { Level.Floor(scene); Level.WallAlongX(scene, 0f, -4f, 4f); });
        var corners = new List<Vector3>();

        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), corners));

        // Round one end of the wall: start, two corners near it, end; no staircase of cell steps.
        Assert.True(corners.Count is 3 or 4, string.Join(" ", corners));
        // The wall ends at x = 4 on either side, so the middle corners must clear it by 0.2 to 0.7
        // m. Taking the absolute value accepts a way round either end, since both are equally
        // long.
        Assert.All(corners.Skip(1).SkipLast(1), c => Assert.InRange(MathF.Abs(c.X), 4.2f, 4.7f));
        // The shortest conceivable way touches one point 0.3 m beyond the wall's end: two slanted
        // legs of about 6.59 m, 13.19 m in all. The allowance above it is wider than the one below
        // because real corners sit on cells and may be two instead of one.
        float straightest = 2f * MathF.Sqrt(4.3f * 4.3f + 5f * 5f);
        Assert.InRange(PathLength(corners), straightest - 0.1f, straightest + 0.6f);
        for (int i = 1; i < corners.Count; i++) Assert.True(grid.Raycast(corners[i - 1], corners[i]));
        // The direct line has to be blocked, or the clear segments above would prove nothing about
        // the wall.
        Assert.False(grid.Raycast(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f)));
    }

    /// <summary>
    /// The start is 0.15 m from the wall's face at z = 0.1, so its own cell is not walkable. The
    /// search must still accept it, keep it as the first corner and go on from a walkable cell
    /// close by.
    /// </summary>
    [Fact]
    public void A_start_off_the_grid_begins_with_a_step_onto_the_nearest_cell()
    {
        var grid = Bake(scene => { Level.Floor(scene); Level.WallAlongX(scene, 0f, -4f, 4f); });
        var from = new Vector3(-3.5f, 0f, 0.25f); // against the wall, nearer it than the agent's radius
        var corners = new List<Vector3>();

        Assert.Equal(PathStatus.Complete, grid.FindPath(from, new Vector3(-3.5f, 0f, -5f), corners));

        // Height is left out of the comparison; the test fixes just where the path starts on the
        // ground plane.
        Assert.Equal(new Vector2(from.X, from.Z), new Vector2(corners[0].X, corners[0].Z));
        Assert.True(grid.IsWalkable(corners[1]));
        Assert.True(Vector3.Distance(from, corners[1]) < 0.5f);
        // Starts at 2 because the first segment leaves a spot that is not walkable, so a clear
        // line is required from the second corner onwards.
        for (int i = 2; i < corners.Count; i++) Assert.True(grid.Raycast(corners[i - 1], corners[i]));
        // The goal lies on the other side of the wall, whose left end is at x = -4, so a corner
        // beyond -4.2 shows that the path went round that end and not through.
        Assert.Contains(corners, c => c.X < -4.2f);
    }

    [Fact]
    public void Two_storeys_over_one_spot_are_two_floors_joined_by_a_ramp()
    {
        var grid = Bake(scene =>
        {
            Level.Floor(scene, 30f, 30f);
            // An upper floor 3 m up over x 0..10, reached by a ramp rising along +x from x = -10.
            Level.Box(scene, "Upper", 5f, 0f, 3f, new Vector3(10f, 0.2f, 6f));
            float run = 10f, rise = 3f;
            // A rise of 3 over a run of 10 gives a slope of about 16.7 degrees and a slanted
            // length of about 10.44, so the tilted box spans x from -10 to 0 and meets the upper
            // floor's edge at full height.
            float slope = MathF.Atan2(rise, run) * Angles.Rad2Deg;
            float length = MathF.Sqrt(run * run + rise * rise);
            var ramp = Level.Box(scene, "Ramp", -5f, 0f, 0f, new Vector3(length, 0.2f, 3f));
            ramp.Transform.Rotation = Angles.AngleAxis(slope, Vector3.UnitZ);
            // Replaces the position Box computed for an untilted box. The ramp's top should pass
            // through y = 1.5 at its middle, and half its 0.2 thickness measured vertically is 0.1
            // / cos(slope), about 0.104, so the centre goes that much lower.
            ramp.Transform.Position = new Vector3(-5f, 1.5f - 0.1f / MathF.Cos(slope * Angles.Deg2Rad), 0f);
        });

        // Both samples share x and z and differ in y alone, so the height given has to select the
        // storey: 0.1 finds the ground and 3.1 the upper floor.
        Assert.True(grid.TrySampleHeight(new Vector3(5f, 0.1f, 0f), out float lower));
        Assert.True(grid.TrySampleHeight(new Vector3(5f, 3.1f, 0f), out float upper));
        Assert.Equal(0f, lower, 3);
        Assert.Equal(3f, upper, 2);
        Assert.True(grid.TrySampleHeight(new Vector3(-5f, 1.5f, 0f), out float midRamp));
        Assert.Equal(1.5f, midRamp, 1);

        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(5f, 0f, 5f), new Vector3(5f, 3f, 0f), corners));
        Assert.Equal(3f, corners[^1].Y, 2);
        // The start is on the ground beside the upper floor. The ramp is 0.6 m high at x = -8,
        // more than an agent can step up, so the path has to go out to the ramp's foot before it
        // can climb.
        Assert.Contains(corners, c => c.X < -8f);
    }

    [Theory]
    [InlineData(1)]        // a row a band
    [InlineData(5000)]     // a few rows, the last band shorter
    public void A_level_baked_in_bands_of_rows_is_the_level_baked_whole(int bandColumns)
    {
        using var h = new Harness(scene =>
        {
            Level.Floor(scene, 30f, 30f);
            Level.Box(scene, "Upper", 5f, 0f, 3f, new Vector3(10f, 0.2f, 6f));
            // Ramps rising across the rows and along them, walls and a pillar astride band edges.
            foreach (var axis in new[] { Vector3.UnitZ, Vector3.UnitX })
            {
                var ramp = Level.Box(scene, "Ramp", -5f, -5f, 1f, new Vector3(10f, 0.2f, 3f));
                ramp.Transform.Rotation = Angles.AngleAxis(17f, axis);
            }
            Level.WallAlongX(scene, 2.37f, -10f, 10f);
            Level.Box(scene, "Pillar", 7.3f, -6.1f, 1f, new Vector3(0.7f, 1f, 0.7f));
        });
        // The triangles are gathered once and handed to both bakes, so the band size is the one
        // thing that differs between them.
        var solids = new List<List<Vector3>>();
        foreach (var collider in NavigationGrid.StaticColliders(h.Scene))
        {
            var triangles = new List<Vector3>();
            collider.AppendWorldTriangles(triangles);
            solids.Add(triangles);
        }
        var settings = new NavigationSettings();

        // Bakes with the given band size and returns the serialized grid, which lets the test
        // compare whole grids byte by byte, node order included. The writer is disposed before
        // ToArray so that nothing is left unflushed; a MemoryStream still gives its bytes after it
        // is closed.
        byte[] Baked(int columns)
        {
            var grid = new GridBaker(settings, columns).Bake(solids);
            // Two empty grids would also be equal, so the bake must first prove that it found a
            // real amount of ground.
            Assert.True(grid.NodeCount > 1000);
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream)) grid.Write(writer);
            return stream.ToArray();
        }

        // int.MaxValue columns puts the whole level in one band, which serves as the reference for
        // the banded bake.
        Assert.Equal(Baked(int.MaxValue), Baked(bandColumns));
    }

    [Theory]
    [InlineData(0.5f, true)]   // a small agent fits under the table and stands on it
    [InlineData(1.8f, false)]  // a tall one only stands on it
    public void A_table_has_a_floor_under_it_only_for_agents_that_fit(float agentHeight, bool under)
    {
        // The table is small, so the cells and the radius are too: the top is 1.6 by 1.2 m and its
        // underside is at 0.75, room enough for an agent of 0.5 but not for one of 1.8.
        var settings = new NavigationSettings { AgentHeight = agentHeight, AgentRadius = 0.1f, CellSize = 0.05f };
        var grid = Bake(scene =>
        {
            Level.Floor(scene, 6f, 6f);
            Level.Box(scene, "Top", 0f, 0f, 0.8f, new Vector3(1.6f, 0.05f, 1.2f));
            foreach (var (x, z) in new[] { (-0.75f, -0.55f), (0.75f, -0.55f), (-0.75f, 0.55f), (0.75f, 0.55f) })
                Level.Box(scene, "Leg", x, z, 0.75f, new Vector3(0.05f, 0.75f, 0.05f));
        }, settings);

        Assert.Equal(under, grid.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.True(grid.IsWalkable(new Vector3(0f, 0.8f, 0f)));
        Assert.True(grid.TrySampleHeight(new Vector3(0f, 0.8f, 0f), out float top));
        Assert.Equal(0.8f, top, 3);
    }

    /// <summary>
    /// The steep box is tilted 60 degrees. The step rises 0.3 m and can be climbed; the ledge rises
    /// 0.6 m with no way up, so a path towards it ends as Partial instead of failing outright.
    /// </summary>
    [Fact]
    public void Steep_slopes_are_not_walkable_and_steps_within_the_step_height_are()
    {
        var grid = Bake(scene =>
        {
            Level.Floor(scene);
            var steep = Level.Box(scene, "Steep", -5f, 0f, 1f, new Vector3(4f, 0.2f, 4f));
            steep.Transform.Rotation = Angles.AngleAxis(60f, Vector3.UnitZ);
            Level.Box(scene, "Step", 5f, 0f, 0.3f, new Vector3(3f, 0.3f, 3f));
            Level.Box(scene, "Ledge", 5f, 6f, 0.6f, new Vector3(3f, 0.6f, 3f));
        });
        var corners = new List<Vector3>();

        Assert.False(grid.IsWalkable(new Vector3(-5f, 1f, 0f)));
        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(0f, 0f, 0f), new Vector3(5f, 0.3f, 0f), corners));
        Assert.Equal(0.3f, corners[^1].Y, 3);
        Assert.Equal(PathStatus.Partial, grid.FindPath(new Vector3(0f, 0f, 6f), new Vector3(5f, 0.6f, 6f), corners));
    }

    [Fact]
    public void A_room_of_one_open_mesh_is_walkable_between_its_floor_and_ceiling()
    {
        // Two flat sheets with nothing between them, both wound the same way. The bake must leave
        // the gap open instead of treating the mesh as one filled solid, and must accept the lower
        // sheet as ground.
        var grid = Bake(scene => Level.Sheets(scene, "Room", (-5f, -5f, 5f, 5f, 0f), (-5f, -5f, 5f, 5f, 2.5f)));
        Assert.True(grid.IsWalkable(Vector3.Zero));
        Assert.True(grid.TrySampleHeight(new Vector3(1f, 0.2f, 1f), out float floor));
        Assert.Equal(0f, floor);
    }

    [Fact]
    public void Triggers_inactive_and_moving_colliders_are_left_out()
    {
        // The three walls span the whole floor and the crate stands on the direct line, so any one
        // of them counted as solid would block the path or bend it.
        var grid = Bake(scene =>
        {
            Level.Floor(scene);
            Level.WallAlongX(scene, 0f, -10f, 10f, "Trigger").GetComponent<BoxCollider>()!.IsTrigger = true;
            Level.WallAlongX(scene, 3f, -10f, 10f, "Inactive").SetActive(false);
            Level.WallAlongX(scene, -2f, -10f, 10f, "Door").AddComponent<Rigidbody>().IsKinematic = true;
            Level.Box(scene, "Crate", 0f, 1.5f, 1f, Vector3.One).AddComponent<Rigidbody>();
        });
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), corners));
        // Start and goal alone: the path is one straight line, so nothing was steered around.
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void A_scene_without_ground_bakes_an_empty_grid_and_says_so()
    {
        // Keeps its own harness because the warning is read from the log after the bake. With no
        // nodes there is no nearest cell to start from, hence Invalid and not Partial.
        using var h = new Harness(scene => scene.CreateObject("Nothing"));
        var grid = NavigationGrid.Bake(h.Scene);
        Assert.Equal(0, grid.NodeCount);
        Assert.Equal(PathStatus.Invalid, grid.FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
        Assert.Contains(h.LogTexts, t => t.Contains("no walkable ground"));
    }
}

public class JumpSearchTests
{
    /// <summary>A 30 m square with pillars, a wall with two doorways, a raised platform with a ramp and a crate.</summary>
    private static NavigationGrid Cluttered()
    {
        using var h = new Harness(scene =>
        {
            Level.Floor(scene, 30f, 30f);
            // Pillars stand where i + j is even, like one colour of a chessboard, 25 in all. The
            // uneven spacing and the widths of 0.6 and 0.7 keep their sides from lining up with
            // the cells.
            for (int i = -3; i <= 3; i++)
                for (int j = -3; j <= 3; j++)
                    if ((i + j) % 2 == 0) Level.Box(scene, "Pillar", i * 3.7f + 0.4f, j * 3.3f - 0.2f, 2f, new Vector3(0.6f + 0.1f * (i & 1), 2f, 0.5f));
            Level.WallAlongX(scene, 8f, -15f, -6f, "Wall1");
            Level.WallAlongX(scene, 8f, -4.8f, 5f, "Wall2");
            Level.WallAlongX(scene, 8f, 6.2f, 15f, "Wall3");
            Level.Box(scene, "Platform", 10f, -11f, 1f, new Vector3(6f, 1f, 6f));
            // The ramp climbs 1 m over 5 m, so its length is the square root of 26. Centred on x =
            // 4.5 it runs from 2 to 7, where the platform's edge begins.
            var ramp = Level.Box(scene, "Ramp", 4.5f, -11f, 0f, new Vector3(MathF.Sqrt(26f), 0.2f, 2f));
            ramp.Transform.Rotation = Angles.AngleAxis(MathF.Atan2(1f, 5f) * Angles.Rad2Deg, Vector3.UnitZ);
            ramp.Transform.Position = new Vector3(4.5f, 0.5f - 0.1f, -11f);
        });
        return NavigationGrid.Bake(h.Scene);
    }

    public static TheoryData<float, float, float, float, float, float> Trips => new()
    {
        { -13f, 0f, -13f, 13f, 0f, 13f },
        { 13f, 0f, 13f, -13f, 0f, -13f },
        { 0f, 0f, 12f, 0.5f, 0f, -12f },
        { -12f, 0f, 10f, 10f, 1f, -11f },   // up the ramp onto the platform
        { 10f, 1f, -12f, -10f, 0f, 12f },
        { 1.3f, 0f, 1.4f, 2.9f, 0f, 3.1f }, // between two pillars
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_jump_search_finds_the_ways_plain_A_star_finds_and_as_short(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var grid = Cluttered();
        var from = new Vector3(x0, y0, z0);
        var to = new Vector3(x1, y1, z1);
        var jumped = new List<Vector3>();
        var plain = new List<Vector3>();

        var jumpStatus = grid.FindPath(from, to, jumped);
        // The same grid is searched twice with just this switch changed, so any difference comes
        // from the search and not from the bake.
        grid.UseJumpSearch = false;
        var plainStatus = grid.FindPath(from, to, plain);

        Assert.Equal(PathStatus.Complete, plainStatus);
        Assert.Equal(plainStatus, jumpStatus);
        Assert.Equal(plain[^1], jumped[^1]);
        // No path can be shorter than the straight line, less 1 cm for rounding. Above, the jump
        // search may exceed the plain one by 3 % and 0.1 m: a plain path of 40 m allows 41.3 m.
        Assert.InRange(Length(jumped), Vector3.Distance(from, to) - 0.01f, Length(plain) * 1.03f + 0.1f);
        for (int i = 1; i < jumped.Count; i++)
            Assert.True(grid.Raycast(jumped[i - 1], jumped[i]), $"segment {i} of the path is not clear");
    }

    private static float Length(List<Vector3> corners)
    {
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }
}

public class BakedGridTests
{
    [Fact]
    public void A_level_baked_again_unchanged_shares_the_first_bake_and_searches_on_its_own()
    {
        // An odd floor size of its own, so no other test's bake is found first.
        using var h = new Harness(scene => { Level.Floor(scene, 13.7f, 9.3f); Level.WallAlongX(scene, 2f, -3f, 3f); });
        var first = NavigationGrid.Bake(h.Scene);
        var again = NavigationGrid.Bake(h.Scene);
        // Two grid objects over one set of cells: sharing saves the second bake, while separate
        // objects let both be searched independently.
        Assert.NotSame(first, again);
        Assert.True(again.SharesCellsWith(first));
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, first.FindPath(new Vector3(0, 0, -3), new Vector3(0, 0, 3.5f), a));
        Assert.Equal(PathStatus.Complete, again.FindPath(new Vector3(0, 0, -3), new Vector3(0, 0, 3.5f), b));
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_level_whose_walls_moved_or_a_bake_with_other_settings_bakes_anew()
    {
        SceneObject? wall = null;
        using var h = new Harness(scene => { Level.Floor(scene, 11.3f, 9.1f); wall = Level.WallAlongX(scene, 2f, -3f, 3f); });
        var first = NavigationGrid.Bake(h.Scene);
        // The scene is untouched here, so the settings alone must be enough to keep the earlier
        // bake from being reused.
        Assert.False(NavigationGrid.Bake(h.Scene, new NavigationSettings { AgentRadius = 0.5f }).SharesCellsWith(first));
        wall!.Transform.Position += new Vector3(0, 0, 1f);
        var moved = NavigationGrid.Bake(h.Scene);
        Assert.False(moved.SharesCellsWith(first));
        // The wall moved from z = 2 to z = 3. The first grid must keep its old answer there, which
        // shows that a later bake does not alter cells already handed out.
        Assert.True(first.IsWalkable(new Vector3(0, 0, 3f)));
        Assert.False(moved.IsWalkable(new Vector3(0, 0, 3f)));
    }
}

/// <summary>The tests that point the process's one baked-grid folder elsewhere take turns, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BakedGridFolderCollection
{
    public const string Name = "The baked grid folder";
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every case
/// with its own folder and put the previous setting back.
/// </summary>
[Collection(BakedGridFolderCollection.Name)]
public sealed class BakedGridFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", "grids-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string? _before = NavigationGrid.BakedGridFolder;

    public BakedGridFileTests() => NavigationGrid.BakedGridFolder = _folder;

    public void Dispose()
    {
        NavigationGrid.BakedGridFolder = _before;
        // The constructor sets the path without creating the folder, so it may not exist if a test
        // fails before its first bake.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // A level of its own for each test, so that no other bake is found first.
    private readonly float _width = 12f + Random.Shared.Next(1, 1000) / 1000f;

    /// <summary>
    /// This method hides the Level class inside this type, which is why the calls below name it
    /// through its namespace.
    /// </summary>
    private void Level(Scene scene)
    {
        Navigation.Level.Floor(scene, _width, 8.7f);
        Navigation.Level.WallAlongX(scene, 1f, -4f, 2f);
    }

    [Fact]
    public void A_later_run_reads_the_grid_from_the_cache_folder_and_finds_the_same_paths()
    {
        using var h = new Harness(Level);
        var baked = NavigationGrid.Bake(h.Scene);
        Assert.Single(Directory.GetFiles(_folder, "*.grid"));
        // Drops the bake held in memory; otherwise the next one would share its cells and the file
        // would not be needed.
        BakedGrids.Forget(baked); // as a new process would start
        var read = NavigationGrid.Bake(h.Scene);
        Assert.False(read.SharesCellsWith(baked));
        Assert.Equal(baked.NodeCount, read.NodeCount);
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, baked.FindPath(new Vector3(-1, 0, -3), new Vector3(-1, 0, 3.5f), a));
        Assert.Equal(PathStatus.Complete, read.FindPath(new Vector3(-1, 0, -3), new Vector3(-1, 0, 3.5f), b));
        Assert.Equal(a, b);
    }

    /// <summary>
    /// A keep of zero or more is the number of leading bytes left in the file; a negative one cuts
    /// that many off the end. So the cases are an empty file, one cut after 40 bytes and one
    /// lacking its last 9.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(-9)]
    public void A_damaged_file_is_baked_again_and_written_whole(int keep)
    {
        using var h = new Harness(Level);
        var baked = NavigationGrid.Bake(h.Scene);
        var path = Assert.Single(Directory.GetFiles(_folder, "*.grid"));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(keep >= 0 ? keep : bytes.Length + keep)]);
        BakedGrids.Forget(baked);
        var again = NavigationGrid.Bake(h.Scene);
        Assert.Equal(baked.NodeCount, again.NodeCount);
        // The rebake must replace the damaged file under the same name with identical bytes, so
        // the written form has to be the same for the same level.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }
}
