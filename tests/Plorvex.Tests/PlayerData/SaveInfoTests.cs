/*
 * Checks the save record's arithmetic and its trips to and from disk. A new fixture is built for
 * each test case, with its own temporary folder and a file handle inside it; nothing exists at
 * that path until a test writes there. Most tests set up a record, call one operation, then
 * compare both the live object and what is read back, because a change may reach memory without
 * reaching the file. Comparison goes through SaveRecords, which turns a record into one exact
 * string. Records built without a file handle serve the cases where nothing should be written.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Assigned in the constructor rather than in an initializer, because it needs the instance
    /// field _folder, which is already set by then.
    /// </summary>
    private readonly SaveFile _file;

    public SaveInfoTests() => _file = new SaveFile(_folder.File(SaveFile.FileName), NullLogger.Instance);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_new_record_holds_the_defaults()
    {
        var record = new SaveInfo();
        // The order is that of SaveRecords.Describe: floats appear as eight hex digits, and the
        // number after the brackets is the item count. The one value that is not zero is the
        // multiplier, 1, so coins or scores scaled by it keep their size.
        Assert.Equal("0|0|0|0|00000000|0|0|00000000|00000000|[]|0|0|0|0|1|0", SaveRecords.Describe(record));
    }

    [Theory]
    // start kills, start shots, best kills, best time, game kills, game shots, game time => accuracy, best kills, best time
    [InlineData(0, 0, 0, 0f, 3, 10, 5f, 30f, 3, 5f)]
    [InlineData(0, 0, 0, 0f, 0, 0, 5f, 0f, 0, 5f)]
    [InlineData(4, 8, 4, 10f, 4, 8, 10f, 50f, 4, 10f)] // equal kills and time leave the bests
    [InlineData(4, 8, 4, 10f, 5, 2, 10.5f, 90f, 5, 10.5f)]
    [InlineData(1, 3, 9, 60f, 0, 0, 1f, 33.333332f, 9, 60f)]
    public void Saving_a_game_updates_totals_accuracy_and_bests(int kills0, int shots0, int bestKills0, float bestTime0,
        int kills, int shots, float time, float accuracy, int bestKills, float bestTime)
    {
        // totalTime starts at 100 so that adding the game's time can be told apart from
        // overwriting it.
        var record = new SaveInfo(_file) { totalKills = kills0, totalShotsTaken = shots0, highestKills = bestKills0, highestTimeSurived = bestTime0, totalTime = 100f };
        record.SaveGameInfo(coins: 12, kills, time, shots);

        Assert.Equal(accuracy, record.accuracy);
        Assert.Equal(bestKills, record.highestKills);
        Assert.Equal(bestTime, record.highestTimeSurived);
        Assert.Equal(kills0 + kills, record.totalKills);
        Assert.Equal(shots0 + shots, record.totalShotsTaken);
        Assert.Equal(100f + time, record.totalTime);
        Assert.Equal(12, record.totalCoinsEarned);
        Assert.Equal(12, record.totalCurrentCoins);
        // SaveGameInfo writes by itself; no separate SaveToFile call is needed for the file to
        // match the record.
        SaveRecords.Equal(record, _file.Read());
    }

    [Theory]
    // item, price, additive, secondary; record before: shield, shield rounds, multiplier, multiplier rounds, health
    // => after: shield, shield rounds, multiplier, multiplier rounds, health, listed names
    [InlineData("Shield0", 0, 1, 1, 1, 2, 1, 0, 0, 2, 3, 1, 0, 0, "")]
    [InlineData("Multiplier0", 0, 2, 5, 0, 0, 3, 4, 0, 0, 0, 3, 5, 0, "")] // the better factor stays
    [InlineData("Heart1", 0, 25, 0, 0, 0, 1, 0, 10, 0, 0, 1, 0, 35, "Heart1")]
    [InlineData("Skin3", 0, 7, 7, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, "Skin3")]
    [InlineData("HeartShield", 0, 5, 5, 0, 0, 1, 0, 0, 0, 0, 1, 0, 5, "HeartShield")] // the first matching rule wins
    [InlineData("heart0", 0, 5, 5, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, "heart0")] // case-sensitive: an unlockable
    public void Purchases_are_told_apart_by_the_name(string item, int price, int additive, int secondary,
        int shield0, int shieldRounds0, int multiplier0, int multiplierRounds0, int health0,
        int shield, int shieldRounds, int multiplier, int multiplierRounds, int health, string listed)
    {
        var record = new SaveInfo(_file)
        {
            currentShieldDamage = shield0, shieldRoundsLeft = shieldRounds0, multiplier = multiplier0,
            multiplierRoundsLeft = multiplierRounds0, purchasedHealth = health0,
        };
        record.PurchaseItem(item, price, additive, secondary);

        // Comparing the five counters as one tuple also catches a purchase that touches a counter
        // belonging to another kind of item.
        Assert.Equal((shield, shieldRounds, multiplier, multiplierRounds, health),
            (record.currentShieldDamage, record.shieldRoundsLeft, record.multiplier, record.multiplierRoundsLeft, record.purchasedHealth));
        Assert.Equal(listed, string.Join(",", record.unlockedItems));
        SaveRecords.Equal(record, _file.Read());
    }

    [Fact]
    public void Buying_spends_without_checking_the_balance_and_lists_repeats_twice()
    {
        // Two purchases at 80 from a balance of 100 give 100 - 160 = -60. A caller that wants to
        // forbid debt has to compare price and balance before calling.
        var record = new SaveInfo(_file) { totalCurrentCoins = 100 };
        record.PurchaseItem("Heart0", 80, 10, 0);
        record.PurchaseItem("Heart0", 80, 10, 0);

        Assert.Equal(-60, record.totalCurrentCoins);
        Assert.Equal(160, record.totalCoinsSpent);
        Assert.Equal(20, record.purchasedHealth);
        Assert.Equal(["Heart0", "Heart0"], record.unlockedItems);
        Assert.Equal(-60, _file.Read().totalCurrentCoins);
    }

    [Theory]
    // rounds before, points before => rounds after, points after
    [InlineData(2, 5, 1, 5)]
    [InlineData(1, 5, 0, 0)]
    [InlineData(0, 5, 0, 5)]
    [InlineData(-1, 5, -1, 5)]
    public void Using_up_shield_and_multiplier_rounds(int rounds, int points, int roundsAfter, int pointsAfter)
    {
        // This record has no file, and SaveToFile throws on such a record, so the two subtract
        // calls must work in memory only.
        var record = new SaveInfo { shieldRoundsLeft = rounds, currentShieldDamage = points, multiplierRoundsLeft = rounds, multiplier = points };
        record.SubtractShield();
        record.SubtractMultiplier();

        Assert.Equal((roundsAfter, pointsAfter), (record.shieldRoundsLeft, record.currentShieldDamage));
        // the multiplier falls back to 1, not 0
        Assert.Equal((roundsAfter, pointsAfter == 0 ? 1 : pointsAfter), (record.multiplierRoundsLeft, record.multiplier));
    }

    [Fact]
    public void Loading_without_a_file_creates_it_with_the_receiver_and_returns_defaults()
    {
        // The 40 coins tell the two records apart: the file gets the receiver's values, while the
        // caller gets a separate record with defaults.
        var receiver = new SaveInfo(_file) { totalCurrentCoins = 40 };
        var loaded = receiver.LoadGame();

        SaveRecords.Equal(new SaveInfo(), loaded);
        // The returned record carries the same file handle, so the caller can save it straight
        // away.
        Assert.Same(_file, loaded.File);
        Assert.Equal(40, _file.Read().totalCurrentCoins);
    }

    [Fact]
    public void Loading_returns_what_the_file_holds()
    {
        var stored = new SaveInfo(_file) { totalKills = 9, unlockedItems = ["Skin0", "World1"] };
        stored.SaveToFile();

        // The loading record is a new one with defaults, so the values compared below can only
        // come from the file.
        var loaded = new SaveInfo(_file).LoadGame();

        SaveRecords.Equal(stored, loaded);
        Assert.NotSame(stored, loaded);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { (byte)'h', (byte)'i' })]
    public void An_unreadable_file_fails_the_load_and_stays_as_it_was(byte[] content)
    {
        File.WriteAllBytes(_file.Path, content);
        Assert.Throws<SaveFileFormatException>(() => new SaveInfo(_file).LoadGame());
        // A failed load must not replace the content with defaults, since the caller still needs
        // the bytes to keep them aside.
        Assert.Equal(content, File.ReadAllBytes(_file.Path));
    }

    [Fact]
    public void A_file_with_an_old_tail_after_the_end_record_is_read()
    {
        var longer = new SaveInfo { unlockedItems = ["Skin0", "Skin1", "Skin2", "Skin3", "Skin4", "Skin5"] };
        var shorter = new SaveInfo { totalCurrentCoins = 3, unlockedItems = ["Gun0"] };
        // The longer file supplies the buffer. Overlaying the shorter one leaves a stale tail
        // behind its end record, and the reader has to stop at that record instead of rejecting
        // the rest.
        var bytes = SaveInfoWriter.Write(longer);
        SaveInfoWriter.Write(shorter).CopyTo(bytes, 0);
        File.WriteAllBytes(_file.Path, bytes);

        SaveRecords.Equal(shorter, _file.Read());
    }

    [Fact]
    public void Saving_replaces_a_longer_file_with_exactly_the_new_bytes()
    {
        // The longer file must be written first: only then would a save that overwrites without
        // truncating leave extra bytes for the comparison to find.
        new SaveInfo(_file) { unlockedItems = ["Skin0", "Skin1", "Skin2", "Skin3", "Skin4"] }.SaveToFile();
        var shorter = new SaveInfo(_file);
        shorter.SaveToFile();

        Assert.Equal(SaveInfoWriter.Write(shorter), File.ReadAllBytes(_file.Path));
    }

    [Fact]
    public void Resetting_the_game_rewrites_the_file_with_the_receiver_and_returns_defaults()
    {
        new SaveInfo(_file) { totalCurrentCoins = 999 }.SaveToFile();
        // Three balances are in play: 999 on disk, 5 in the receiver and 0 in the returned record.
        // After the call the file holds 5, so the defaults reach the disk only when the returned
        // record is saved.
        var receiver = new SaveInfo(_file) { totalCurrentCoins = 5 };

        var fresh = receiver.ResetGame();

        SaveRecords.Equal(new SaveInfo(), fresh);
        Assert.Equal(5, _file.Read().totalCurrentCoins);
    }

    [Fact]
    public void Reset_save_info_zeroes_coins_kills_and_times_only()
    {
        var record = new SaveInfo(_file)
        {
            totalCoinsEarned = 1, totalCoinsSpent = 2, totalCurrentCoins = 3, highestKills = 4, highestTimeSurived = 5,
            totalKills = 6, totalShotsTaken = 7, accuracy = 8, totalTime = 9, unlockedItems = ["Skin0"], purchasedHealth = 11,
            currentShieldDamage = 12, shieldRoundsLeft = 13, multiplier = 3, multiplierRoundsLeft = 15,
        };
        // The file has to exist first, because ResetSaveGameInfo fails without one.
        record.SaveToFile();
        record.ResetSaveGameInfo();

        // Shots (7) and accuracy (41000000, the bits of 8f) survive, as do the unlocked item,
        // health, shield and multiplier.
        Assert.Equal("0|0|0|0|00000000|0|7|41000000|00000000|[Skin0]|1|11|12|13|3|15", SaveRecords.Describe(_file.Read()));
    }

    [Fact]
    public void Reward_coins_are_added_and_written()
    {
        var record = new SaveInfo(_file) { totalCurrentCoins = 10, totalCoinsEarned = 10 };
        record.SaveToFile();
        record.AdditionalCoins(50);

        Assert.Equal(60, _file.Read().totalCurrentCoins);
        // Reward coins raise the balance but do not count as earned, so the earned total stays at
        // 10.
        Assert.Equal(10, _file.Read().totalCoinsEarned);
    }

    [Fact]
    public void Reward_coins_and_reset_fail_when_the_file_has_vanished_after_changing_the_record()
    {
        var record = new SaveInfo(_file) { totalCurrentCoins = 10, totalKills = 3 };

        // The record has never been saved, so there is no file. The addition happens before the
        // write, which is why the balance is 15 afterwards although the call threw.
        Assert.Throws<FileNotFoundException>(() => record.AdditionalCoins(5));
        Assert.Equal(15, record.totalCurrentCoins);
        Assert.Throws<FileNotFoundException>(record.ResetSaveGameInfo);
        Assert.Equal(0, record.totalKills);
        Assert.False(File.Exists(_file.Path));

        // SaveToFile creates a missing file, unlike the two calls above.
        record.SaveToFile();
        Assert.True(File.Exists(_file.Path));
    }

    /// <summary>Every counter a little below its type's largest value (the balance at the bottom for spending).</summary>
    private SaveInfo NearTheLimits() => new(_file)
    {
        totalCoinsEarned = int.MaxValue - 1, totalCoinsSpent = int.MaxValue - 1, totalCurrentCoins = int.MaxValue - 1,
        totalKills = int.MaxValue - 1, totalShotsTaken = int.MaxValue - 1, totalTime = float.MaxValue, accuracy = 100f,
        purchasedHealth = int.MaxValue - 1, currentShieldDamage = int.MaxValue - 1, shieldRoundsLeft = int.MaxValue - 1,
        multiplier = 2, multiplierRoundsLeft = int.MaxValue - 1,
    };

    [Theory]
    // what is done => the counters it touches, as "field=value" after it
    [InlineData("reward", "totalCurrentCoins=2147483647")]
    [InlineData("round", "totalCoinsEarned=2147483647 totalCurrentCoins=2147483647 totalKills=2147483647 totalShotsTaken=2147483647 totalTime=3.4028235E+38")]
    [InlineData("heart", "purchasedHealth=2147483647")]
    [InlineData("shield", "currentShieldDamage=2147483647 shieldRoundsLeft=2147483647")]
    [InlineData("multiplier", "multiplierRoundsLeft=2147483647")]
    [InlineData("spend", "totalCoinsSpent=2147483647 totalCurrentCoins=-2147483648")]
    public void Counters_stop_at_their_types_limit_instead_of_wrapping(string operation, string expected)
    {
        var record = NearTheLimits();
        record.SaveToFile();
        switch (operation)
        {
            case "reward": record.AdditionalCoins(50); break;
            // float.MaxValue + 1e38f would overflow to infinity, so the time total has to be held
            // at float.MaxValue, shown as 3.4028235E+38.
            case "round": record.SaveGameInfo(coins: 50, kills: 3, time: 1e38f, shots: 7); break;
            case "heart": record.PurchaseItem("Heart0", 0, 5, 0); break;
            case "shield": record.PurchaseItem("Shield0", 0, 5, 5); break;
            case "multiplier": record.PurchaseItem("Multiplier0", 0, 2, 5); break;
            // Spending lowers the balance, so this case starts one above int.MinValue. The spent
            // total still starts near the top, and one purchase tests both ends.
            default: record.totalCurrentCoins = int.MinValue + 1; record.PurchaseItem("Skin1", 50, 0, 0); break;
        }

        // The expected values are looked up in the file, so a limit that held in memory but was
        // lost in writing would fail too.
        var stored = _file.Read();
        foreach (var pair in expected.Split(' '))
        {
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The layout table turns a field name into its accessors, so the expected text can
            // name fields directly.
            var field = SaveRecordLayout.Fields[SaveRecordLayout.IndexOf(name)];
            var shown = field.Kind == SaveRecordLayout.FieldKind.Int32
                ? field.GetInt(stored).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : field.GetFloat(stored).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(value, shown);
        }
    }

    [Fact]
    public void A_record_without_a_file_refuses_to_write()
    {
        // The record is built before Assert.Throws runs, so the exception can only come from
        // SaveToFile and not from the constructor.
        Assert.Throws<InvalidOperationException>(new SaveInfo().SaveToFile);
    }
}
