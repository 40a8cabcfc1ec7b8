/*
 * Runs two sessions on one save folder, 37 hours apart, so that the second opens with a reminder
 * to collect. It then takes the notice through a round, back to the menu and through a second menu
 * load, reading the coins from the save file to show that the reward is paid once.
 */
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.Services;

/// <summary>The due reminder's notice and its Collect control belong to the main menu, not to a round.</summary>
[Collection("World")]
public sealed class ReminderNoticePlaceTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(SceneIndex.Arena)]
    [InlineData(SceneIndex.RumbleArena)]
    [InlineData(SceneIndex.Tutorial)]
    public void The_collect_notice_leaves_when_a_round_starts_and_is_back_on_the_menu_to_pay_once(int round)
    {
        using (var first = TestWorlds.Game(folder: _folder, now: TestWorlds.FirstDay))
        {
            first.Quit();
        }
        using var run = TestWorlds.Game(folder: _folder, now: TestWorlds.FirstDay + TimeSpan.FromHours(37));
        var manager = run.Hub.GetComponent<NotificationManager>()!;
        Assert.NotNull(manager.CollectButton);
        // Keep the label itself: the manager's property turns null in the round, and only this
        // reference can show that the object was destroyed.
        var notice = manager.NoticeLabel!;

        run.World.Scenes.LoadScene(round);
        run.RunFrames(3);
        Assert.Null(manager.CollectButton);
        Assert.Null(manager.NoticeLabel);
        Assert.True(notice.IsDestroyed, "the notice followed the player into the round");
        // Waiting one second longer than the notice's own display time rules out one that turns up
        // late in the round.
        run.RunFor(manager.NoticeSeconds + 1f);
        Assert.Null(manager.NoticeLabel);

        run.World.Scenes.LoadScene(SceneIndex.MainMenu);
        run.RunFrames(3);
        Assert.NotNull(manager.CollectButton);
        manager.CollectButton!.Click();
        run.RunFrames(2);
        Assert.Equal(50, run.ReadFile().totalCurrentCoins);
        Assert.Null(manager.NoticeLabel);

        // A second menu load must offer nothing more: the coins stay at 50 and the stored flag
        // reads 0.
        run.World.Scenes.LoadScene(SceneIndex.MainMenu);
        run.RunFrames(3);
        Assert.Null(manager.CollectButton);
        Assert.Equal(50, run.ReadFile().totalCurrentCoins);
        Assert.Equal(0, run.World.Prefs.GetInt(PreferenceKeys.AndroidMissNotif));
    }
}
