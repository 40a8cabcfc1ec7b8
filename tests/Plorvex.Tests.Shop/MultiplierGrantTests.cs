using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>A multiplier granted over an active one: the player never loses the better factor or games already held.</summary>
[Collection("World")]
public sealed class MultiplierGrantTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    // active factor, games left; granted factor, games => factor, games after
    [InlineData(1, 0, 2, 5, 2, 5)]
    [InlineData(2, 3, 2, 5, 2, 8)] // the same factor adds its games
    [InlineData(3, 4, 2, 5, 3, 5)] // the better factor stays, for the longer count
    [InlineData(3, 9, 2, 5, 3, 9)]
    [InlineData(2, 3, 3, 5, 3, 5)]
    [InlineData(2, 7, 3, 5, 3, 7)]
    public void A_granted_multiplier_keeps_the_better_factor_and_the_longer_count(int factor0, int games0, int factor, int games,
        int factorAfter, int gamesAfter)
    {
        var file = new SaveFile(Path.Combine(_folder.Path, SaveFile.FileName), NullLogger.Instance);
        var record = new SaveInfo(file) { multiplier = factor0, multiplierRoundsLeft = games0 };

        record.PurchaseItem("Multiplier0", 0, factor, games);

        Assert.Equal((factorAfter, gamesAfter), (record.multiplier, record.multiplierRoundsLeft));
        Assert.Equal((factorAfter, gamesAfter), (file.Read().multiplier, file.Read().multiplierRoundsLeft));
    }

    [Fact]
    public void The_day_five_reward_over_a_bought_triple_keeps_the_triple()
    {
        var morning = new DateTime(2026, 12, 23, 9, 0, 0);
        using var menu = new MenuWorld(p =>
        {
            p.SetInt(PreferenceKeys.LoginRewardDay, 4);
            PreferenceDates.Write(p, PreferenceKeys.RewardDate, morning.Date.AddDays(-1));
        }, s =>
        {
            s.multiplier = 3;
            s.multiplierRoundsLeft = 4;
        }, now: morning);

        menu.Click("Claim Button");

        var save = menu.ReadSave();
        Assert.Equal((3, 5), (save.multiplier, save.multiplierRoundsLeft));
        Assert.Equal(5, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
    }
}
