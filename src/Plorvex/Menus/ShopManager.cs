using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.RemoteConfig;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// One section of the coin shop: the items of one kind, a detail panel and price per
/// item, the buy, already-bought and already-active states and the section's coin counter. Prices come from
/// the remote configuration; the last remote prices are kept in the preference store and built-in prices cover
/// the time before any arrived.
/// </summary>
public sealed class ShopManager : Component
{
    [SceneValue] public GameObject? mainShop;
    [SceneValue] public List<GameObject> DetailImages = new();
    /// <summary>Each item's price on its detail panel.</summary>
    [SceneValue] public List<Label> PriceLabels = new();
    [SceneValue] public List<string> RemoteTagsForPrice = new();
    [SceneValue] public List<string> PrefsTagsForPrices = new();
    [SceneValue] public RectTransform? selector;
    public GameObject? currentDetails;
    public List<int> prices = new();
    [SceneValue] public List<int> fallbackPrices = new();
    public int currentPrice;
    [SceneValue] public Label? totalCoins;
    [SceneValue] public Settings? settingsObject;
    public int selectedIndex;
    [SceneValue] public GameObject? BuyButton;
    [SceneValue] public GameObject? AlreadyBoughtButton;
    [SceneValue] public GameObject? coinWarning;
    [SceneValue] public ItemKind itemKind;
    [SceneValue] public int additive;
    [SceneValue] public int secondaryAdditive;
    [SceneValue] public GameObject? alreadyActive;

    private bool _activated;
    private IRemoteConfigService? _config;

    /// <summary>The user and app attributes of a fetch; empty, and our service's request takes none.</summary>
    public sealed record userAttributes;

    public sealed record appAttributes;

    /// <summary>The prefix of the section's item names, from its kind.</summary>
    public string itemNamePrefix => itemKind.Prefix();

    /// <summary>The section sells shields.</summary>
    public bool isShieldShop => itemKind == ItemKind.Shield;

    /// <summary>The section sells coin multipliers.</summary>
    public bool isMultiplier => itemKind == ItemKind.Multiplier;

    /// <summary>The item name at index <paramref name="index"/> of this section.</summary>
    public string ItemName(int index) => itemKind.ItemName(index);

