/*
 * Copies a decoded save into a `SaveInfo`, looking up each value by its serialized member name and
 * rebuilding the one list from the private fields a `List<string>` is stored as.
 */
using System.Formats.Nrbf;
using Plorvex.PlayerData;

namespace Plorvex.Testing;

/// <summary>
/// Builds a save record from what System.Formats.Nrbf decoded: the second reader the tests compare ours with and
/// the benchmarks time ours against. Compiled into both projects.
/// </summary>
public static class NrbfSaveInfo
{
    public static SaveInfo FromRecord(ClassRecord root)
    {
        var list = root.GetClassRecord("unlockedItems")!;
        var size = list.GetInt32("_size");
        // `_items` is the list's backing array, as long as its capacity, so `_size` decides how
        // many slots count: with three items in an array of four, the loop copies slots 0 to 2 and
        // leaves out the unused slot 3.
        var slots = ((SZArrayRecord<string?>)list.GetArrayRecord("_items")!).GetArray();
        var items = new List<string>(size);
        for (var i = 0; i < size; i++)
        {
            items.Add(slots[i]!);
        }
        // The quoted names must match the stream letter for letter, `highestTimeSurived` included,
        // so renaming a property here must leave its string alone.
        return new SaveInfo
        {
            totalCoinsEarned = root.GetInt32("totalCoinsEarned"),
            totalCoinsSpent = root.GetInt32("totalCoinsSpent"),
            totalCurrentCoins = root.GetInt32("totalCurrentCoins"),
            highestKills = root.GetInt32("highestKills"),
            highestTimeSurived = root.GetSingle("highestTimeSurived"),
            totalKills = root.GetInt32("totalKills"),
            totalShotsTaken = root.GetInt32("totalShotsTaken"),
            accuracy = root.GetSingle("accuracy"),
            totalTime = root.GetSingle("totalTime"),
            unlockedItems = items,
            purchasedHealth = root.GetInt32("purchasedHealth"),
            currentShieldDamage = root.GetInt32("currentShieldDamage"),
            shieldRoundsLeft = root.GetInt32("shieldRoundsLeft"),
            multiplier = root.GetInt32("multiplier"),
            multiplierRoundsLeft = root.GetInt32("multiplierRoundsLeft"),
        };
    }
}
