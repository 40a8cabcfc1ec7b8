namespace Plorvex.PlayerData;

/// <summary>What an item is: each shop section sells one kind, and the save record grants an item by its kind.</summary>
public enum ItemKind
{
    /// <summary>A character of the loadout's carousel.</summary>
    Character,

    /// <summary>A gun of the loadout's carousel.</summary>
    Gun,

    /// <summary>A world of the loadout's world list.</summary>
    World,

    /// <summary>Extra health in every regular round.</summary>
    Heart,

    /// <summary>A shield for a number of games.</summary>
    Shield,

    /// <summary>A coin multiplier for a number of games.</summary>
    Multiplier,
}
