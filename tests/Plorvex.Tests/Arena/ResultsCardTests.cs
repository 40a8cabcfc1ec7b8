using System.Globalization;
using Plorvex.Arena;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Arena;

/// <summary>What the results card shows: coin rows that read as the sums they pay, and its layout in each case.</summary>
[Collection("World")]
public sealed class ResultsCardTests
{
    public static TheoryData<int, float, float, string, string, bool> Rows => new()
    {
        // kills, time, coins per action -> kill row, time row, rounding note shown
        { 4, 30f, 0.5f, "4 x 0.5 = +2", "30 s x 0.5 = +15", false },
        { 1, 40f, 0.5f, "1 x 0.5 = 0.5 -> +0", "40 s x 0.5 = +20", true },
        { 3, 61f, 0.5f, "3 x 0.5 = 1.5 -> +2", "61 s x 0.5 = 30.5 -> +30", true },
        { 2, 11.6f, 1f, "2 x 1 = +2", "11.6 s x 1 = 11.6 -> +12", false },
        { 6, 61.43f, 0.5f, "6 x 0.5 = +3", "61.43 s x 0.5 = 30.71 -> +31", false },
        { 0, 59.99f, 0.5f, "0 x 0.5 = +0", "59.99 s x 0.5 = 29.99 -> +30", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_coin_row_shows_the_sum_it_pays(int kills, float time, float perAction, string killRow, string timeRow, bool note)
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;
        var coins = ScoreManager.Coins(perAction, kills, time);

        menu.GameOverMenu(kills, time, coins, perAction, 1, 0, 0f, 1);

        Assert.Equal(killRow, menu.killCoinsText!.Text);
        Assert.Equal(timeRow, menu.timeCoinsText!.Text);
        Assert.Equal(note, menu.roundingNote!.ActiveSelf);
        // The two rows add up to what the round pays.
        Assert.Equal(coins, Paid(killRow) + Paid(timeRow));
    }

    private static int Paid(string row) => int.Parse(row[(row.LastIndexOf('+') + 1)..], CultureInfo.InvariantCulture);
}
