using Plorvex.Content.Arena;
using Plorvex.Platform.Rendering;
using Plorvex.PlayerData;

namespace Plorvex.Content.Worlds;

/// <summary>
/// The art of each world, one row per world of <see cref="GameWorlds"/>: its enemies, its look (sky, fog and
/// light), its terrain, its miniature for the shop and its colour in the loadout's world list.
/// </summary>
public static class WorldTable
{
    /// <summary>The rows in <see cref="GameWorlds.All"/>'s order, which the arena's lists follow.</summary>
    public static IReadOnlyList<WorldArt> Rows { get; } =
    [
        new(GameWorlds.Gummy, WorldLook.Gummy, WorldTerrains.Gummy, e => e.Gummy, WorldDiorama.Gummy, new Color(0.5f, 0.9f, 0.55f)),
        new(GameWorlds.Marshmallow, WorldLook.Marshmallow, WorldTerrains.Marshmallow, e => e.Marshmallow, WorldDiorama.Marshmallow, new Color(1f, 0.86f, 0.93f)),
        new(GameWorlds.Chocolate, WorldLook.Chocolate, WorldTerrains.Chocolate, e => e.Chocolate, WorldDiorama.Chocolate, new Color(0.78f, 0.55f, 0.38f)),
    ];

    /// <summary>The art of <paramref name="world"/>.</summary>
    public static WorldArt Of(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var row in Rows)
        {
            if (row.World == world)
            {
                return row;
            }
        }
        throw new ArgumentException("no art for the world " + world.Name, nameof(world));
    }
}
