using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// Asks once before a shop section spends coins: "Buy Sir Sprinkles for 150 coins?" with Buy and Cancel, reachable
/// with the keys and the pad (Escape or the east button cancels). Without the coins for it, or before any price
/// arrived, the section's own Buy answers at once (the not-enough-coins notice), since there is nothing to confirm.
/// Coins equal to the price do buy the item, so they are asked about like any other purchase. Either answer gives
/// the focus back to the control that asked, so the next Escape does not leave the section.
/// </summary>
public sealed class PurchaseQuestion : Component
{
    public ShopManager? manager;
    /// <summary>Each item's shown name, in item order.</summary>
    public List<string> titles = new();
    [SceneValue] public GameObject? overlay;
    [SceneValue] public Label? line;
    [SceneValue] public Button? confirm;

    private Selectable? _asker;

    /// <summary>The question as it reads for the chosen item.</summary>
    public string Question { get; private set; } = "";

    public void Ask()
    {
        if (manager is null)
        {
            return;
        }
        var coins = manager.settingsObject?.saveGame.totalCurrentCoins ?? 0;
        if (manager.prices.Count == 0 || coins < manager.currentPrice)
        {
            manager.Buy();
            return;
        }
        var index = manager.selectedIndex;
        var title = index >= 0 && index < titles.Count ? titles[index] : manager.ItemName(index);
        Question = string.Create(CultureInfo.InvariantCulture, $"Buy {title} for {manager.currentPrice} coins?");
        if (line is not null)
        {
            line.Text = Question;
        }
        _asker = World.Ui.Selected;
        overlay?.SetActive(true);
        confirm?.Select();
        World.Log.LogInformation("Purchase question: {Question}", Question);
    }

    public void Confirm()
    {
        overlay?.SetActive(false);
        manager?.Buy();
        GiveFocusBack();
    }

    public void Cancel()
    {
        overlay?.SetActive(false);
        GiveFocusBack();
    }

    private void GiveFocusBack()
    {
        var asker = _asker;
        _asker = null;
        if (asker is { IsDestroyed: false, IsActiveAndEnabled: true, Interactable: true })
        {
            asker.Select();
            return;
        }
        // The purchase took the Buy button away (the item is owned now): the item itself keeps the focus.
        var item = manager?.selector?.Parent?.GameObject.GetComponent<Selectable>();
        if (item is { IsActiveAndEnabled: true })
        {
            item.Select();
        }
    }
}
