/*
 * Follows the returning-player reminder and its coins across several app runs over one temporary
 * folder. A run that quits schedules the reminder and stores its identifier; a later run opens at
 * a chosen clock time, optionally with the identifier of the notification it was opened from, and
 * the test checks coins, events, schedule and notices. Ending a run by Quit or by Dispose is a
 * deliberate choice: only a quit schedules a reminder, while a bare Dispose plays the part of a
 * crash.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Notifications;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;
using Plorvex.Services;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

[Collection("World")]
public sealed class NotificationManagerTests : IDisposable
{
    private const string MissYou50 = "We haven't seen you in a while! Here is 50 coins to get you started";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Total over all runs of one test, so an assertion of 1 after several openings means one
    /// payment altogether.
    /// </summary>
    private int _coinEvents;

    public void Dispose() => _folder.Dispose();

    /// <summary>A run of the app; its coin events are counted from before the first frame.</summary>
    private TestWorld Open(TimeSpan? later = null, string? fromNotification = null)
    {
        // Subscribed before the world starts, because coins for opening from a reminder are paid
        // during the start. The event is static and each opening subscribes again, so the counts
        // of 1 below also rely on an earlier run's handler being gone when the next one pays.
        NotificationManager.NotifCoinsCollected += () => _coinEvents++;
        return TestWorlds.Game(folder: _folder, now: TestWorlds.FirstDay + (later ?? TimeSpan.Zero), fromNotification: fromNotification);
    }

    /// <summary>
    /// Casts to the desktop service because the tests read its channels and its scheduled and
    /// displayed lists.
    /// </summary>
    private static DesktopNotificationService Service(TestWorld run) =>
        (DesktopNotificationService)run.World.Services.Get<INotificationService>()!;

    private static NotificationManager Manager(TestWorld run) => run.Hub.GetComponent<NotificationManager>()!;

    /// <summary>Opens and quits once, leaving a returning-player reminder scheduled; its identifier.</summary>
    private int QuitOnce(TimeSpan? later = null)
    {
        var run = Open(later);
        // The quit is what schedules the reminder and stores its identifier, so it must come
        // before the stored value is read.
        run.Quit();
        return ReadStoredId();
    }

    /// <summary>The stored reminder identifier, read from the preference file without starting the app.</summary>
    private int ReadStoredId() =>
        new PreferenceStore(new DataFolder(_folder.Path), NullLogger.Instance, new ManualWallClock(TestWorlds.FirstDay))
            .GetInt(PreferenceKeys.AndroidMissNotif);

    [Fact]
    public void A_fresh_install_registers_the_channel_and_grants_nothing()
    {
        using var run = Open();
        var service = Service(run);

        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", NotificationImportance.High, "Game notifications"),
            Assert.Single(service.Channels));
        // Zero means that no reminder is outstanding; it is also what the preference returns to
        // after a payment.
        Assert.Equal(0, Manager(run).andoirdMissYouIdentifier);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(0, _coinEvents);
        Assert.Empty(service.Scheduled);
        Assert.Empty(Manager(run).DueNotices);
        Assert.Null(Manager(run).NoticeLabel);
    }

    [Fact]
    public void Quitting_schedules_the_reminder_with_its_exact_text_36_hours_ahead_and_keeps_its_identifier()
    {
        var run = Open();
        Assert.Equal(50, Manager(run).CoinsOnMissYou);
        var service = Service(run);

        // Signals the quit but leaves the world standing, so the schedule and the preferences can
        // still be inspected before Dispose.
        run.World.NotifyQuit();

        var scheduled = Assert.Single(service.Scheduled);
        // Pins the generated wording to the literal, so that a change in either one shows up here.
        Assert.Equal(MissYou50, NotificationManager.MissYouText(50));
        Assert.Equal(("default_channel", "Plorvex", MissYou50, TestWorlds.FirstDay.AddHours(36)),
            (scheduled.ChannelId, scheduled.Title, scheduled.Text, scheduled.FireTime));
        Assert.Equal(scheduled.Id, Manager(run).andoirdMissYouIdentifier);
        // The identifier has to outlive the process: the next run compares the notification it was
        // opened from with this preference.
        Assert.Equal(scheduled.Id, run.World.Prefs.GetInt(PreferenceKeys.AndroidMissNotif));
        run.Dispose();
    }

    [Fact]
    public void Opening_from_the_reminder_pays_the_coins_once_and_raises_the_event_once()
    {
        var id = QuitOnce();
        // Hour 40 is past the 36-hour delay, so the reminder has come due, which payment requires
        // as well as the right identifier.
        using (var tapped = Open(TimeSpan.FromHours(40), fromNotification: id.ToString()))
        {
            Assert.Equal(50, tapped.Hub.saveGame.totalCurrentCoins);
            // Checked in memory and on disk, since the coins must already be saved when the start
            // is over.
            Assert.Equal(50, tapped.ReadFile().totalCurrentCoins);
            Assert.Equal(1, _coinEvents);
            Assert.DoesNotContain(Service(tapped).Scheduled, n => n.Id == id);
            Assert.Empty(Service(tapped).Displayed);
            // Opening clears the schedule and the display, but the text is still offered as a
            // notice inside the game.
            Assert.Equal([MissYou50], Manager(tapped).DueNotices);
        }
        // the run above ended without its quit (a crash): the same identifier once more pays nothing
        using (var again = Open(TimeSpan.FromHours(41), fromNotification: id.ToString()))
        {
            Assert.Equal(50, again.Hub.saveGame.totalCurrentCoins);
            Assert.Equal(1, _coinEvents);
        }
        // Opened without an identifier, to show that an ordinary start does not pay for the old
        // reminder either.
        using var later = Open(TimeSpan.FromHours(42));
        Assert.Equal(50, later.ReadFile().totalCurrentCoins);
        Assert.Equal(1, _coinEvents);
    }

    [Fact]
    public void A_crash_after_the_service_starts_and_before_the_coins_loses_nothing()
    {
        var id = QuitOnce();
        // The same argument a launch from the notification would supply, handed to the service
        // directly because no game is started here.
        var opened = new Dictionary<string, string> { [DesktopNotificationService.OpenedArgument] = id.ToString() };
        // killed once the notification service was built, before the game got to its start
        _ = new DesktopNotificationService(new DataFolder(_folder.Path), NullLogger.Instance,
            new ManualWallClock(TestWorlds.FirstDay.AddHours(40)), opened, new SilentNotifier());

        // The reminder must still be payable: had merely building the service used up the
        // identifier, the 50 coins would be lost.
        using (var again = Open(TimeSpan.FromHours(41), fromNotification: id.ToString()))
        {
            Assert.Equal(50, again.Hub.saveGame.totalCurrentCoins);
            Assert.Equal(1, _coinEvents);
        }
        // Third opening with the same identifier, now after the payment, so the total stays at 50.
        using var later = Open(TimeSpan.FromHours(42), fromNotification: id.ToString());
        Assert.Equal(50, later.ReadFile().totalCurrentCoins);
        Assert.Equal(1, _coinEvents);
    }

    [Fact]
    public void A_crash_after_the_coins_are_saved_and_before_the_reminder_is_marked_pays_nothing_twice()
    {
        var id = QuitOnce();
        // Copies the two files that mark a reminder as handled while it is still unpaid, to be put
        // back after the paying run.
        var marks = new[] { PreferenceStore.FileName, DesktopNotificationService.FileName }
            .ToDictionary(name => name, name => File.ReadAllBytes(_folder.File(name)));
        using (var paid = Open(TimeSpan.FromHours(40), fromNotification: id.ToString()))
        {
            Assert.Equal(50, paid.ReadFile().totalCurrentCoins);
        }
        // killed right after the save was written: neither the preference nor the schedule holds the mark
        foreach (var (name, bytes) in marks)
        {
            // The folder now holds an unpaid reminder next to a save with 50 coins. Only what was
            // written outside these two files can show that the payment was made; without such a
            // record the total would become 100.
            File.WriteAllBytes(_folder.File(name), bytes);
        }

        using var again = Open(TimeSpan.FromHours(41), fromNotification: id.ToString());

        Assert.Equal(50, again.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(50, again.ReadFile().totalCurrentCoins);
        Assert.Equal(1, _coinEvents);
        Assert.Empty(Service(again).Displayed);
        // The second opening also finishes the interrupted bookkeeping by clearing the stored
        // identifier.
        Assert.Equal(0, again.World.Prefs.GetInt(PreferenceKeys.AndroidMissNotif));
    }

    /// <summary>
    /// Satisfies the service's constructor without showing anything on the desktop.
    /// </summary>
    private sealed class SilentNotifier : IDesktopNotifier
    {
        public bool Show(string title, string text) => false;
    }

    /// <summary>
    /// "rumble" and "older" are keywords that the test swaps for real identifiers, which are known
    /// only at run time; the other values are passed on as they are.
    /// </summary>
    public static TheoryData<string> OtherOpenings => new()
    {
        "rumble",   // the Rumble-ready reminder
        "older",    // a returning-player reminder replaced since
        "999",      // an identifier never handed out
        "abc",      // not an identifier at all
        "-3",
    };

    [Theory]
    [MemberData(nameof(OtherOpenings))]
    public void Opening_from_any_other_notification_grants_nothing_and_clears_the_display(string which)
    {
        string opened;
        using (var first = Open())
        {
            var rumble = Service(first).Schedule(new LocalNotification("Plorvex", "Rumble Mode Is Ready to Play",
                TestWorlds.FirstDay.AddHours(24), "default_channel"));
            // For "older" this keeps the keyword for now; it is replaced below, once the first run
            // has quit and stored its identifier.
            opened = which == "rumble" ? rumble.ToString() : which;
            first.Quit();
        }
        var older = ReadStoredId();
        // The second run cancels the first reminder and schedules its own, due at hour 1 + 36 =
        // 37.
        QuitOnce(TimeSpan.FromHours(1));
        if (which == "older")
        {
            opened = older.ToString();
        }
        var current = ReadStoredId();
        // Identifiers must not be reused, or the "older" case would name the current reminder and
        // be paid.
        Assert.NotEqual(older, current);

        // By hour 48 the current reminder is due as well, so a refusal here comes from the
        // identifier and not from the time.
        using var run = Open(TimeSpan.FromHours(48), fromNotification: opened);

        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(0, _coinEvents);
        Assert.Empty(Service(run).Displayed);
        // The current reminder is dropped although it was not the one opened: any start ends the
        // wait it stands for.
        Assert.DoesNotContain(Service(run).Scheduled, n => n.Id == current);
    }

    [Fact]
    public void Reopening_within_36_hours_cancels_the_pending_reminder_and_the_next_quit_schedules_a_new_one()
    {
        var first = QuitOnce();

        var run = Open(TimeSpan.FromHours(20));
        Assert.Empty(Service(run).Scheduled);
        Assert.Empty(Manager(run).DueNotices);
        run.Quit();

        var second = ReadStoredId();
        Assert.NotEqual(first, second);
        // The second quit, at hour 20, set its reminder for hour 56. Opening at hour 21 cancels
        // that one too, and nothing is paid.
        using var check = Open(TimeSpan.FromHours(21));
        Assert.Empty(Service(check).Scheduled);
        Assert.Equal(0, check.Hub.saveGame.totalCurrentCoins);
    }

    [Fact]
    public void Reminders_that_came_due_while_away_become_notices_at_the_next_start()
    {
        using (var first = Open())
        {
            Manager(first).SendRumbleReadyNotification();
            Manager(first).SendTestNotification();
            first.Quit();
        }

        // By hour 37 all three have come due: the test notification after 10 seconds, the rumble
        // one after 24 hours and the returning-player one after 36.
        using var run = Open(TimeSpan.FromHours(37));

        var manager = Manager(run);
        // Sorted before comparing, because the order of the notices is not under test; the label
        // check below uses the manager's own order.
        Assert.Equal(["Rumble Mode Is Ready to Play", "This is a test Notification", MissYou50], manager.DueNotices.Order());
        Assert.Empty(Service(run).Displayed);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal("While you were away:\n" + string.Join("\n", manager.DueNotices), manager.NoticeLabel!.Text);
        Assert.True(manager.NoticeLabel.IsActiveAndEnabled);

        // The returning-player reminder's coins wait on the notice's Collect control, which keeps it up.
        var notice = manager.NoticeLabel;
        // Runs half a second past the time after which a notice without coins would leave.
        run.Host.RunFor(manager.NoticeSeconds + 0.5f);
        Assert.Same(notice, manager.NoticeLabel);
        Assert.NotNull(manager.CollectButton);
        manager.CollectButton!.Click();
        run.Host.RunFrames(2);
        Assert.Null(manager.NoticeLabel);
        Assert.True(notice.IsDestroyed);
    }

    [Fact]
    public void A_notice_without_coins_to_collect_leaves_after_its_seconds()
    {
        using (var first = Open())
        {
            Manager(first).SendRumbleReadyNotification();
            first.Quit();
        }

        // Hour 25 lies between the two delays: the rumble reminder is due at 24, the
        // returning-player one only at 36. That is why there is a notice but no Collect control.
        using var run = Open(TimeSpan.FromHours(25));

        var manager = Manager(run);
        Assert.Equal(["Rumble Mode Is Ready to Play"], manager.DueNotices);
        Assert.Null(manager.CollectButton);
        var notice = manager.NoticeLabel!;
        run.Host.RunFor(manager.NoticeSeconds + 0.5f);
        Assert.Null(manager.NoticeLabel);
        // The label is destroyed, not just hidden, so no leftover object stays in the scene.
        Assert.True(notice.IsDestroyed);
    }

    [Fact]
    public void Collect_on_the_due_reminders_notice_pays_once_like_opening_from_it()
    {
        var id = QuitOnce();
        // Due at hour 36 and opened without an identifier, so the coins are offered on the notice
        // and nothing is paid until the press.
        using (var run = Open(TimeSpan.FromHours(37)))
        {
            var manager = Manager(run);
            Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
            var collect = manager.CollectButton!;
            Assert.Equal(NotificationManager.CollectText, collect.GameObject.GetComponentInChildren<Plorvex.Platform.UI.Label>()!.Text);

            collect.Click();
            Assert.False(manager.CollectFromNotice()); // a second press, or a stale reference, pays nothing

            Assert.Equal(50, run.Hub.saveGame.totalCurrentCoins);
            Assert.Equal(50, run.ReadFile().totalCurrentCoins);
            Assert.Equal(1, _coinEvents);
            // The control goes away with the payment, so the player is not offered the same coins
            // again.
            Assert.Null(manager.CollectButton);
        }
        // the run above ended without its quit: neither the launcher entry nor the notice pays again
        using var again = Open(TimeSpan.FromHours(38), fromNotification: id.ToString());
        Assert.Null(Manager(again).CollectButton);
        Assert.Equal(50, again.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(1, _coinEvents);
    }

    [Fact]
    public void Opening_from_the_due_reminder_at_launch_leaves_nothing_to_collect()
    {
        var id = QuitOnce();
        // Both ways to the coins are open here, a matching identifier and a due reminder. The
        // start pays through the identifier, so the notice must come up without a Collect control.
        using var run = Open(TimeSpan.FromHours(37), fromNotification: id.ToString());

        Assert.Equal(50, run.Hub.saveGame.totalCurrentCoins);
        Assert.Null(Manager(run).CollectButton);
        Assert.False(Manager(run).CollectFromNotice());
        Assert.Equal(1, _coinEvents);
    }

    [Fact]
    public void A_reminder_still_pending_pays_nothing_however_often_the_game_restarts()
    {
        var first = QuitOnce();
        // 12 hours later, opened "from" the reminder that is still 24 hours from coming due
        var run = Open(TimeSpan.FromHours(12), fromNotification: first.ToString());
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        run.Quit();
        var second = ReadStoredId();
        Assert.NotEqual(first, second);

        // The quit at hour 12 set the new reminder for hour 48, so at hour 13 it is 35 hours
        // early. A matching identifier alone does not pay; otherwise quitting and reopening would
        // earn coins each time.
        using var next = Open(TimeSpan.FromHours(13), fromNotification: second.ToString());

        Assert.Equal(0, next.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(0, next.ReadFile().totalCurrentCoins);
        Assert.Equal(0, _coinEvents);
    }

    /// <summary>
    /// The last value is the delay in seconds: 24 * 60 * 60 = 86400 for the rumble reminder, 10 for
    /// the test one.
    /// </summary>
    [Theory]
    [InlineData("rumble", "Rumble Mode Is Ready to Play", 24 * 60 * 60)]
    [InlineData("test", "This is a test Notification", 10)]
    public void The_other_reminders_fire_after_their_delay_and_keep_no_identifier(string which, string text, int seconds)
    {
        using var run = Open();
        var manager = Manager(run);
        if (which == "rumble")
        {
            manager.SendRumbleReadyNotification();
        }
        else
        {
            manager.SendTestNotification();
        }

        var scheduled = Assert.Single(Service(run).Scheduled);
        Assert.Equal(("Plorvex", text, TestWorlds.FirstDay.AddSeconds(seconds), "default_channel"),
            (scheduled.Title, scheduled.Text, scheduled.FireTime, scheduled.ChannelId));
        Assert.Equal(0, manager.andoirdMissYouIdentifier);
        // HasKey tells a missing key from a stored 0. As no identifier is kept, opening from one
        // of these reminders cannot match and pay.
        Assert.False(run.World.Prefs.HasKey(PreferenceKeys.AndroidMissNotif));
    }

    [Fact]
    public void A_second_main_menu_load_schedules_one_reminder_at_quit()
    {
        var run = Open();
        run.ReloadMainMenu();
        // The copy from the second load has to be gone before the quit, or it could schedule a
        // reminder of its own.
        Assert.Single(run.All<NotificationManager>());

        run.World.NotifyQuit();

        Assert.Single(Service(run).Scheduled);
        run.Dispose();
    }
}
