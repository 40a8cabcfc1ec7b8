/*
 * Plays whole sessions with the bot's player behaviours and judges them by the menu actions in its
 * report, together with the preferences and the save the game leaves behind. Each test prepares
 * its starting state first, either an untouched folder or preferences written before the menu
 * loads, then adds the bot and runs a fixed number of frames. Actions are matched by the start of
 * their text, so the wording of those entries is part of what the tests rely on.
 */
using Plorvex.Autoplay;
using Plorvex.Content.Menus;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class MenuBotTests
{
    [Fact]
    public void On_a_fresh_folder_the_bot_claims_the_reward_goes_through_the_tutorial_and_plays_and_shops_from_the_menu()
    {
        using var game = TestWorlds.Game(realVideo: true);
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        // 72000 frames are 20 minutes at 60 frames a second, room for the tutorial, several rounds
        // and enough coins for a purchase in one run.
        game.RunFrames(72000);

        var report = bot.Report();
        Assert.Empty(report.Errors);
        var actions = report.MenuActions;
        Assert.Equal("claimed the login reward of day 1", actions[0]);
        Assert.True(game.World.Prefs.HasKey(PreferenceKeys.TutorialComplete), "the tutorial was not completed");
        Assert.True(actions.Count(a => a.StartsWith("started ", StringComparison.Ordinal)) >= 3, string.Join("; ", actions));
        Assert.Contains(actions, a => a.StartsWith("started a Rumble game", StringComparison.Ordinal));
        // The day's challenge from the menu: the counted try, then practice; the report lists each round, the
        // counted one first and every later one (a restart from the results too) as practice.
        Assert.Equal(["started the daily challenge, counted", "started the daily challenge as practice"],
            actions.Where(a => a.StartsWith("started the daily challenge", StringComparison.Ordinal)).Select(a => a[..a.IndexOf(':', StringComparison.Ordinal)]));
        // Challenge entries begin with the day and the mode before a colon, so the expected day is
        // worked out from the world's own clock, not the machine's, and written in the same
        // yyyy-MM-dd form.
        var day = Plorvex.Server.Wire.DailyChallenge.DayOf(Plorvex.Platform.Storage.StoredTime.WithOffset(game.World.WallClock.Now)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var modes = report.Challenges.Select(c => c[..c.IndexOf(':', StringComparison.Ordinal)]).ToList();
        Assert.True(modes.Count >= 2 && modes[0] == day + " Daily" && modes.Skip(1).All(m => m == day + " Practice"), string.Join("; ", report.Challenges));
        Assert.Contains(actions, a => a.StartsWith("bought ", StringComparison.Ordinal));
        var save = Settings.Instance!.saveGame;
        Assert.True(save.totalCoinsSpent > 0);
        Assert.Contains("Skin0", save.unlockedItems);
    }

    [Fact]
    public void A_rumble_date_a_day_before_the_calendar_ends_reads_as_unreadable_and_the_bot_plays_rumble()
    {
        using var game = TestWorlds.Game(beforeMenu: w =>
        {
            w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            // One more day on this date passes DateTime.MaxValue, which DateTime arithmetic
            // answers with an exception; both error lists must stay empty and a Rumble game must
            // still start.
            w.Prefs.SetString(PreferenceKeys.RumblePlayed, "9999-12-31T23:00:00");
        });
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Rumble)));

        game.RunFrames(60 * 20);

        var report = bot.Report();
        Assert.Empty(report.Errors);
        Assert.Empty(game.Logs.Errors);
        Assert.Contains(report.MenuActions, a => a.StartsWith("started a Rumble game", StringComparison.Ordinal));
    }

    // A stored price the shop does not take (it shows the built-in one instead), for the cheapest character.
    [Theory]
    [InlineData("below one", -5)]
    [InlineData("nothing", 0)]
    public void A_stored_price_the_shop_does_not_show_does_not_send_the_bot_to_the_shop_and_back_forever(string why, int stored)
    {
        var characters = ShopCatalog.Sections[0];
        using var folder = new TempFolder();
        // Enough for the stored price, not for the built-in one the shop asks.
        File.WriteAllBytes(folder.File(SaveFile.FileName), SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 40 }));
        using var game = TestWorlds.Game(folder: folder, beforeMenu: w =>
        {
            w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            for (var i = 0; i < characters.Items.Count; i++)
            {
                // Only the first character gets the odd price; the others store their built-in
                // one, so nothing else can draw the bot to the shop.
                w.Prefs.SetInt(characters.PreferenceKey(i), i == 0 ? stored : characters.Items[i].FallbackPrice);
            }
        });
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        game.RunFrames(60 * 20);

        var report = bot.Report();
        Assert.Empty(report.Errors);
        Assert.True(report.MenuActions.Any(a => a.StartsWith("started a", StringComparison.Ordinal)), $"{why}: {string.Join("; ", report.MenuActions)}");
        // 40 coins cover a stored price of -5 or 0 but not the price asked, so any purchase would
        // mean the stored value had been charged.
        Assert.DoesNotContain(report.MenuActions, a => a.StartsWith("bought ", StringComparison.Ordinal));
    }
}
