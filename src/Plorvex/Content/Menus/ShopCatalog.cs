using Plorvex.Platform.RemoteConfig;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>Every coin-shop section in page order, with the built-in prices the shop uses before any remote price arrived.</summary>
public static class ShopCatalog
{
    public static readonly IReadOnlyList<ShopSection> Sections =
    [
        new("Characters", SpriteLibrary.Star, LoadoutCatalog.CharacterPrefix,
        [
            new(LoadoutCatalog.Characters[1], "A gumdrop with a grudge", 150),
            new(LoadoutCatalog.Characters[2], "Soft outside, tough inside", 250),
            new(LoadoutCatalog.Characters[3], "Crunchy and ready", 400),
            new(LoadoutCatalog.Characters[4], "Twirls into battle", 600),
            new(LoadoutCatalog.Characters[5], "Wobbles, never falls", 900),
        ]),
        new("Guns", SpriteLibrary.ArrowRight, LoadoutCatalog.GunPrefix,
        [
            new(LoadoutCatalog.GunTitle("Gun0"), "Rapid taffy bursts", 200),
            new(LoadoutCatalog.GunTitle("Gun1"), "Hold to spray sprinkles", 350),
            new(LoadoutCatalog.GunTitle("Gun2"), "Slow, heavy and sure", 500),
            new(LoadoutCatalog.GunTitle("Gun3"), "The last word in candy", 800),
        ]),
        new("Worlds", SpriteLibrary.Circle, LoadoutCatalog.WorldPrefix,
        [
            new(LoadoutCatalog.Worlds[1], "Brutes in a cocoa canyon", 300),
            new(LoadoutCatalog.Worlds[2], "Fluffy dudes on soft clouds", 500),
        ]),
        new("Extra health", SpriteLibrary.Heart, "Heart",
        [
            new("One more heart", "+1 health in every regular round", 120, 1),
            new("Two more hearts", "+2 health in every regular round", 300, 2),
            new("Three more hearts", "+3 health in every regular round", 550, 3),
        ]),
        new("Shields", SpriteLibrary.Shield, "Shield",
        [
            new("Bubble shield", "Absorbs 1 hit, for 3 games", 80, 1, 3),
            new("Candy shell", "Absorbs 2 hits, for 5 games", 180, 2, 5),
            new("Jawbreaker", "Absorbs 3 hits, for 10 games", 400, 3, 10),
        ], IsShieldShop: true),
        new("Multipliers", SpriteLibrary.Coin, "Multiplier",
        [
            new("Double coins", "Coins x2 for 3 games", 120, 2, 3),
            new("Double coins+", "Coins x2 for 10 games", 350, 2, 10),
            new("Triple coins", "Coins x3 for 5 games", 500, 3, 5),
        ], IsMultiplier: true),
    ];

    /// <summary>Declares every section's price keys: whole coins from 0 up, defaulting to the built-in price.</summary>
    public static RemoteConfigSchema DeclarePrices(RemoteConfigSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        foreach (var section in Sections)
        {
            for (var i = 0; i < section.Items.Count; i++)
            {
                schema.DeclareInt(section.RemoteKey(i), section.Items[i].FallbackPrice, 0, ShopSection.MaxPrice);
            }
        }
        return schema;
    }
}
