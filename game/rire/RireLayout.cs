using System.Numerics;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Rire;

/// <summary>
/// The plan of the Rire level, scene "Zuve1", in metres: a forest trail that runs east along the x
/// axis (its middle at z = 2) from a ridge down a slope into a clearing, and an abandoned house at the
/// clearing's east end with its door towards the trail. The ridge is 2.1 m above the clearing; the ground
/// of the clearing is at y = 0. Brambles close the trail and the clearing in; trees stand behind them.
/// </summary>
public static class RireLayout
{
    public const float TrailZ = 2f, TrailHalfWidth = 5f;

    /// <summary>The ridge where the player starts: flat, from x to x, and as high as his feet at the level's start.</summary>
    public const float RidgeWest = -12f, RidgeEast = -1f, RidgeHeight = 3f - ParkourPrefab.CentreHeight;
    /// <summary>The slope from the ridge down to the clearing.</summary>
    public const float SlopeFoot = 11f;

    /// <summary>The clearing, from x to x and z to z.</summary>
    public const float ClearingWest = SlopeFoot, ClearingEast = 58f, ClearingSouth = -16f, ClearingNorth = 20f;

    public const float BrambleHeight = 3.2f, BrambleThickness = 1.2f;

    /// <summary>The house: its west wall (the front, with the door) at x, and its size.</summary>
    public const float HouseWest = 44f, HouseDepth = 10f, HouseWidth = 12f, HouseWallHeight = 3.2f, WallThickness = 0.25f;
    public const float DoorWidth = 1.6f, DoorHeight = 2.5f;
    public const float PorchDepth = 2.4f, PorchHeight = 0.4f;

    /// <summary>Where the player looks along the trail when the level starts (towards the clearing).</summary>
    public const float PlayerStartYaw = 90f;

    /// <summary>Walking into the clearing past this line wakes the monster.</summary>
    public const float IntroLineX = 15f;

    /// <summary>The monster waits inside the house, behind its open door, facing the trail.</summary>
    public static readonly Vector3 MonsterStart = new(HouseWest + 2.5f, PorchHeight, TrailZ);
    public const float MonsterStartYaw = -90f;
    public const float MonsterSpeed = 3.2f;

    /// <summary>
    /// The loop at the trail's end: a deer path that leaves the trail's south side just before the
    /// clearing, runs south behind the clearing's west brambles and comes back into the clearing, so that a
    /// player backing away from the monster down the trail always has somewhere to run. Its west edge, its
    /// east edge (the back of the clearing's brambles), its south end, and the width of its way back in.
    /// </summary>
    public const float LoopWest = 6.8f, LoopEast = ClearingWest - BrambleThickness, LoopSouth = -13f, LoopMouthWidth = 3f;

    /// <summary>The loop's way back into the clearing, through the clearing's west brambles: from z to z.</summary>
    public static (float South, float North) LoopMouth => (LoopSouth, LoopSouth + LoopMouthWidth);

    /// <summary>The fallen tree's solid lies across the trail up to the loop's west edge: this thick.</summary>
    public const float FallenTreeThickness = 1.4f;

    /// <summary>
    /// The tree that falls across the trail just above the loop, south of the trail: where its root stands.
    /// It closes the way back up to the ridge and leaves the loop open.
    /// </summary>
    public static readonly Vector3 FallingTreeRoot = new(LoopWest - FallenTreeThickness / 2f, GroundHeight(LoopWest - FallenTreeThickness / 2f), TrailZ - TrailHalfWidth - 0.6f);
    public const float FallingTreeLength = 13f;

    /// <summary>Where the ground is walked on (the trail, the loop, the clearing): no tree stands there.</summary>
    public static bool IsWalked(float x, float z, float margin = 0f) =>
        (x >= RidgeWest - margin && x <= ClearingWest + margin && MathF.Abs(z - TrailZ) <= TrailHalfWidth + margin)
        || (x >= LoopWest - margin && x <= LoopEast + BrambleThickness + margin && z >= LoopSouth - margin && z <= TrailZ - TrailHalfWidth + margin)
        || (x >= ClearingWest - margin && x <= ClearingEast + margin && z >= ClearingSouth - margin && z <= ClearingNorth + margin);

