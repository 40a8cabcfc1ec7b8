namespace Plorvex.PlayerData;

/// <summary>
/// The one table of the worlds: everything that tells the worlds apart (the arena's dressing, the loadout's world
/// list, the shop's world items, the content's art) is looked up here by level or by name.
/// </summary>
public static class GameWorlds
{
    public static readonly GameWorld Gummy = new(LevelName.Gummy, "Gummy", LoadoutEntry: 0);
    public static readonly GameWorld Marshmallow = new(LevelName.Marshmallow, "Marshmallow", LoadoutEntry: 2);
    public static readonly GameWorld Chocolate = new(LevelName.Chocolate, "Chocolate", LoadoutEntry: 1);

    /// <summary>The name the loadout gives Rumble mode, which is no world of its own.</summary>
    public const string RumbleName = "Rumble";

    /// <summary>The worlds in the arena's dressing order: its skies, terrains and enemy lists are indexed like this.</summary>
    public static IReadOnlyList<GameWorld> All { get; } = [Gummy, Marshmallow, Chocolate];

    /// <summary>The worlds in the loadout's list order: the free one first, then the world items by number.</summary>
    public static IReadOnlyList<GameWorld> InLoadout { get; } = [.. All.OrderBy(w => w.LoadoutEntry)];

    /// <summary>The worlds by their level's number: Rumble mode mixes their enemies in this order.</summary>
    public static IReadOnlyList<GameWorld> ByNumber { get; } = [.. All.OrderBy(w => (int)w.Level)];

    /// <summary>The world of <paramref name="level"/>, or null for Rumble mode (or a level no world has).</summary>
    public static GameWorld? Of(LevelName level)
    {
        foreach (var world in All)
        {
            if (world.Level == level)
            {
                return world;
            }
        }
        return null;
    }

    /// <summary>The level a loadout name stands for ("Gummy", …, "Rumble"), or null for a name of none.</summary>
    public static LevelName? LevelNamed(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var world in All)
        {
            if (world.Name == name)
            {
                return world.Level;
            }
        }
        return name == RumbleName ? LevelName.Rumble : null;
    }

    internal static int DressingOf(GameWorld world)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (ReferenceEquals(All[i], world))
            {
                return i;
            }
        }
        return -1;
    }
}
