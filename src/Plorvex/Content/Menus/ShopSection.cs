using System.Globalization;

namespace Plorvex.Content.Menus;

/// <summary>A coin-shop section: its title, icon, item-name prefix, kind flags and items in item order.</summary>
public sealed record ShopSection(string Title, string Icon, string Prefix, IReadOnlyList<ShopItem> Items,
    bool IsShieldShop = false, bool IsMultiplier = false)
{
    public const int MaxPrice = Plorvex.Menus.ShopPrices.MaxPrice;

    public string ItemName(int index) => Prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The remote configuration key of item <paramref name="index"/>'s price.</summary>
    public string RemoteKey(int index) => "price_" + ItemName(index);

    /// <summary>The preference key under which item <paramref name="index"/>'s last remote price is kept.</summary>
    public string PreferenceKey(int index) => ItemName(index) + "_Price";
}