    /// <summary>The dead campfire in the middle of the clearing, still glowing.</summary>
    public static readonly Vector3 Campfire = new(27f, 0f, 9f);

    /// <summary>Rocks and logs of the clearing to climb and vault: centre of the footprint, size.</summary>
    public static readonly (Vector3 Centre, Vector3 Size, float Yaw)[] Rocks =
    [
        (new(22f, 0.6f, -7f), new(3f, 1.2f, 2.4f), 12f),
        (new(24.5f, 1.1f, -8.5f), new(2.2f, 2.2f, 2f), -8f),
        (new(36f, 0.45f, 12f), new(2.6f, 0.9f, 1.8f), 30f),
        (new(33f, 1.4f, -11f), new(3.4f, 2.8f, 3f), 4f),
        (new(18f, 0.9f, 14f), new(2.4f, 1.8f, 2.6f), -20f),
    ];

    /// <summary>Fallen logs lying in the clearing (centre, length, yaw): low enough to vault.</summary>
    public static readonly (Vector3 Centre, float Length, float Yaw)[] Logs =
    [
        (new(29f, 0.35f, -2.5f), 6f, 70f),
        (new(20f, 0.35f, 6.5f), 5f, 15f),
        (new(39f, 0.35f, 15f), 5.5f, -40f),
    ];

    /// <summary>The woodshed against the house's south wall: its roof is reached from the woodpile.</summary>
    public static readonly Vector3 ShedCentre = new(HouseWest + 3f, 0f, TrailZ - HouseWidth / 2f - 2.2f);
    public static readonly Vector3 ShedSize = new(4f, 2.2f, 3.4f);

    /// <summary>Trees behind the brambles, all round (x, z, height); the level's darkness is their shade.</summary>
    public static IEnumerable<(float X, float Z, float Height)> Trees()
    {
        uint seed = 7;
        float Next() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        var trees = new List<(float X, float Z, float Height)>();
        for (float x = RidgeWest; x <= ClearingEast + 4f; x += 4.5f)
        {
            float south = x < SlopeFoot ? TrailZ - TrailHalfWidth - 2.5f : ClearingSouth - 2.5f;
            float north = x < SlopeFoot ? TrailZ + TrailHalfWidth + 2.5f : ClearingNorth + 2.5f;
            trees.Add((x + Next() * 2f, south - Next() * 2f, 9f + Next() * 6f));
            trees.Add((x + Next() * 2f, north + Next() * 2f, 9f + Next() * 6f));
        }
        for (float z = ClearingSouth; z <= ClearingNorth; z += 5f)
        {
            trees.Add((ClearingEast + 3f + Next() * 2f, z + Next() * 2f, 10f + Next() * 5f));
            if (z < TrailZ - TrailHalfWidth - 1f || z > TrailZ + TrailHalfWidth + 1f)
                trees.Add((ClearingWest - 2.5f - Next() * 2f, z + Next() * 2f, 10f + Next() * 5f));
        }
        // The loop's far side has its own row, behind its brambles.
        for (float z = TrailZ - TrailHalfWidth - 2f; z >= LoopSouth - 2f; z -= 4.5f)
            trees.Add((LoopWest - BrambleThickness - 1.6f - Next() * 1.5f, z - Next() * 1.5f, 10f + Next() * 5f));
        // A trunk without a collider where people walk would be walked through.
        return trees.Where(t => !IsWalked(t.X, t.Z, TreeClearance));
    }

    /// <summary>How far a tree stands at least from where anyone walks.</summary>
    public const float TreeClearance = 1f;

