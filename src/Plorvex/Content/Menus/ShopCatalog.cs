/*
 * Holds the coin shop's stock as fixed data and publishes its prices to remote config.
 * DeclarePrices walks the same Sections list that describes the stock, so a new item gets its
 * price key without further code.
 */
using Plorvex.Platform.RemoteConfig;
using Plorvex.PlayerData;

namespace Plorvex.Content.Menus;

/// <summary>Every coin-shop section in page order, with the built-in prices the shop uses before any remote price arrived.</summary>
public static class ShopCatalog
{
    /// <summary>
    /// Built once, when the type is first used, so LoadoutCatalog must reach at least index 5 for
    /// characters, 4 for guns and 2 for worlds, or initialisation throws. Index 0 of each is not
    /// sold here. In the later sections the numbers after the price repeat what the text promises:
    /// the candy shell costs 180, absorbs 2 hits and lasts 5 games, so change text and numbers
    /// together.
    /// </summary>
    public static readonly IReadOnlyList<ShopSection> Sections =
    [
        new("Characters", MenuSprites.Buddy, ItemKind.Character,
        [
            new(LoadoutCatalog.Characters[1], "A knight in sugared armour", 150),
            new(LoadoutCatalog.Characters[2], "Casts a mean gumdrop", 250),
            new(LoadoutCatalog.Characters[3], "Bolted together from bonbons", 400),
            new(LoadoutCatalog.Characters[4], "Small, frosted and fearless", 600),
            new(LoadoutCatalog.Characters[5], "Strikes from the shadows", 900),
        ]),
        new("Guns", MenuSprites.Blaster, ItemKind.Gun,
        [
            new(LoadoutCatalog.Guns[1], "Hold fire to spray sprinkles", 200),
            new(LoadoutCatalog.Guns[2], "One slow, fast lollipop at a time", 350),
            new(LoadoutCatalog.Guns[3], "A storm of gumballs", 500),
            new(LoadoutCatalog.Guns[4], "The last word in candy", 800),
        ]),
        new("Worlds", MenuSprites.Planet, ItemKind.World,
        [
            new(LoadoutCatalog.Worlds[1], "Brutes in a cocoa canyon", 300),
            new(LoadoutCatalog.Worlds[2], "Fluffy dudes on soft clouds", 500),
        ]),
        new("Extra health", GameSprites.Heart, ItemKind.Heart,
        [
            new("One more heart", "+1 health in every regular round", 120, 1),
            new("Two more hearts", "+2 health in every regular round", 300, 2),
            new("Three more hearts", "+3 health in every regular round", 550, 3),
        ]),
        new("Shields", GameSprites.Shield, ItemKind.Shield,
        [
            new("Bubble shield", "Absorbs 1 hit, for 3 games", 80, 1, 3),
            new("Candy shell", "Absorbs 2 hits, for 5 games", 180, 2, 5),
            new("Jawbreaker", "Absorbs 3 hits, for 10 games", 400, 3, 10),
        ]),
        new("Multipliers", GameSprites.Coin, ItemKind.Multiplier,
        [
            new("Double coins", "Coins x2 for 3 games", 120, 2, 3),
            new("Double coins+", "Coins x2 for 10 games", 350, 2, 10),
            new("Triple coins", "Coins x3 for 5 games", 500, 3, 5),
        ]),
    ];

    /// <summary>Declares every section's price keys: whole coins from 0 up, defaulting to the built-in price.</summary>
    public static RemoteConfigSchema DeclarePrices(RemoteConfigSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        foreach (var section in Sections)
        {
            for (var i = 0; i < section.Items.Count; i++)
            {
                // The key is made from the item's position, so reordering a section's items can
                // pair a remote price with a different item. The first character, for example, is
                // declared with index 0 and default 150.
                schema.DeclareInt(section.RemoteKey(i), section.Items[i].FallbackPrice, 0, ShopSection.MaxPrice);
            }
        }
        // Hands back the schema it was given, now extended, so that declarations can be chained.
        return schema;
    }
}
