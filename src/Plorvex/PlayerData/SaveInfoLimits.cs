using Plorvex.Server.Wire;

namespace Plorvex.PlayerData;

/// <summary>
/// The values the game itself can put into a save record (<see cref="SaveRecordLimits"/>, which the game server
/// applies to uploads too), applied to the game's own record: each value outside is moved to the nearest one inside.
/// </summary>
public static class SaveInfoLimits
{
    /// <summary>The largest coin multiplier the shop sells (a test holds the shop's catalogue to it).</summary>
    public const int LargestMultiplier = SaveRecordLimits.LargestMultiplier;

    /// <summary>A multiplier below 1 counts as 1, one above the largest sold as that largest.</summary>
    public static int Multiplier(int stored) => SaveRecordLimits.Multiplier(stored);

    /// <summary>Moves every value of <paramref name="record"/> inside the limits, in place; returns what changed, in field order.</summary>
    public static IReadOnlyList<SaveRecordLimits.Change> Clamp(SaveInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var wire = SaveRecordLayout.ToWire(record);
        var changes = SaveRecordLimits.Clamp(wire);
        if (changes.Count > 0)
        {
            SaveRecordLayout.CopyValues(wire, record);
        }
        return changes;
    }
}