    /// <summary>Height of the ground along the trail at x (the ridge, the slope, the clearing), before its relief:
    /// the slope eases over at the ridge's brow and out at its foot.</summary>
    public static float GroundHeight(float x)
    {
        float t = Math.Clamp((SlopeFoot - x) / (SlopeFoot - RidgeEast), 0f, 1f);
        return RidgeHeight * t * t * (3f - 2f * t);
    }

    /// <summary>The ground with its relief, from the ridge's far side to beyond the house, and its grid.</summary>
    public static readonly Vector2 GroundMin = new(RidgeWest - 4f, ClearingSouth - 8f), GroundSize = new(ClearingEast + 8f - (RidgeWest - 4f), ClearingNorth - ClearingSouth + 16f);
    public const float GroundCell = 1f;
    public const int ReliefSeed = 29;

    /// <summary>How deep the relief is: slight on the trodden way, more in the clearing, most beyond the brambles.</summary>
    public const float WayRelief = 0.04f, ClearingRelief = 0.22f, WildRelief = 0.55f;
    /// <summary>The trodden way is worn this deep in its middle and this wide from its middle to its edge.</summary>
    public const float WornDepth = 0.06f, WornHalfWidth = 1.4f;
    /// <summary>The trodden way ends this far before the porch's step.</summary>
    public static float WayEast => HouseWest - PorchDepth - 0.6f;

    /// <summary>The middle of the trodden way at x: it wanders a little, and comes straight to the porch.</summary>
    public static float WayZ(float x)
    {
        float settle = Math.Clamp((WayEast - x) / 8f, 0f, 1f);
        return TrailZ + 0.55f * settle * Kraw.Game.Shared.Kit.Noise.Smooth(x * 0.09f, 3.1f, ReliefSeed);
    }

    /// <summary>The trodden way as a line of points, from the ridge's west end to the porch.</summary>
    public static IReadOnlyList<Vector2> Way()
    {
        var line = new List<Vector2>();
        for (float x = RidgeWest + 0.2f; x < WayEast; x += 1.5f) line.Add(new Vector2(x, WayZ(x)));
        line.Add(new Vector2(WayEast, WayZ(WayEast)));
        return line;
    }

    /// <summary>Where the ground stays level: under the house, its porch and shed, the rocks, logs and the campfire (min, max on x and z).</summary>
    public static IEnumerable<(Vector2 Min, Vector2 Max)> LevelGround()
    {
        var houseMin = new Vector2(HouseWest - PorchDepth - 1f, TrailZ - HouseWidth / 2f);
        yield return (houseMin, new Vector2(HouseWest + HouseDepth, TrailZ + HouseWidth / 2f));
        yield return (new Vector2(ShedCentre.X - ShedSize.X / 2f - 1.4f, ShedCentre.Z - ShedSize.Z / 2f), new Vector2(ShedCentre.X + ShedSize.X / 2f, ShedCentre.Z + ShedSize.Z / 2f));
        foreach (var (centre, size, _) in Rocks)
        {
            float r = MathF.Max(size.X, size.Z) * 0.6f;
            yield return (new Vector2(centre.X - r, centre.Z - r), new Vector2(centre.X + r, centre.Z + r));
        }
        foreach (var (centre, length, _) in Logs)
            yield return (new Vector2(centre.X - length / 2f, centre.Z - length / 2f), new Vector2(centre.X + length / 2f, centre.Z + length / 2f));
        yield return (new Vector2(Campfire.X - 1f, Campfire.Z - 1f), new Vector2(Campfire.X + 1f, Campfire.Z + 1f));
    }

    private static readonly (Vector2 Min, Vector2 Max)[] Level = LevelGround().ToArray();

