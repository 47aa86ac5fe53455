using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Levels;

/// <summary>The Rire level's ground with its relief, its trodden way and its undergrowth.</summary>
public class GroundTests
{
    /// <summary>Where a vertical line through (x, z) meets a mesh drawn at a pose, the highest crossing; null if it misses.</summary>
    private static float? DrawnHeight(Mesh mesh, in Matrix4x4 world, float x, float z)
    {
        float? best = null;
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Vertices[tris[i]], world);
            var b = Vector3.Transform(mesh.Vertices[tris[i + 1]], world);
            var c = Vector3.Transform(mesh.Vertices[tris[i + 2]], world);
            if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < x || MathF.Min(a.X, MathF.Min(b.X, c.X)) > x) continue;
            if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > z) continue;
            // Barycentric weights of (x, z) in the triangle seen from above.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float w = 1f - u - v;
            if (u < -1e-5f || v < -1e-5f || w < -1e-5f) continue;
            float y = u * a.Y + v * b.Y + w * c.Y;
            if (best == null || y > best) best = y;
        }
        return best;
    }

    private static float? DrawnHeight(SceneObject o, float x, float z) =>
        DrawnHeight(o.GetComponent<MeshRenderer>()!.Mesh!, o.Transform.LocalToWorld, x, z);

    /// <summary>Points every quarter metre along a path, on its middle and a metre to each side.</summary>
    private static IEnumerable<Vector2> Under(IReadOnlyList<Vector2> line)
    {
        for (int s = 0; s + 1 < line.Count; s++)
        {
            var along = line[s + 1] - line[s];
            var side = Vector2.Normalize(new Vector2(-along.Y, along.X));
            int steps = (int)MathF.Ceiling(along.Length() / 0.25f);
            for (int k = 0; k < steps; k++)
                foreach (float off in (float[])[-1f, 0f, 1f])
                    yield return line[s] + along * (k / (float)steps) + side * off;
        }
    }

    /// <summary>Under every point the first solid thing straight down is the ground, within 2 cm of the highest surface drawn there.</summary>
    private static int AssertSolidWhereDrawn(IEnumerable<Vector2> points, SceneObject ground, SceneObject path)
    {
        int sampled = 0;
        foreach (var p in points)
        {
            Assert.True(PhysicsQueries.Raycast(new Vector3(p.X, 10f, p.Y), -Vector3.UnitY, out var hit, 20f, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Ignore), $"nothing solid under {p}");
            Assert.True(ground == hit.Collider!.SceneObject, $"{hit.Collider.SceneObject.Name} above the ground at {p}");
            float drawn = MathF.Max(DrawnHeight(ground, p.X, p.Y)!.Value, DrawnHeight(path, p.X, p.Y) ?? float.MinValue);
            Assert.InRange(hit.Point.Y - drawn, -0.02f, 0.02f);
            sampled++;
        }
        return sampled;
    }

    [Fact]
    public void The_ground_the_player_stands_on_is_the_ground_drawn_within_2_cm_all_along_the_trodden_way()
    {
        using var level = new RireLevel();
        level.Step();
        // He stands off the way, out of the rays.
        level.PutPlayer(new Vector3(30f, 0.3f, -12f));
        level.Step();
        int sampled = AssertSolidWhereDrawn(Under(RireLayout.Way()), level.H.Find("Ground"), level.H.Find("Path"));
        Assert.True(sampled > 600, $"only {sampled} points sampled");
        // The way is worn into the ground, and the ground has relief off it.
        var relief = RireWorld.Relief;
        float middle = relief.HeightAt(30f, RireLayout.WayZ(30f)), verge = relief.HeightAt(30f, RireLayout.WayZ(30f) + 1.4f);
        Assert.InRange(verge - middle, 0.03f, 0.3f);
        var clearing = Enumerable.Range(0, 30).Select(i => relief.HeightAt(15f + i * 1.3f, -13f + (i * 7 % 30))).ToArray();
        Assert.True(clearing.Max() - clearing.Min() > 0.15f, "the clearing is flat");
    }

    [Fact]
    public void Level_ones_path_is_solid_where_it_is_drawn_within_2_cm_and_worn_into_a_yard_with_relief()
    {
        using var level = new LevelOne();
        level.Step();
        var grounds = level.H.Find("Grounds").Transform;
        // Off the cells' edges by a centimetre: a ray straight down exactly along an edge two triangles share finds neither.
        var points = Under(LevelOneHouse.PathLine).Select(p => p + new Vector2(0.01f, 0.01f)).ToList();
        Assert.True(AssertSolidWhereDrawn(points, grounds.Find("Ground")!.SceneObject, grounds.Find("Path")!.SceneObject) > 150);
        var yard = LevelOneHouse.Yard;
        Assert.InRange(yard.HeightAt(LevelOneHouse.PathX + 1.2f, -15f) - yard.HeightAt(LevelOneHouse.PathX, -15f), 0.02f, 0.3f);
        var verges = Enumerable.Range(0, 20).Select(i => yard.HeightAt(-11f + i * 0.5f, -24f + i)).ToArray();
        Assert.True(verges.Max() - verges.Min() > 0.1f, "the yard is flat");
    }

    /// <summary>The walk, on the keys alone with the player facing east all along: the key held and the line he must
    /// cross (on x or on z) within 1.5 times the time a walk at 4 m/s takes from where the leg begins.</summary>
    public static readonly (Key Key, char Axis, float To)[] Walk =
    [
        (Key.W, 'x', 16f),   // down the trail and the slope into the clearing
        (Key.D, 'z', -14f),  // south, between the falling tree's root and the rocks
        (Key.W, 'x', 40f),   // east along the brambles, south of the big rock
        (Key.A, 'z', 8f),    // north before the porch
        (Key.S, 'x', 22f),   // back west past the campfire
    ];

    [Fact]
    public void The_player_walks_the_trail_and_the_clearing_on_the_keys_without_sticking_and_stays_on_the_ground()
    {
        using var level = new RireLevel();
        level.Step();
        // Nothing interrupts the walk: no monster, no intro.
        level.H.Find("IntroTrigger").SetActive(false);
        level.Monster.SetActive(false);
        level.Step(30);
        var player = level.PlayerObject.Transform;
        var relief = RireWorld.Relief;
        foreach (var (key, axis, to) in Walk)
        {
            float Along() => axis == 'x' ? player.Position.X : player.Position.Z;
            float sign = MathF.Sign(to - Along());
            float limit = 1.5f * MathF.Abs(to - Along()) / 4f + 0.5f;
            level.H.Press(key);
            float held = 0f;
            while (sign * (to - Along()) > 0f)
            {
                Assert.True(held < limit, $"stuck at {player.Position} on the way to {axis} = {to}");
                level.Step();
                held += RireLevel.Frame;
                var feet = player.Position - new Vector3(0f, ParkourPrefab.CentreHeight, 0f);
                // His feet on the ground drawn under him, give or take the mover's skin.
                Assert.InRange(feet.Y - relief.HeightAt(feet.X, feet.Z), -0.05f, 0.12f);
            }
            level.H.Release(key);
            level.Step(20);
        }
        Assert.DoesNotContain(level.H.LogTexts, t => t.StartsWith("warning", StringComparison.Ordinal));
    }

    [Fact]
    public void The_undergrowth_is_the_same_for_a_seed_and_another_seed_grows_another()
    {
        var relief = RireWorld.Relief;
        (float, float, float, float)[] area = [(15f, -10f, 35f, 10f)];
        static bool Anywhere(Vector2 _, float __) => true;
        var first = Undergrowth.Place(relief, area, 4, Anywhere);
        var again = Undergrowth.Place(relief, area, 4, Anywhere);
        var other = Undergrowth.Place(relief, area, 5, Anywhere);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Every kind grows, each at about its density, on the ground.
        foreach (var (kind, density, _, _, _) in Undergrowth.Kinds)
            Assert.InRange(first.Count(s => s.Kind == kind), density * 400f * 0.4f, density * 400f * 1.2f);
        Assert.All(first, s => Assert.InRange(s.Foot.Y - relief.HeightAt(s.Foot.X, s.Foot.Z), -0.2f, 0f));
    }

    [Fact]
    public void No_fern_tuft_or_stone_grows_inside_anything_solid_or_on_the_trodden_way()
    {
        using var level = new RireLevel();
        level.Step();
        var world = level.H.Find("World");
        var sprigs = RireWorld.UndergrowthOf(world);
        Assert.True(sprigs.Count > 400, $"only {sprigs.Count} sprigs");
        // What is laid is what was placed: every sprig's triangles in the merged meshes.
        int laid = world.Transform.Find("Undergrowth")!.SceneObject.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh!.Triangles.Length / 3);
        Assert.Equal(sprigs.Sum(s => Undergrowth.ShapeOf(s.Kind).Triangles.Length / 3), laid);
        var ground = level.H.Find("Ground").GetComponent<MeshCollider>();
        var found = new Collider[16];
        var way = RireLayout.Way();
        float stripEdge = RireLayout.WornHalfWidth * RireWorld.WornStripWidth * 1.15f;
        foreach (var sprig in sprigs)
        {
            var radius = Undergrowth.Kinds.Single(k => k.Kind == sprig.Kind).Radius;
            int n = PhysicsQueries.OverlapSphere(sprig.Foot + new Vector3(0f, radius + 0.05f, 0f), radius, found, PhysicsQueries.AllLayers, QueryTriggers.Ignore);
            Assert.True(found.Take(n).All(c => c == ground), $"{sprig} grows into {string.Join(", ", found.Take(n).Select(c => c.Name))}");
            Assert.True(Undergrowth.DistanceToLine(way, new Vector2(sprig.Foot.X, sprig.Foot.Z)) > stripEdge + radius, $"{sprig} grows on the trodden way");
        }
    }
}
