using Plorvex.Content.Characters;
using Plorvex.Content.Weapons;

namespace Plorvex.Content.Menus;

/// <summary>
/// What the loadout lists hold, in list order: entry 0 is free, entry i ≥ 1 is the shop item prefix + (i − 1).
/// The names are the templates' resource names under "Characters/" and "Guns/", and the worlds' level names.
/// </summary>
public static class LoadoutCatalog
{
    public static IReadOnlyList<string> Characters => CharacterTemplates.Names;

    public static IReadOnlyList<string> Guns => GunTemplates.Names;

    /// <summary>The worlds in list order: Gummy is free, Chocolate is World0, Marshmallow World1.</summary>
    public static readonly IReadOnlyList<string> Worlds = ["Gummy", "Chocolate", "Marshmallow"];
}