    /// <summary>
    /// The ground's height at (x, z): the trail's fall, a noise relief as deep as the place allows, level
    /// where something stands on it, and the trodden way worn into it.
    /// </summary>
    public static float GroundAt(float x, float z)
    {
        float fromWay = MathF.Abs(z - WayZ(x));
        bool onWayStretch = x >= RidgeWest - 1f && x <= WayEast + 1f;
        float depth = ClearingRelief;
        if (onWayStretch) depth = Lerp(WayRelief, depth, Smooth01((fromWay - WornHalfWidth) / 3f));
        // Level ground round what stands on it, easing into the relief over a metre and a half.
        float nearest = float.MaxValue;
        foreach (var (min, max) in Level)
        {
            float dx = MathF.Max(MathF.Max(min.X - x, x - max.X), 0f), dz = MathF.Max(MathF.Max(min.Y - z, z - max.Y), 0f);
            nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
        }
        depth *= Smooth01(nearest / 1.5f);
        float noise = Kraw.Game.Shared.Kit.Noise.Fractal(x * 0.11f, z * 0.11f, ReliefSeed);
        // Beyond the brambles (within their thickness it changes over) the ground only rises, so they never stand over a hollow.
        float outside = Smooth01(OutsideBy(x, z) / BrambleThickness);
        float relief = Lerp(depth * noise, WildRelief * (0.5f + 0.5f * noise), outside);
        float worn = onWayStretch && fromWay < WornHalfWidth ? WornDepth * (1f - fromWay * fromWay / (WornHalfWidth * WornHalfWidth)) : 0f;
        worn *= Smooth01((WayEast + 1f - x) / 1.5f) * Smooth01((x - RidgeWest + 1f) / 1.5f);
        return GroundHeight(x) + relief - worn;
    }

    /// <summary>How far (x, z) lies outside the trail, the loop and the clearing, where the player may go; 0 or less inside.</summary>
    public static float OutsideBy(float x, float z)
    {
        float trail = MathF.Max(MathF.Abs(z - TrailZ) - TrailHalfWidth, MathF.Max(RidgeWest - x, x - ClearingWest - 1f));
        float clearing = MathF.Max(MathF.Max(ClearingSouth - z, z - ClearingNorth), MathF.Max(ClearingWest - x, x - ClearingEast));
        float loop = MathF.Max(MathF.Max(LoopSouth - z, z - (TrailZ - TrailHalfWidth)), MathF.Max(LoopWest - x, x - LoopEast - BrambleThickness));
        return MathF.Min(MathF.Min(trail, clearing), loop);
    }

    private static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The bramble walls as (centre, size): the trail's two sides, the ridge's west end and the clearing's ring.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> Brambles()
    {
        float t = BrambleThickness, h = BrambleHeight;
        float trailLength = ClearingWest - RidgeWest;
        float midX = (RidgeWest + ClearingWest) / 2f;
        // The trail's sides stand on the ridge's height, so they reach above the slope too; the south
        // side stops where the loop leaves the trail.
        float southLengthOfTrail = LoopWest - RidgeWest;
        yield return (new((RidgeWest + LoopWest) / 2f, RidgeHeight + h / 2f - 1.5f, TrailZ - TrailHalfWidth - t / 2f), new(southLengthOfTrail, h + RidgeHeight, t));
        yield return (new(midX, RidgeHeight + h / 2f - 1.5f, TrailZ + TrailHalfWidth + t / 2f), new(trailLength, h + RidgeHeight, t));
        yield return (new(RidgeWest - t / 2f, RidgeHeight + h / 2f, TrailZ), new(t, h, 2f * TrailHalfWidth + 2f * t));

        float width = ClearingEast - ClearingWest;
        float cx = (ClearingWest + ClearingEast) / 2f;
        yield return (new(cx, h / 2f, ClearingSouth - t / 2f), new(width, h, t));
        yield return (new(cx, h / 2f, ClearingNorth + t / 2f), new(width, h, t));
        yield return (new(ClearingEast + t / 2f, h / 2f, (ClearingSouth + ClearingNorth) / 2f), new(t, h, ClearingNorth - ClearingSouth + 2f * t));
        // The clearing's west side, either side of the trail's mouth; south of it, the loop's way back in.
        var (mouthSouth, mouthNorth) = LoopMouth;
        float trailSouth = TrailZ - TrailHalfWidth;
        float northLength = ClearingNorth - (TrailZ + TrailHalfWidth);
        yield return (new(ClearingWest - t / 2f, h / 2f, (mouthNorth + trailSouth) / 2f), new(t, h, trailSouth - mouthNorth));
        yield return (new(ClearingWest - t / 2f, h / 2f, (ClearingSouth + mouthSouth) / 2f), new(t, h, mouthSouth - ClearingSouth));
        yield return (new(ClearingWest - t / 2f, h / 2f, ClearingNorth - northLength / 2f), new(t, h, northLength));

        // The loop's own sides on the slope: its west side from the trail to its south end, and the end.
        float top = GroundHeight(LoopWest - t) + h;
        yield return (new(LoopWest - t / 2f, top / 2f, (LoopSouth - t + trailSouth) / 2f), new(t, top, trailSouth - (LoopSouth - t)));
        yield return (new((LoopWest - t + LoopEast) / 2f, top / 2f, LoopSouth - t / 2f), new(LoopEast - (LoopWest - t), top, t));
    }


