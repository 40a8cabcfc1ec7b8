using System.Globalization;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// The shield and multiplier sections' line while one is active: which, and for how many more rounds
/// ("×3 active, 4 rounds left"; "Shield: 2 hits, 3 rounds left"), as the save record holds it now.
/// </summary>
public sealed class ActiveBoostLine : Component
{
    public ShopManager? manager;
    public Label? label;

    private int _a = int.MinValue;
    private int _b = int.MinValue;

    /// <summary>What the line says for a multiplier of <paramref name="multiplier"/> with <paramref name="rounds"/> rounds left.</summary>
    public static string Multiplier(int multiplier, int rounds) =>
        string.Create(CultureInfo.InvariantCulture, $"\u00d7{multiplier} active, {rounds} {(rounds == 1 ? "round" : "rounds")} left (one at a time)");

    /// <summary>What the line says for a shield that takes <paramref name="hits"/> more hits over <paramref name="rounds"/> rounds.</summary>
    public static string Shield(int hits, int rounds) =>
        string.Create(CultureInfo.InvariantCulture, $"Shield: {hits} {(hits == 1 ? "hit" : "hits")}, {rounds} {(rounds == 1 ? "round" : "rounds")} left; buying adds to it");

    protected override void LateUpdate()
    {
        if (manager?.settingsObject is not { } hub || label is null)
        {
            return;
        }
        var record = hub.saveGame;
        var (a, b) = manager.isMultiplier ? (record.multiplier, record.multiplierRoundsLeft) : (record.currentShieldDamage, record.shieldRoundsLeft);
        if (a == _a && b == _b)
        {
            return;
        }
        (_a, _b) = (a, b);
        label.Text = manager.isMultiplier ? Multiplier(a, b) : Shield(a, b);
    }
}
