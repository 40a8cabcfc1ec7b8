namespace Plorvex.Server.Wire;

/// <summary>
/// The save record's fields in the order the game's save file stores them, with their kinds. The game's file
/// layout, its JSON export and the server's check of an uploaded record all go by this one list.
/// </summary>
public static class SaveRecordFields
{
    public enum Kind : byte { Int32, Single, Names }

    public const string Items = "unlockedItems";

    public static readonly IReadOnlyList<(string Name, Kind Kind)> All =
    [
        ("totalCoinsEarned", Kind.Int32),
        ("totalCoinsSpent", Kind.Int32),
        ("totalCurrentCoins", Kind.Int32),
        ("highestKills", Kind.Int32),
        ("highestTimeSurived", Kind.Single),
        ("totalKills", Kind.Int32),
        ("totalShotsTaken", Kind.Int32),
        ("accuracy", Kind.Single),
        ("totalTime", Kind.Single),
        (Items, Kind.Names),
        ("purchasedHealth", Kind.Int32),
        ("currentShieldDamage", Kind.Int32),
        ("shieldRoundsLeft", Kind.Int32),
        ("multiplier", Kind.Int32),
        ("multiplierRoundsLeft", Kind.Int32),
    ];

    /// <summary>The position of the field called <paramref name="name"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