    /// <summary>Where the inside wall that splits the front room from the back stands, and its open doorway's span along z.</summary>
    public const float InnerWallX = HouseWest + HouseDepth * 0.55f;
    public static (float From, float To) InnerDoorway => (TrailZ - HouseWidth / 2f + HouseWidth * 0.35f, TrailZ + HouseWidth / 2f - HouseWidth * 0.45f);

    /// <summary>The house's two rooms for drawing, each to the middle of its walls, floor to ceiling.</summary>
    public static readonly (string Name, Vector3 Min, Vector3 Max)[] HouseRooms =
    [
        ("Front Room", new(HouseWest, 0f, TrailZ - HouseWidth / 2f), new(InnerWallX, PorchHeight + HouseWallHeight + 0.2f, TrailZ + HouseWidth / 2f)),
        ("Back Room", new(InnerWallX, 0f, TrailZ - HouseWidth / 2f), new(HouseWest + HouseDepth, PorchHeight + HouseWallHeight + 0.2f, TrailZ + HouseWidth / 2f)),
    ];

    /// <summary>The house's walls as (centre, size), the doorway left open in the middle of the west wall.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> HouseWalls()
    {
        float t = WallThickness, h = HouseWallHeight, y = PorchHeight + h / 2f;
        float south = TrailZ - HouseWidth / 2f, north = TrailZ + HouseWidth / 2f, east = HouseWest + HouseDepth;
        float doorSouth = TrailZ - DoorWidth / 2f, doorNorth = TrailZ + DoorWidth / 2f;
        yield return (new(HouseWest, y, (south + doorSouth) / 2f), new(t, h, doorSouth - south));
        yield return (new(HouseWest, y, (doorNorth + north) / 2f), new(t, h, north - doorNorth));
        yield return (new(HouseWest, PorchHeight + DoorHeight + (h - DoorHeight) / 2f, TrailZ), new(t, h - DoorHeight, DoorWidth));
        yield return (new(east, y, TrailZ), new(t, h, HouseWidth));
        yield return (new(HouseWest + HouseDepth / 2f, y, south), new(HouseDepth, h, t));
        yield return (new(HouseWest + HouseDepth / 2f, y, north), new(HouseDepth, h, t));
        // Inside, one wall splits the front room from the back with an open doorway.
        float mid = InnerWallX;
        yield return (new(mid, y, south + (HouseWidth * 0.35f) / 2f), new(t, h, HouseWidth * 0.35f));
        yield return (new(mid, y, north - (HouseWidth * 0.45f) / 2f), new(t, h, HouseWidth * 0.45f));
    }
}
