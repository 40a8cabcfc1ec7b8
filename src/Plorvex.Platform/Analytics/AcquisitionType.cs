namespace Plorvex.Platform.Analytics;

/// <summary>The currency an item was acquired with.</summary>
public enum AcquisitionType
{
    /// <summary>In-game currency (coins).</summary>
    Soft = 0,
    Premium = 1,
}
