using Plorvex.Content.Characters;
using Plorvex.Content.Weapons;
using Plorvex.PlayerData;

namespace Plorvex.Content.Menus;

/// <summary>
/// What the loadout lists hold, in list order: entry 0 is free, entry i ≥ 1 is the shop item prefix + (i − 1).
/// The names are the templates' resource names under "Characters/" and "Guns/", and the worlds' level names.
/// </summary>
public static class LoadoutCatalog
{
    public static IReadOnlyList<string> Characters => CharacterTemplates.Names;

    public static IReadOnlyList<string> Guns => GunTemplates.Names;

    /// <summary>The worlds' names in list order: the free one, then the world items by number.</summary>
    public static readonly IReadOnlyList<string> Worlds = [.. GameWorlds.InLoadout.Select(w => w.Name)];
}
