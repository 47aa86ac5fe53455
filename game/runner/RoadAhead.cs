using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Places;
using static Kraw.Game.Shared.Places.RunnerRoadLayout;


namespace Kraw.Game.Runner;

/// <summary>
/// Keeps the runner's road laid out around him wherever he runs: the rows of obstacles and the
/// verge trees within reach ahead and behind stand where the road's plan puts them, and the asphalt
/// strip moves along under him in whole steps of its pattern. A row or tree that falls out of reach
/// hands its objects to the next one coming into it, so the road never ends and never grows.
/// </summary>
public sealed class RoadAhead : Component
{
    public Transform Runner = null!;
    public SceneObject Surface = null!;
    /// <summary>Per row slot, one obstacle for each blocked lane; row i uses slot i mod the slot count.</summary>
    public SceneObject[][] RowSlots = [];
    /// <summary>Per tree slot, the left and the right tree; tree i uses slot i mod the slot count.</summary>
    public SceneObject[][] TreeSlots = [];

    /// <summary>The verges begin just behind the fallen trunk at the start.</summary>
    private const int FirstTree = -2;

    private readonly Rows rows = new();
    private int[] rowPlaced = [];
    private int[] treePlaced = [];
    private int firstRow;

    /// <summary>How many row slots and tree slots a road needs so that everything within reach has its own.</summary>
    public static int RowSlotsNeeded => (int)MathF.Ceiling(2f * Reach / MinRowGap) + 2;
    public static int TreeSlotsNeeded => (int)MathF.Ceiling(2f * Reach / TreeSpacing) + 3;

    public Rows Plan => rows;

    protected override void Start()
    {
        rowPlaced = Filled(RowSlots.Length);
        treePlaced = Filled(TreeSlots.Length);
        Lay();
    }

    protected override void AfterFrame() => Lay();

    private void Lay()
    {
        float z = Runner.Position.Z;
        Surface.Transform.Position = new Vector3(0, 0, MathF.Round(z / RunnerRoad.PatternLength) * RunnerRoad.PatternLength);

        // The first row within reach moves a row or two at a time, whichever way he runs.
        while (firstRow > 0 && rows[firstRow - 1].Z >= z - Reach) firstRow--;
        while (rows[firstRow].Z < z - Reach) firstRow++;
        for (int i = firstRow; rows[i].Z <= z + Reach; i++)
        {
            int slot = i % RowSlots.Length;
            if (rowPlaced[slot] != i) PlaceRow(rows[i], RowSlots[slot]);
            rowPlaced[slot] = i;
        }

        for (int i = Math.Max(FirstTree, TreeIndexAt(z - Reach)); i * TreeSpacing <= z + Reach; i++)
        {
            int slot = (i - FirstTree) % TreeSlots.Length;
            if (treePlaced[slot] == i) continue;
            TreeSlots[slot][0].Transform.Position = TreeAt(i, -1);
            TreeSlots[slot][1].Transform.Position = TreeAt(i, 1);
            treePlaced[slot] = i;
        }
    }

    private static void PlaceRow(Row row, SceneObject[] obstacles)
    {
        int next = 0;
        for (int lane = 0; lane < Lanes && next < obstacles.Length; lane++)
        {
            if (row.IsFree(lane)) continue;
            obstacles[next++].Transform.Position = new Vector3(LaneX(lane), 0, row.Z);
        }
    }

    private static int[] Filled(int count)
    {
        var placed = new int[count];
        Array.Fill(placed, -1);
        return placed;
    }
}
