using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.Parkour;

/// <summary>
/// The parkour course as a plan, in metres: one line along +z at <see cref="Line"/> from the start,
/// over two low walls to vault, under a low tunnel to slide through, to a tower with a ladder (and a
/// crooked decoy beside it), off the tower into one of two chutes of walls over a pit to run along, onto a ledge
/// platform, and up a sheer wall by its ledge to the last platform. A slope too steep to stand on
/// lies off the line to the left of the start. The ground is at y = 0; every box below is given by
/// its faces, and the scripted run and the tests use the same constants.
/// </summary>
public static class ParkourCourse
{
    /// <summary>The x of the course's line: the ladder, the tunnel and the walls to vault are centred on it.</summary>
    public const float Line = 0.55f;
    public const float StartZ = 0f;
    public const float StartYaw = 0f;
    public static Vector3 Start => new(Line, 0f, StartZ);

    /// <summary>The low walls to vault: front face, depth, height.</summary>
    public static readonly (float Z, float Depth, float Height)[] VaultWalls = [(6f, 0.35f, 0.95f), (10f, 0.35f, 1.05f)];
    public const float VaultWidth = 3f;

    /// <summary>The tunnel: from z to z, its ceiling's underside (too low to stand, high enough to crouch).</summary>
    public const float TunnelFrom = 15f, TunnelTo = 20f, TunnelCeiling = 1.25f, TunnelWidth = 2f;

    /// <summary>The tower the ladder climbs: its south face, its north face (the pit's edge), its top.</summary>
    public const float TowerSouth = 26f, TowerNorth = 34f, TowerTop = 4.5f;
    /// <summary>The run walls' inner faces, either side of the line's gap: the right one is within reach of the line.</summary>
    public const float RightWallX = 1.0f, LeftWallX = -1.0f;
    public const float LadderWidth = 0.6f, LadderRise = 0.6f;
    /// <summary>The decoy ladder beside the real one, turned a few degrees off its face.</summary>
    public const float DecoyX = -0.45f, DecoyTurn = 4f;

    /// <summary>The run walls span the pit from the tower's far end to the ledge platform.</summary>
    public const float PitFrom = TowerNorth, PitTo = 39.5f, RunWallHeight = 8f, RunWallFrom = TowerNorth - 3f;
    /// <summary>Half the divider's thickness: each chute is 0.95 m wide.</summary>
    public const float DividerHalf = 0.05f;
    /// <summary>The doorways out of the pit at the foot of the run walls.</summary>
    public const float PitDoorFrom = 35.8f, PitDoorTo = 37.2f, PitDoorHeight = 2.2f;

    /// <summary>The platform after the wall run, and the sheer wall at its end whose top is the last platform.</summary>
    public const float LandingTop = 3.5f, LandingTo = 46.5f;
    public const float SummitTop = 6.45f, SummitTo = 52.5f;
    /// <summary>The top lip of the sheer wall: the ledge itself (the face below it is not).</summary>
    public const float LipDepth = 0.3f;

    /// <summary>The slope too steep to stand on: its foot, width, length and angle.</summary>
    public static readonly Vector3 SteepFoot = new(-5f, 0f, 2f);
    public const float SteepWidth = 3f, SteepLength = 6f, SteepAngle = 55f;

