namespace Plorvex.Platform.Analytics;

/// <summary>Analytics events: a custom event with integer parameters and the two standard events the game sends.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name, IReadOnlyDictionary<string, int>? parameters = null);

    /// <summary>A video advert was watched to the end.</summary>
    void AdComplete(bool rewarded, string? network, string? placementId);

    /// <summary>An item was acquired; <paramref name="transactionContext"/> says where (for example the item name).</summary>
    void ItemAcquired(AcquisitionType currencyType, string transactionContext, float amount,
        string? itemId = null, string? itemType = null, string? level = null, string? transactionId = null);
}
