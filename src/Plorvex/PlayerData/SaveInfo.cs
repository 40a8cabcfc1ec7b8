using Microsoft.Extensions.Logging;

namespace Plorvex.PlayerData;

/// <summary>
/// The player's lasting progress. The fields, in this order, are the members of the save file; their names are
/// stored in it letter for letter. Every change that the record writes itself goes to its <see cref="File"/>.
/// </summary>
public sealed class SaveInfo
{
    public int totalCoinsEarned;
    public int totalCoinsSpent;
    public int totalCurrentCoins;
    public int highestKills;
    public float highestTimeSurived;
    public int totalKills;
    public int totalShotsTaken;
    public float accuracy;
    public float totalTime;
    public List<string> unlockedItems = new();
    public int purchasedHealth;
    public int currentShieldDamage;
    public int shieldRoundsLeft;
    public int multiplier = 1;
    public int multiplierRoundsLeft;

    public SaveInfo()
    {
    }

    public SaveInfo(SaveFile? file) => File = file;

    /// <summary>Where this record is written and read; not part of the stored record.</summary>
    public SaveFile? File { get; set; }

    /// <summary>
    /// Adds one finished arena game (coins already multiplied) to the totals, writes, then reports. With
    /// <paramref name="usesUpRound"/> the game also uses up one shield and one multiplier round, in the same write.
    /// </summary>
    public void SaveGameInfo(int coins, int kills, float time, int shots, bool usesUpRound = false)
    {
        totalCoinsEarned = Saturating.Add(totalCoinsEarned, coins);
        totalCurrentCoins = Saturating.Add(totalCurrentCoins, coins);
        totalKills = Saturating.Add(totalKills, kills);
        totalShotsTaken = Saturating.Add(totalShotsTaken, shots);
        totalTime = Saturating.Add(totalTime, time);
        accuracy = totalShotsTaken == 0 ? 0f : 100f * totalKills / totalShotsTaken;
        if (kills > highestKills)
        {
            highestKills = kills;
        }
        if (time > highestTimeSurived)
        {
            highestTimeSurived = time;
        }
        if (usesUpRound)
        {
            SubtractShield();
            SubtractMultiplier();
        }
        SaveToFile();

        var service = BoundFile.FindGameService();
        if (service is null)
        {
            return;
        }
        service.UpdateLeaderboard(GPGSIds.leaderboard_all_time_kills, totalKills);
        service.UpdateLeaderboard(GPGSIds.leaderboard_total_time_survived, Saturating.ToInt(MathF.Floor(totalTime)));
        service.UpdateIncremental(GPGSIds.achievement_10_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_50_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_100_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_250_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_500_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_750_kills, kills);
        service.UpdateIncremental(GPGSIds.achievement_1000_kills, kills);
    }

    /// <summary>Writes this record to the save file, creating it if needed.</summary>
    public void SaveToFile() => BoundFile.Write(this);

    /// <summary>Adds reward coins and writes the file, which must already exist.</summary>
    public void AdditionalCoins(int coins)
    {
        var file = BoundFile;
        file.Log.LogInformation("Coins before reward: {Coins}", totalCurrentCoins);
        totalCurrentCoins = Saturating.Add(totalCurrentCoins, coins);
        file.WriteExisting(this);
    }

    /// <summary>
    /// Adds the coins of a reward that is paid once and lists <paramref name="receipt"/> among the items in the same
    /// write, so whoever pays can tell afterwards, even after a crash, that it was paid.
    /// </summary>
    public void AdditionalCoins(int coins, string receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        var file = BoundFile;
        file.Log.LogInformation("Coins before reward {Receipt}: {Coins}", receipt, totalCurrentCoins);
        totalCurrentCoins = Saturating.Add(totalCurrentCoins, coins);
        unlockedItems.Add(receipt);
        file.WriteExisting(this);
    }

    /// <summary>Zeroes the coin, kill and time figures and writes the file, which must already exist.</summary>
    public void ResetSaveGameInfo()
    {
        totalTime = 0f;
        totalCurrentCoins = 0;
        highestKills = 0;
        highestTimeSurived = 0f;
        totalKills = 0;
        totalCoinsEarned = 0;
        totalCoinsSpent = 0;
        BoundFile.WriteExisting(this);
    }

    /// <summary>Spends <paramref name="price"/> (the balance may go below 0; callers check it) and grants the item.</summary>
    public void PurchaseItem(string itemNumber, int price, int additive, int secondaryAdditive)
    {
        ArgumentNullException.ThrowIfNull(itemNumber);
        totalCoinsSpent = Saturating.Add(totalCoinsSpent, price);
        totalCurrentCoins = Saturating.Subtract(totalCurrentCoins, price);
        var kind = ItemKinds.Of(itemNumber);
        switch (kind)
        {
            case ItemKind.Heart:
                purchasedHealth = Saturating.Add(purchasedHealth, additive);
                break;
            case ItemKind.Shield:
                currentShieldDamage = Saturating.Add(currentShieldDamage, additive);
                shieldRoundsLeft = Saturating.Add(shieldRoundsLeft, secondaryAdditive);
                break;
            case ItemKind.Multiplier:
                if (multiplier < 2 || multiplier == additive)
                {
                    multiplier = additive;
                    multiplierRoundsLeft = Saturating.Add(multiplierRoundsLeft, secondaryAdditive);
                }
                else
                {
                    // Over another active multiplier the player keeps the better factor and the longer count, never less.
                    multiplier = Math.Max(multiplier, additive);
                    multiplierRoundsLeft = Math.Max(multiplierRoundsLeft, secondaryAdditive);
                }
                break;
        }
        if (kind?.IsListedWhenBought() ?? true)
        {
            unlockedItems.Add(itemNumber);
        }
        SaveToFile();
    }

    /// <summary>Uses up one shield round; the shield is gone with the last one. Does not write.</summary>
    public void SubtractShield()
    {
        if (shieldRoundsLeft > 0)
        {
            shieldRoundsLeft--;
            if (shieldRoundsLeft == 0)
            {
                currentShieldDamage = 0;
            }
        }
    }

    /// <summary>Uses up one multiplier round; the multiplier is back to 1 with the last one. Does not write.</summary>
    public void SubtractMultiplier()
    {
        if (multiplierRoundsLeft > 0)
        {
            multiplierRoundsLeft--;
            if (multiplierRoundsLeft == 0)
            {
                multiplier = 1;
            }
        }
    }

    /// <summary>
    /// The record stored in the file. With no file, the file is created holding this record and a new default
    /// record is returned. An unreadable file throws <see cref="SaveFileFormatException"/> and is left as it is.
    /// </summary>
    public SaveInfo LoadGame()
    {
        var file = BoundFile;
        if (file.RefusedBecause is not null)
        {
            // The file on disk was never read: this run's record lives in memory only.
            return this;
        }
        if (file.Exists)
        {
            return file.Read();
        }
        file.Write(this);
        return new SaveInfo(file);
    }

    /// <summary>Replaces the file with one holding this record, unchanged, and returns a new default record.</summary>
    public SaveInfo ResetGame()
    {
        var file = BoundFile;
        // One atomic replace stands in for delete-then-create: a crash in between must not leave no file.
        file.Write(this);
        return new SaveInfo(file);
    }

    private SaveFile BoundFile =>
        File ?? throw new InvalidOperationException("This save record is not bound to a save file.");
}
