using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.Menus;

/// <summary>
/// The checks a shop price passes before anything is sold for it. A stored price passes the same ones as a
/// delivered price: a whole number from 0 to <see cref="MaxPrice"/>.
/// </summary>
public static class ShopPrices
{
    public const int MaxPrice = 1_000_000;

    public static bool IsValid(int price) => price is >= 0 and <= MaxPrice;

    /// <summary>
    /// The price stored under <paramref name="key"/> when it is an int in range; otherwise <paramref name="builtIn"/>,
    /// with an error logged when something else was stored there. An absent key is no price either: a damaged entry
    /// is dropped when the preferences are read, and reading it as 0 would give the item away.
    /// </summary>
    public static int Stored(PreferenceStore prefs, string key, int builtIn, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        if (prefs.TryGetInt(key, out var stored) && IsValid(stored))
        {
            return stored;
        }
        if (prefs.HasKey(key))
        {
            log.LogError("Stored price {Key} is not a whole number from 0 to {Max}; the built-in price {Price} is used",
                LogText.Quote(key), MaxPrice, builtIn);
        }
        return builtIn;
    }
}
