using System.Numerics;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// The floor plan of level two's house, in metres: a living room and a bathroom to the south, a
/// bedroom and a kitchen to the north, a corridor of 2 m between them, the main door in the living
/// room's south wall. Walls are boxes by centre and size; the floor is at y = 0.
/// </summary>
public static class HouseTwoLayout
{
    public const float Width = 16f;
    public const float Depth = 14f;
    public const float WallHeight = 3f;
    public const float WallThickness = 0.2f;
    public const float DoorHeight = 2.5f;
    public const float CorridorSouth = 6f;
    public const float CorridorNorth = 8f;

    /// <summary>The main doorway in the south wall, from x to x.</summary>
    public static readonly (float From, float To) MainDoorway = (3f, 4.4f);

    /// <summary>Where the player wakes: the bedroom, beside the bed, facing the door to the kitchen.</summary>
    public static readonly Vector3 PlayerStart = new(2.6f, 0f, 11.2f);
    public const float PlayerStartYaw = 90f;

    /// <summary>Where the monster stands when the level begins: the kitchen, in view through the door.</summary>
    public static readonly Vector3 MonsterStart = new(12.5f, 0f, 12f);

    /// <summary>The monster's rounds: out of the kitchen and down the corridor, the living room, the
    /// bathroom, back up the corridor, a look into the bedroom, and through it to the kitchen.</summary>
    public static readonly Vector3[] PatrolRoute =
    [
        new(12.5f, 0f, 12f),
        new(12.6f, 0f, 7f),
        new(6.1f, 0f, 7f),
        new(3.5f, 0f, 2.5f),
        new(13.5f, 0f, 2.2f),
        new(2.6f, 0f, 7f),
        new(2.6f, 0f, 9.6f),
        new(5.5f, 0f, 11.2f),
        new(9.4f, 0f, 11.1f),
    ];

    /// <summary>Doorways between rooms: the wall they cut (by its line) and the span along it.</summary>
    private static readonly (float From, float To)[] SouthCorridorDoors = [(5.5f, 6.7f), (10f, 11.2f)];
    private static readonly (float From, float To)[] NorthCorridorDoors = [(2f, 3.2f), (12f, 13.2f)];
    private static readonly (float From, float To)[] BedroomKitchenDoors = [(10.5f, 11.7f)];

    /// <summary>The walls of the plan: each along x at a z (or along z at an x), from and to, with its doorways.</summary>
    private static readonly (bool AlongZ, float At, float From, float To, (float From, float To)[] Doors)[] Plan =
    [
        (false, 0f, 0f, Width, [MainDoorway]),
        (false, Depth, 0f, Width, []),
        (true, 0f, 0f, Depth, []),
        (true, Width, 0f, Depth, []),
        (false, CorridorSouth, 0f, Width, SouthCorridorDoors),
        (false, CorridorNorth, 0f, Width, NorthCorridorDoors),
        (true, Width / 2f, 0f, CorridorSouth, []),
        (true, Width / 2f, CorridorNorth, Depth, BedroomKitchenDoors),
    ];

    /// <summary>The rooms, for drawing only what can be seen: each box to the middle of its walls, floor to ceiling.</summary>
    public static readonly (string Name, Vector3 Min, Vector3 Max)[] Rooms =
    [
        ("Living Room", new(0, -0.1f, 0), new(Width / 2f, WallHeight + 0.2f, CorridorSouth)),
        ("Bathroom", new(Width / 2f, -0.1f, 0), new(Width, WallHeight + 0.2f, CorridorSouth)),
        ("Corridor", new(0, -0.1f, CorridorSouth), new(Width, WallHeight + 0.2f, CorridorNorth)),
        ("Bedroom", new(0, -0.1f, CorridorNorth), new(Width / 2f, WallHeight + 0.2f, Depth)),
        ("Kitchen", new(Width / 2f, -0.1f, CorridorNorth), new(Width, WallHeight + 0.2f, Depth)),
    ];

    /// <summary>Every wall's gaps, by the line the wall stands on.</summary>
    public static IEnumerable<(bool AlongZ, float At, LevelKit.Gap[] Gaps)> Gaps() =>
        Plan.Where(w => w.Doors.Length > 0).Select(w => (w.AlongZ, w.At, w.Doors.Select(d => new LevelKit.Gap(d.From, d.To, Top: DoorHeight)).ToArray()));

    /// <summary>Every wall of the house as (centre, size); the main doorway is left open for the door.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> Walls() => Pieces(LevelKit.WallPart.Side);

    /// <summary>Lintels over each doorway, so the walls read as walls with doors cut in them.</summary>
    public static IEnumerable<(Vector3 Centre, Vector3 Size)> Lintels() => Pieces(LevelKit.WallPart.Lintel);

    private static IEnumerable<(Vector3, Vector3)> Pieces(LevelKit.WallPart part) =>
        from wall in Plan
        from piece in LevelKit.PlanWall(wall.At, wall.From, wall.To, 0f, WallHeight, WallThickness,
            wall.Doors.Select(d => new LevelKit.Gap(d.From, d.To, Top: DoorHeight)).ToArray(), wall.AlongZ)
        where piece.Part == part
        select (piece.Centre, piece.Size);
}
