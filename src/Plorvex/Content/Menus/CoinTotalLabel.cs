using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>Shows the hub's coin total on its label and keeps it current (the shop's main page, the selection screens).</summary>
public sealed class CoinTotalLabel : Component
{
    private Label? _label;

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        Settings.additionalCoinsCollected += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Settings.additionalCoinsCollected -= Refresh;

    private void Refresh()
    {
        if (Settings.Find(World) is { } hub)
        {
            _label?.SetNumber(hub.saveGame.totalCurrentCoins);
        }
    }
}