    /// <summary>The index of the item named <paramref name="name"/> in this section, or -1: read without building a string, as it runs every frame.</summary>
    public int IndexOfItem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.StartsWith(itemNamePrefix, StringComparison.Ordinal))
        {
            return -1;
        }
        var digits = name.AsSpan(itemNamePrefix.Length);
        if (digits.Length == 0 || (digits.Length > 1 && digits[0] == '0')
            || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return -1;
        }
        return index < DetailImages.Count ? index : -1;
    }

    protected override void OnEnable()
    {
        if (!_activated)
        {
            _activated = true;
            prices = new List<int>();
            FetchRemoteConfig();
        }
        var record = Record();
        if (record is not null)
        {
            totalCoins?.SetNumber(record.totalCurrentCoins);
            if (record.currentShieldDamage >= 1 && isShieldShop)
            {
                AlreadyActiveShield();
            }
            if (record.multiplier >= 2 && isMultiplier)
            {
                AlreadyActiveShield();
            }
        }
    }

    protected override void Start()
    {
        currentDetails = DetailImages.Count > 0 ? DetailImages[0] : null;
        selectedIndex = 0;
        HideOrShowBuy();
    }

    protected override void OnDisable()
    {
        if (_config is not null)
        {
            _config.ConfigDelivered -= ApplyRemotePrices;
        }
    }

    public void FetchRemoteConfig()
    {
        _config = World.Services.Get<IRemoteConfigService>();
        if (_config is null)
        {
            World.Log.LogWarning("No remote configuration service; the {Prefix} section has no prices", itemNamePrefix);
            return;
        }
        _config.ConfigDelivered += ApplyRemotePrices;
        _config.RequestFetch();
    }

    public void ApplyRemotePrices(RemoteConfigDelivery configResponse)
    {
        World.Log.LogInformation("Shop section {Prefix}: configuration from {Origin}", itemNamePrefix, configResponse.Origin);
        switch (configResponse.Origin)
        {
            case ConfigOrigin.Default:
            case ConfigOrigin.Cached:
                prices.Clear();
                SavedPrices();
                break;
            case ConfigOrigin.Remote:
                prices.Clear();
                SetCharacterPrices();
                break;
        }
    }

    public void SavedPrices()
    {
        var prefs = World.Prefs;
        if (PrefsTagsForPrices.Count > 0 && prefs.HasKey(PrefsTagsForPrices[0]))
        {
            for (var i = 0; i < PrefsTagsForPrices.Count; i++)
            {
                prices.Add(ShopPrices.StoredOrBuiltIn(prefs, PrefsTagsForPrices[i], BuiltInPrice(i), World.Log));
            }
        }
        else
        {
            prices.AddRange(fallbackPrices);
        }
        ShowPrices();
        currentPrice = PriceOf(selectedIndex);
    }

    public void SetCharacterPrices()
    {
        var prefs = World.Prefs;
        for (var i = 0; i < RemoteTagsForPrice.Count; i++)
        {
            // A key the delivery lacks comes back from the defaults' origin: no remote price for the item.
            int? offered = _config?.GetIntValue(RemoteTagsForPrice[i], 0) is { Origin: not ConfigOrigin.Default } value ? value.Value : null;
            var key = i < PrefsTagsForPrices.Count ? PrefsTagsForPrices[i] : null;
            prices.Add(ShopPrices.Resolve(offered, prefs, key, BuiltInPrice(i), World.Log));
            if (key is not null)
            {
                prefs.SetInt(key, prices[i]);
            }
        }
        // The chosen item's price, not the first item's: a late delivery must not charge one item's price for another.
        currentPrice = PriceOf(selectedIndex);
        ShowPrices();
    }

    public void ShowPrices()
    {
        for (var i = 0; i < PriceLabels.Count && i < prices.Count; i++)
        {
            PriceLabels[i].SetNumber(prices[i]);
        }
    }

    public void SelectedItemToBuy(int name)
    {
        if (name < 0 || name >= DetailImages.Count)
        {
            World.Log.LogError("Shop section {Prefix} has no item {Index}", itemNamePrefix, name);
            return;
        }
        currentDetails?.SetActive(false);
        currentDetails = DetailImages[name];
        currentDetails.SetActive(true);
        currentPrice = PriceOf(name);
        if (selector is not null && World.Ui.SelectedObject is { } pressed)
        {
            selector.Transform.SetParent(pressed.Transform, worldPositionStays: false);
        }
        selectedIndex = name;
        HideOrShowBuy();
    }

    public void HideOrShowBuy()
    {
        var record = Record();
        if (record is null)
        {
            return;
        }
        var owned = record.unlockedItems.Contains(ItemName(selectedIndex));
        BuyButton?.SetActive(!owned);
        AlreadyBoughtButton?.SetActive(owned);
        if (isMultiplier && record.multiplier >= 2)
        {
            // One multiplier at a time: another bought now could only shorten or weaken the one the player has.
            BuyButton?.SetActive(false);
            AlreadyActiveShield();
        }
        if (isShieldShop && record.currentShieldDamage >= 1)
        {
            AlreadyActiveShield();
        }
    }

    public void Buy()
    {
        if (settingsObject is null)
        {
            return;
        }
        if (prices.Count == 0)
        {
            // No price has arrived yet, so nothing can be sold (it would go for nothing).
            World.Log.LogInformation("Shop section {Prefix}: no prices yet; the purchase waits", itemNamePrefix);
            return;
        }
        if (isMultiplier && settingsObject.saveGame.multiplier >= 2)
        {
            World.Log.LogInformation("Shop section {Prefix}: a multiplier is already active; nothing bought", itemNamePrefix);
            AlreadyActiveShield();
            return;
        }
        var shown = totalCoins?.Text ?? string.Empty;
        var coins = int.TryParse(shown, NumberStyles.Integer, CultureInfo.CurrentCulture, out var parsed)
            ? parsed
            : settingsObject.saveGame.totalCurrentCoins;
        // Coins equal to the price buy the item.
        if (coins < currentPrice)
        {
            NotEnoughCoins();
            return;
        }
        var item = ItemName(selectedIndex);
        var price = currentPrice;
        settingsObject.PurchaseItem(item, price, additive, secondaryAdditive);
        World.Log.LogInformation("Shop section {Prefix}: bought {Item} for {Price} coins", itemNamePrefix, item, price);
        totalCoins?.SetNumber(settingsObject.saveGame.totalCurrentCoins);
        HideOrShowBuy();
        World.Services.Get<IAnalyticsService>()?.ItemAcquired(AcquisitionType.Soft, item, price);
    }

    public void NotEnoughCoins() => coinWarning?.SetActive(true);

    public void CloseCoinPopUp() => coinWarning?.SetActive(false);

    public void AlreadyActiveShield() => alreadyActive?.SetActive(true);

    public void UpdateAdditive(int val) => additive = val;

    public void UpdateSecondaryAdditive(int val) => secondaryAdditive = val;

    public void GoBack()
    {
        mainShop?.SetActive(true);
        GameObject.SetActive(false);
    }

    // An item without a built-in price is not given away.
    private int BuiltInPrice(int index) => index < fallbackPrices.Count ? fallbackPrices[index] : ShopPrices.MaxPrice;

    private int PriceOf(int index) => index >= 0 && index < prices.Count ? prices[index] : 0;

    private SaveInfo? Record() => settingsObject?.saveGame;
}
