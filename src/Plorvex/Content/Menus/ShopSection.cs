using Plorvex.PlayerData;

namespace Plorvex.Content.Menus;

/// <summary>A coin-shop section: its title, icon, the kind of item it sells and its items in item order.</summary>
public sealed record ShopSection(string Title, string Icon, ItemKind Kind, IReadOnlyList<ShopItem> Items)
{
    public const int MaxPrice = Plorvex.Menus.ShopPrices.MaxPrice;

    /// <summary>The prefix of the section's item names.</summary>
    public string Prefix => Kind.Prefix();

    public string ItemName(int index) => Kind.ItemName(index);

    /// <summary>The remote configuration key of item <paramref name="index"/>'s price.</summary>
    public string RemoteKey(int index) => "price_" + ItemName(index);

    /// <summary>The preference key under which item <paramref name="index"/>'s last remote price is kept.</summary>
    public string PreferenceKey(int index) => ItemName(index) + "_Price";
}
