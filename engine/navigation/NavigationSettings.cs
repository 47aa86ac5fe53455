namespace Kraw.Engine.Navigation;

/// <summary>What a walkable grid is baked for: the size of the walker and how fine the grid is.</summary>
public sealed record NavigationSettings
{
    /// <summary>Width of a grid cell in metres; 0.1 keeps 0.9 m doorways open for a 0.3 m radius.</summary>
    public float CellSize { get; init; } = 0.1f;

    /// <summary>Walkable cells closer than this to a wall or a drop are removed.</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Free height a cell needs above its floor.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Upper bound on grid columns; a larger level gets coarser cells (with a warning).</summary>
    public int MaxColumns { get; init; } = 4_000_000;

    internal void Validate()
    {
        if (!(CellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(CellSize), "The cell size must be above 0.");
        if (AgentRadius < 0f || AgentHeight <= 0f || StepHeight < 0f) throw new ArgumentOutOfRangeException(nameof(AgentHeight), "Agent radius and step height cannot be negative, and the height must be above 0.");
        if (MaxSlope is < 0f or > 90f) throw new ArgumentOutOfRangeException(nameof(MaxSlope), "The slope limit lies within 0..90 degrees.");
    }
}
