using System.Globalization;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// The end of a shop list row: the item's price, or "Owned" once the save holds it, so the list says what each item
/// costs without opening it. Shields and multipliers are used up, so they always show their price.
/// </summary>
public sealed class ShopRowTag : Component
{
    public const string OwnedText = "Owned";

    public ShopManager? manager;
    public int index;
    public Label? label;

    private string? _itemName;
    private int _shownPrice = int.MinValue;
    private bool _shownOwned;

    protected override void LateUpdate()
    {
        if (manager is null || label is null)
        {
            return;
        }
        var consumable = manager.isShieldShop || manager.isMultiplier;
        // Named once: this runs every frame the section is open.
        _itemName ??= manager.ItemName(index);
        var owned = !consumable && manager.settingsObject?.saveGame.unlockedItems.Contains(_itemName) == true;
        var price = index < manager.prices.Count ? manager.prices[index]
            : index < manager.fallbackPrices.Count ? manager.fallbackPrices[index] : 0;
        if (owned == _shownOwned && price == _shownPrice)
        {
            return;
        }
        (_shownOwned, _shownPrice) = (owned, price);
        label.Text = owned ? OwnedText : price.ToString(CultureInfo.InvariantCulture);
    }
}