    /// <summary>Every block of the course, built into <paramref name="scene"/> under one root.</summary>
    public static SceneObject Build(Scene scene)
    {
        ParkourLayers.Name();
        var root = scene.CreateObject("Course");
        var looks = Palette.Shared;
        Material stone = looks.CourseStone, dark = looks.CourseDarkStone, lip = looks.LedgeStone;

        LevelKit.Block(root, "Ground", new Vector3(-12f, -0.5f, -8f), new Vector3(12f, 0f, 64f), dark);
        // A fence of wall around the yard, so that no one walks off the world.
        LevelKit.Block(root, "Yard Wall W", new Vector3(-12.5f, 0f, -8f), new Vector3(-12f, 3f, 64f), stone);
        LevelKit.Block(root, "Yard Wall E", new Vector3(12f, 0f, -8f), new Vector3(12.5f, 3f, 64f), stone);
        LevelKit.Block(root, "Yard Wall S", new Vector3(-12f, 0f, -8.5f), new Vector3(12f, 3f, -8f), stone);
        LevelKit.Block(root, "Yard Wall N", new Vector3(-12f, 0f, 64f), new Vector3(12f, 3f, 64.5f), stone);

        for (int i = 0; i < VaultWalls.Length; i++)
        {
            var (z, depth, height) = VaultWalls[i];
            LevelKit.Block(root, $"Vault Wall {i + 1}", new Vector3(Line - VaultWidth / 2, 0f, z), new Vector3(Line + VaultWidth / 2, height, z + depth), stone, layer: ParkourLayers.Vault);
        }

        float tl = Line - TunnelWidth / 2, tr = Line + TunnelWidth / 2;
        LevelKit.Block(root, "Tunnel Roof", new Vector3(tl - 0.3f, TunnelCeiling, TunnelFrom), new Vector3(tr + 0.3f, TunnelCeiling + 0.6f, TunnelTo), stone);
        LevelKit.Block(root, "Tunnel Side L", new Vector3(tl - 0.3f, 0f, TunnelFrom), new Vector3(tl, TunnelCeiling, TunnelTo), stone);
        LevelKit.Block(root, "Tunnel Side R", new Vector3(tr, 0f, TunnelFrom), new Vector3(tr + 0.3f, TunnelCeiling, TunnelTo), stone);

        LevelKit.Block(root, "Tower", new Vector3(LeftWallX, 0f, TowerSouth), new Vector3(RightWallX, TowerTop, TowerNorth), stone);
        Ladder(scene, root, "Ladder", Line, 0f, looks.RustyIron);
        Ladder(scene, root, "Decoy Ladder", DecoyX, DecoyTurn, looks.RustyIron);

        // The run walls rise from the ground along both sides of the pit and the tower's far end, and a
        // divider splits the pit into two chutes, each so narrow that a jump into it runs along a wall:
        // no jump crosses the pit without a wall run. A doorway at the foot of each outer wall lets
        // whoever falls in walk back out to the yard.
        RunWall(root, "Run Wall R", RightWallX + RunWallThickness / 2, dark);
        RunWall(root, "Run Wall L", LeftWallX - RunWallThickness / 2, dark);
        LevelKit.Block(root, "Run Wall Divider", new Vector3(-DividerHalf, 0f, PitFrom), new Vector3(DividerHalf, RunWallHeight, PitTo), dark, layer: ParkourLayers.Wallrun);

        float west = LeftWallX - RunWallThickness, east = RightWallX + RunWallThickness;
        LevelKit.Block(root, "Landing", new Vector3(west, 0f, PitTo), new Vector3(east, LandingTop, LandingTo), stone);
        LevelKit.Block(root, "Summit Wall", new Vector3(west, 0f, LandingTo), new Vector3(east, SummitTop - LipDepth, SummitTo), dark);
        LevelKit.Block(root, "Summit Ledge", new Vector3(west, SummitTop - LipDepth, LandingTo), new Vector3(east, SummitTop, SummitTo), lip, layer: ParkourLayers.Ledge);
        // A low parapet on the far side of the summit, so that the last platform is a place to stand.
        LevelKit.Block(root, "Summit Parapet", new Vector3(west, SummitTop, SummitTo - 0.3f), new Vector3(east, SummitTop + 0.9f, SummitTo), stone);

        // Hanging practice in the yard: a wall with a ledge low enough to reach from the ground.
        LevelKit.Block(root, "Practice Wall", new Vector3(4f, 0f, 12f), new Vector3(8f, PracticeTop - LipDepth, 13f), dark);
        LevelKit.Block(root, "Practice Ledge", new Vector3(4f, PracticeTop - LipDepth, 12f), new Vector3(8f, PracticeTop, 13f), lip, layer: ParkourLayers.Ledge);

        var slope = scene.CreateRamp("Steep Slope", SteepFoot, SteepWidth, SteepLength, SteepAngle, parent: root.Transform);
        Dress(slope, Meshes.Box(new Vector3(SteepWidth, 0.2f, SteepLength)), stone);
        return root;
    }

    /// <summary>The run walls' thickness, outside their inner faces.</summary>
    public const float RunWallThickness = 0.4f;

    /// <summary>A run wall along the pit centred on x = <paramref name="x"/>, planned with the doorway at its foot.</summary>
    private static void RunWall(SceneObject root, string name, float x, Material material)
    {
        var doorway = new LevelKit.Gap(PitDoorFrom, PitDoorTo, Top: PitDoorHeight);
        LevelKit.BuildWall(root, name, LevelKit.PlanWall(x, RunWallFrom, PitTo, 0f, RunWallHeight, RunWallThickness, [doorway], alongZ: true), material, layer: ParkourLayers.Wallrun);
    }

    /// <summary>The practice wall's top: a standing jump from the yard reaches its ledge.</summary>
    public const float PracticeTop = 2.95f;

    /// <summary>The height of the last platform above the start.</summary>
    public const float SummitRise = SummitTop;

    private static void Dress(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    /// <summary>
    /// A ladder against the tower's south face, its forward axis out of the face towards the climber.
    /// The decoy is the same ladder turned <paramref name="turn"/> degrees on its root, its rungs and
    /// collider turned back flush with the wall: it looks right, but its forward axis is not its face's.
    /// </summary>
    private static void Ladder(Scene scene, SceneObject root, string name, float x, float turn, Material iron)
    {
        float height = TowerTop + LadderRise, depth = 0.08f;
        var ladder = scene.CreateObject(name, root.Transform);
        ladder.Layer = ParkourLayers.Ladder;
        ladder.Transform.Position = new Vector3(x, 0f, TowerSouth - depth / 2);
        ladder.Transform.Rotation = Angles.Euler(0f, 180f + turn, 0f);
        var frame = ladder;
        if (turn != 0f)
        {
            ladder.AddRigidbody().IsKinematic = true;
            frame = ladder.CreateChild("Frame");
            frame.Layer = ParkourLayers.Ladder;
            frame.Transform.LocalRotation = Angles.Euler(0f, -turn, 0f);
        }
        frame.AddBoxCollider(new Vector3(LadderWidth, height, depth), new Vector3(0f, height / 2, 0f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var rail = frame.CreateChild(side < 0 ? "Rail L" : "Rail R");
            rail.Transform.LocalPosition = new Vector3(side * (LadderWidth / 2 - 0.03f), height / 2, 0f);
            Dress(rail, Meshes.Box(new Vector3(0.05f, height, 0.07f)), iron);
        }
        int rungs = (int)(height / 0.3f);
        for (int i = 1; i <= rungs; i++)
        {
            var rung = frame.CreateChild($"Rung {i}");
            rung.Transform.LocalPosition = new Vector3(0f, i * 0.3f - 0.05f, 0f);
            Dress(rung, Meshes.Cylinder(0.018f, LadderWidth - 0.06f), iron);
            rung.Transform.LocalRotation = Angles.Euler(0f, 0f, 90f);
        }
    }
}
