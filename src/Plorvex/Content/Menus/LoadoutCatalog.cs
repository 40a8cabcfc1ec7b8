namespace Plorvex.Content.Menus;

/// <summary>
/// What the loadout lists hold, in list order: entry 0 is free, entry i ≥ 1 is the shop item prefix + (i − 1).
/// The names are the templates' resource names under "Characters/" and "Guns/", and the worlds' level names.
/// </summary>
public static class LoadoutCatalog
{
    public const string CharacterPrefix = "Skin";
    public const string GunPrefix = "Gun";
    public const string WorldPrefix = "World";

    public static readonly IReadOnlyList<string> Characters =
        ["Regular Joe", "Gumdrop Gus", "Marsha Mallow", "Choco Chip", "Lolli Pop", "Jelly Jules"];

    public static readonly IReadOnlyList<string> Guns = ["Pistol", "Gun0", "Gun1", "Gun2", "Gun3"];

    /// <summary>Shown names of the guns, by template name.</summary>
    public static readonly IReadOnlyDictionary<string, string> GunTitles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Pistol"] = "Pistol",
        ["Gun0"] = "Taffy Blaster",
        ["Gun1"] = "Sprinkle Spray",
        ["Gun2"] = "Gobstopper",
        ["Gun3"] = "Candy Cannon",
    };

    /// <summary>The worlds in list order: Gummy is free, Chocolate is World0, Marshmallow World1.</summary>
    public static readonly IReadOnlyList<string> Worlds = ["Gummy", "Chocolate", "Marshmallow"];

    public static string GunTitle(string name) => GunTitles.TryGetValue(name, out var title) ? title : name;
}
