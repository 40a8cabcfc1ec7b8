using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.Menus;

/// <summary>
/// The one rule for what an item of the coin shop costs. A price is a whole number of coins from 1 to
/// <see cref="MaxPrice"/>; anything else (a key missing from a delivery, a 0 — which older versions stored for a
/// missing key — a stored value of another type) is no price, and the item falls back to the price stored from an
/// earlier delivery, else its built-in price. An item never goes for nothing.
/// </summary>
public static class ShopPrices
{
    public const int MaxPrice = 1_000_000;

    public static bool IsValid(int price) => price is >= 1 and <= MaxPrice;

    /// <summary>
    /// The price stored under <paramref name="key"/> when it is an int in range; otherwise <paramref name="builtIn"/>,
    /// with an error logged when something else was stored there. An absent key is no price either: a damaged entry
    /// is dropped when the preferences are read, and reading it as 0 would give the item away.
    /// </summary>
    public static int StoredOrBuiltIn(PreferenceStore prefs, string? key, int builtIn, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        if (key is null)
        {
            return builtIn;
        }
        if (prefs.TryGetInt(key, out var stored) && IsValid(stored))
        {
            return stored;
        }
        if (prefs.HasKey(key))
        {
            log.LogError("Stored price {Key} is not a whole number from 1 to {Max}; the built-in price {Price} is used",
                LogText.Quote(key), MaxPrice, builtIn);
        }
        return builtIn;
    }

    /// <summary><paramref name="offered"/> when it is a price (null: none offered), else the stored or built-in price.</summary>
    public static int Resolve(int? offered, PreferenceStore prefs, string? key, int builtIn, ILogger log)
    {
        if (offered is { } price && IsValid(price))
        {
            return price;
        }
        var fallback = StoredOrBuiltIn(prefs, key, builtIn, log);
        log.LogWarning("Remote price for {Key} is {State}; using {Price}", key, offered is null ? "missing" : "out of range (" + offered + ")", fallback);
        return fallback;
    }
}
