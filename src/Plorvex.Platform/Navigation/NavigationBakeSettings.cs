namespace Plorvex.Platform.Navigation;

/// <summary>How finely the walkable grid is made and how much room an agent needs around obstacles.</summary>
public sealed record NavigationBakeSettings
{
    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Obstacles grow by this much, so a path for an agent's centre keeps its body clear of them.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Obstacles entirely above this height over the ground are walked under.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Caps the grid so a huge ground cannot exhaust memory; the cell size grows to fit.</summary>
    public int MaxCells { get; init; } = 1_000_000;
}
