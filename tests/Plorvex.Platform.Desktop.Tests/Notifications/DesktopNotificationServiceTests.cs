/*
 * Checks how DesktopNotificationService keeps its schedule, reports what came due, and decides
 * whether a launch counts as opened from a reminder. Each Start stands for one run of the program
 * on the same folder, so disposing a service and starting another shows what was carried over in
 * its file. Time passes only when a test advances the folder's clock. Reminders that come due
 * during a run are handled at the end of a frame, either through a headless host or by calling
 * EndFrame directly. Most tests point the notifier at an empty folder, so that no real desktop
 * notification appears.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Notifications;

namespace Plorvex.Platform.Desktop.Tests.Notifications;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// tests in the same collection.
/// </summary>
[Collection("World")]
public sealed class DesktopNotificationServiceTests : IDisposable
{
    private static readonly NotificationChannel Channel = new("default_channel", "Default Channel", NotificationImportance.High, "Game notifications");

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();
    /// <summary>
    /// An existing but empty folder used as the program search path, so notify-send is not found
    /// even on a machine that has it.
    /// </summary>
    private readonly string _emptyPath;

    public DesktopNotificationServiceTests()
    {
        _emptyPath = Path.Combine(_dir.Path, "no-programs");
        Directory.CreateDirectory(_emptyPath);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The constructor does all the starting up: it reads the stored schedule and looks at the
    /// launch arguments. A test must therefore prepare files, clock and arguments before calling
    /// this.
    /// </summary>
    private DesktopNotificationService Start(Dictionary<string, string>? arguments = null, string? searchPath = null) =>
        new(_dir.Data, _log, _dir.Clock, arguments ?? new Dictionary<string, string>(), new NotifySendNotifier(_log, searchPath ?? _emptyPath));

    /// <summary>
    /// The fire time counts from the clock at the moment of the call, so a reminder made after an
    /// Advance comes due that much later.
    /// </summary>
    private LocalNotification In(TimeSpan delay, string text) => new("Plorvex", text, _dir.Clock.Now + delay, Channel.Id);

    [Fact]
    public void Schedule_returns_distinct_identifiers_that_survive_restarts()
    {
        int rumble, miss;
        using (var first = Start())
        {
            first.RegisterChannel(Channel);
            rumble = first.Schedule(In(TimeSpan.FromHours(24), "Rumble Mode Is Ready to Play"));
            miss = first.Schedule(In(TimeSpan.FromHours(36), "We haven't seen you"));
            Assert.NotEqual(rumble, miss);
            // Identifiers are positive, which leaves zero free as a value that matches no
            // notification.
            Assert.True(rumble > 0 && miss > 0);
        }

        using var second = Start();
        Assert.Equal([Channel], second.Channels);
        Assert.Equal([rumble, miss], second.Scheduled.Select(n => n.Id));
        Assert.Equal(_dir.Clock.Now.AddHours(36), second.Scheduled[1].FireTime);
        var third = second.Schedule(In(TimeSpan.FromHours(1), "later"));
        Assert.DoesNotContain(third, new[] { rumble, miss });
        // Even a cancelled identifier is not given out again, so an old copy of it cannot come to
        // mean a later reminder.
        second.Cancel(third);
        Assert.NotEqual(third, second.Schedule(In(TimeSpan.FromHours(1), "again")));
    }

    [Fact]
    public void Cancel_removes_for_good_and_unknown_identifiers_do_nothing()
    {
        using (var service = Start())
        {
            var keep = service.Schedule(In(TimeSpan.FromHours(24), "keep"));
            var drop = service.Schedule(In(TimeSpan.FromHours(36), "drop"));
            service.Cancel(drop);
            // Zero and a number that was not handed out are ignored: no exception, and the other
            // reminder stays.
            service.Cancel(0);
            service.Cancel(12345);
            Assert.Equal([keep], service.Scheduled.Select(n => n.Id));
        }
        using (var service = Start())
        {
            // Read by a new service, so the cancellation must have reached the file and not just
            // the memory of the first one.
            Assert.Equal(["keep"], service.Scheduled.Select(n => n.Text));
            service.CancelAllScheduled();
        }
        using var last = Start();
        Assert.Empty(last.Scheduled);
    }

    [Fact]
    public void Notifications_due_while_closed_are_reported_once_at_the_next_start()
    {
        int rumble;
        using (var service = Start())
        {
            rumble = service.Schedule(In(TimeSpan.FromHours(24), "Rumble Mode Is Ready to Play"));
            service.Schedule(In(TimeSpan.FromHours(36), "We haven't seen you"));
        }
        // Thirty hours lie between the two fire times of 24 and 36 hours, so exactly one reminder
        // comes due while nothing is running.
        _dir.Clock.Advance(TimeSpan.FromHours(30));

        using (var service = Start())
        {
            var due = Assert.Single(service.DueAtStart);
            Assert.Equal((rumble, "Rumble Mode Is Ready to Play"), (due.Id, due.Text));
            Assert.Equal(["We haven't seen you"], service.Scheduled.Select(n => n.Text));
            Assert.Equal([rumble], service.Displayed.Select(n => n.Id));
            // Clearing empties the displayed list, and that is stored, as the next start shows.
            // DueAtStart belongs to this run and is left alone.
            service.ClearDisplayed();
            Assert.Single(service.DueAtStart); // the notice for this run stays
        }

        using var next = Start();
        Assert.Empty(next.DueAtStart);
        Assert.Empty(next.Displayed);
    }

    /// <summary>
    /// Takes an object so that one helper can pass a real identifier, the launcher's word for the
    /// newest one, or text that is no identifier at all.
    /// </summary>
    private static Dictionary<string, string> Opened(object id) =>
        new() { [DesktopNotificationService.OpenedArgument] = id.ToString()! };

    [Theory]
    [InlineData("due", true)]
    [InlineData("pending", false)] // still 34 hours ahead: opening from it now would pay at will
    [InlineData("opened before and handled", false)]
    [InlineData("opened before, then a crash", true)] // the game never got to act on it: nothing is lost
    [InlineData("never handed out", false)]
    public void Only_a_reminder_that_came_due_and_was_not_handled_counts_as_the_opening(string which, bool counts)
    {
        int due, pending;
        using (var first = Start())
        {
            due = first.Schedule(In(TimeSpan.FromHours(1), "due"));
            pending = first.Schedule(In(TimeSpan.FromHours(36), "pending"));
        }
        // Two hours on, the reminder set for one hour is due and the one set for 36 is not.
        _dir.Clock.Advance(TimeSpan.FromHours(2));
        // Both of the cases opened before use the due identifier, like the plain due case. They
        // differ in what the earlier run below does with it.
        var id = which switch { "pending" => pending, "never handed out" => 999, _ => due };
        if (which.StartsWith("opened before", StringComparison.Ordinal))
        {
            // An earlier run opened from the same reminder. It is disposed at the end of this
            // block, before the run under test starts.
            using var earlier = Start(Opened(due));
            Assert.Equal(due, earlier.OpenedFromNotificationId);
            if (which.EndsWith("handled", StringComparison.Ordinal))
            {
                // Cancelling is how the game says it has acted on an opening. Without it, as in
                // the crash case, the same reminder counts again at the next start.
                earlier.Cancel(due);
            }
        }

        using var service = Start(Opened(id));

        Assert.Equal(counts ? id : null, service.OpenedFromNotificationId);
        // The in-game control follows the same rule, and after the launch has counted it counts no more.
        Assert.False(service.OpenFromNotification(id));
    }

    [Fact]
    public void The_launchers_due_value_opens_from_the_newest_reminder_that_came_due_once()
    {
        int older, newer;
        using (var first = Start())
        {
            older = first.Schedule(In(TimeSpan.FromHours(1), "older"));
            newer = first.Schedule(In(TimeSpan.FromHours(2), "newer"));
            first.Schedule(In(TimeSpan.FromHours(36), "pending"));
        }
        // Three hours on, older and newer are both due, while pending still has 33 hours to go and
        // must not be picked although its fire time is the latest.
        _dir.Clock.Advance(TimeSpan.FromHours(3));
        using (var service = Start(Opened(DesktopNotificationService.NewestDue)))
        {
            Assert.Equal(newer, service.OpenedFromNotificationId);
        }
        // Until the game has acted on the opening (paid and removed it), a crash leaves it to count again.
        using (var service = Start(Opened(DesktopNotificationService.NewestDue)))
        {
            Assert.Equal(newer, service.OpenedFromNotificationId);
            // With the newest one removed, the same launch value falls to the next newest due
            // reminder in the following run.
            service.Cancel(newer);
        }
        using (var service = Start(Opened(DesktopNotificationService.NewestDue)))
        {
            Assert.Equal(older, service.OpenedFromNotificationId);
            service.Cancel(older);
        }
        // The pending reminder is still scheduled, but nothing due is left, so the launch counts
        // as an ordinary start.
        using var none = Start(Opened(DesktopNotificationService.NewestDue));
        Assert.Null(none.OpenedFromNotificationId);
    }

    [Fact]
    public void The_in_game_opening_counts_once_for_a_due_reminder_even_after_the_display_is_cleared()
    {
        int due, pending;
        using (var first = Start())
        {
            due = first.Schedule(In(TimeSpan.FromHours(1), "due"));
            pending = first.Schedule(In(TimeSpan.FromHours(36), "pending"));
        }
        _dir.Clock.Advance(TimeSpan.FromHours(2));
        using (var service = Start())
        {
            // the game clears the display at start; the notice showing the reminder stays
            service.ClearDisplayed();
            Assert.False(service.OpenFromNotification(pending));
            // The first opening is accepted and uses the reminder up, so the same call straight
            // after it is refused.
            Assert.True(service.OpenFromNotification(due));
            Assert.False(service.OpenFromNotification(due));
        }
        // The in-game opening is remembered across runs with no Cancel call, unlike an opening by
        // launch argument, which counts again until the game cancels it.
        using var next = Start(Opened(due));
        Assert.Null(next.OpenedFromNotificationId);
        Assert.False(next.OpenFromNotification(due));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData(" 7")]
    [InlineData("7; rm -rf ~")]
    [InlineData("99999999999")]
    [InlineData("")]
    [InlineData("7\nfail Plorvex: forged line")]
    [InlineData("7\r\u001b[2Kinfo: \"quoted\"")]
    public void Opening_values_that_are_not_identifiers_count_for_nothing_and_are_logged_quoted(string value)
    {
        using (var first = Start())
        {
            // A due reminder exists, so a value is refused for its form and not because there was
            // nothing to open.
            first.Schedule(In(TimeSpan.FromHours(1), "due"));
        }
        _dir.Clock.Advance(TimeSpan.FromHours(2));

        using var service = Start(Opened(value));

        Assert.Null(service.OpenedFromNotificationId);
        // One entry exactly, so that a refused value is neither passed over in silence nor
        // reported twice.
        var warning = Assert.Single(_log.Entries, e => e.Message.StartsWith("Ignoring", StringComparison.Ordinal)).Message;
        // A raw line break would let the value start a log line of its own, and an escape
        // character could alter how a terminal shows it. The quoted form must carry neither.
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\r', warning);
        Assert.DoesNotContain('\u001b', warning);
        Assert.Contains(Plorvex.Platform.Diagnostics.LogText.Quote(value), warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Due_during_the_run_goes_to_notify_send_as_plain_arguments()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // notify-send is a Unix desktop program
        }
        var bin = Path.Combine(_dir.Path, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, NotifySendNotifier.ProgramName);
        // Writes each argument it receives to a file beside the script, followed by a NUL. An
        // argument cannot contain that character, so the boundaries can be read back exactly.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\" >> \"$(dirname \"$0\")/args\"; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Full of characters that a shell would act on. If the text went through one, it would
        // arrive changed or split, or its commands would run.
        const string text = "It's \"ready\" $(touch pwned) `touch pwned`; rm -rf ~ | -x";

        using var world = TestWorlds.Engine(_dir).World;
        var service = world.AddSystem(Start(searchPath: bin));
        var shown = new List<ScheduledNotification>();
        service.NotificationShown += shown.Add;
        var id = service.Schedule(In(TimeSpan.FromSeconds(10), text));
        var host = new HeadlessHost(world);
        // The clock stands still during these frames, so the reminder ten seconds ahead must not
        // be shown however many frames run.
        host.RunFrames(5);
        Assert.Empty(shown);

        _dir.Clock.Advance(TimeSpan.FromSeconds(11));
        // One frame after the clock has passed the fire time is enough to show the reminder and
        // take it off the schedule.
        host.RunFrames(1);

        Assert.Equal([id], shown.Select(n => n.Id));
        Assert.Empty(service.Scheduled);
        var output = Path.Combine(bin, "args");
        // The stand-in notifier is a process of its own: waited for by the clock, a minute at most.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // Four NULs mean that all four arguments have been written in full. Checking only that the
        // file exists could catch the script halfway.
        while (!(File.Exists(output) && File.ReadAllText(output).Count(c => c == '\0') >= 4) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        // The last NUL is trimmed because Split would otherwise add an empty fifth entry. The --
        // ends the options, so a title or text that begins with a dash is not read as one.
        Assert.Equal(["--app-name=Plorvex", "--", "Plorvex", text], File.ReadAllText(output).TrimEnd('\0').Split('\0'));
        Assert.Empty(Directory.GetFiles(_dir.Path, "pwned", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_notify_send_nothing_is_shown_and_nothing_complains()
    {
        var notifier = new NotifySendNotifier(_log, _emptyPath);
        Assert.False(notifier.IsAvailable);
        // A missing program gives false and not an exception.
        Assert.False(notifier.Show("Plorvex", "text"));

        using var world = TestWorlds.Engine(_dir).World;
        var service = world.AddSystem(Start());
        var shown = 0;
        service.NotificationShown += _ => shown++;
        service.RegisterChannel(Channel);
        service.Schedule(In(TimeSpan.FromSeconds(1), "x"));
        _dir.Clock.Advance(TimeSpan.FromSeconds(2));
        new HeadlessHost(world).RunFrames(1);

        Assert.Equal(1, shown); // the in-game side still hears of it
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Frames_with_nothing_due_allocate_nothing()
    {
        using var service = Start();
        service.RegisterChannel(Channel);
        // Something is scheduled, so each frame has a reminder to check. With an empty schedule
        // the test would miss the cost of that check.
        service.Schedule(In(TimeSpan.FromHours(24), "later"));
        // One frame runs before the count is taken, so work done once at the first frame is not
        // charged to the thousand that follow.
        service.EndFrame();

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // expected zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            service.EndFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    // a fire time as a hand edit may leave it => the local time it stands for
    [InlineData("2026-12-22T10:00:00.0000000", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22T10:00:00", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22T10:00", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22T10:00:00.5", "2026-12-22T10:00:00.5")]
    [InlineData("2026-12-22 10:00:00", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22", "2026-12-22T00:00:00")]
    [InlineData("20261222T100000", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22T10:00:00Z", "utc 2026-12-22T10:00:00")]
    [InlineData("2026-12-22T12:00:00+02:00", "utc 2026-12-22T10:00:00")]
    public void A_fire_time_in_any_ISO_8601_form_is_read(string written, string meant)
    {
        // The file is written before Start, since that is when it is read. The December fire times
        // lie ahead of the clock's March date, so the entry must appear as scheduled and not as
        // due.
        File.WriteAllText(Path.Combine(_dir.Path, DesktopNotificationService.FileName),
            $$"""{"version":1,"nextId":2,"channels":[],"scheduled":[{"id":1,"channel":"default_channel","title":"Plorvex","text":"later","fireTime":"{{written}}"}],"displayed":[]}""");
        // Forms with a zone are expected in the machine's local time, so the test holds in any
        // time zone. For example, 12:00 at +02:00 is 10:00 UTC, which is then converted to local
        // time.
        var expected = meant.StartsWith("utc ", StringComparison.Ordinal)
            ? DateTime.SpecifyKind(DateTime.Parse(meant[4..], System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc).ToLocalTime()
            : DateTime.Parse(meant, System.Globalization.CultureInfo.InvariantCulture);

        using var service = Start();

        Assert.Equal(expected, Assert.Single(service.Scheduled).FireTime);
        // An unusual but valid time must not cause the whole schedule to be set aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, DesktopNotificationService.FileName + ".damaged-*"));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("not JSON")]
    [InlineData("a bad entry")]
    public void After_a_schedule_is_kept_aside_no_identifier_handed_out_before_is_handed_out_again(string damage)
    {
        var handedOut = new List<int>();
        using (var first = Start())
        {
            for (var i = 0; i < 3; i++)
            {
                handedOut.Add(first.Schedule(In(TimeSpan.FromHours(36), "We haven't seen you")));
            }
        }
        var path = Path.Combine(_dir.Path, DesktopNotificationService.FileName);
        var text = File.ReadAllText(path);
        // Three depths of damage: text that stops halfway, bytes that are not JSON, and sound JSON
        // whose entries lack a title. In each case the next identifier can no longer simply be
        // taken from a good file.
        File.WriteAllText(path, damage switch
        {
            "cut short" => text[..(text.Length / 2)],
            "not JSON" => "\u0000\u0001",
            _ => text.Replace("\"title\"", "\"tittle\"", StringComparison.Ordinal),
        });

        using var service = Start();
        Assert.Empty(service.Scheduled);
        Assert.Single(Directory.GetFiles(_dir.Path, DesktopNotificationService.FileName + ".damaged-*"));
        var next = service.Schedule(In(TimeSpan.FromHours(36), "We haven't seen you"));

        // the player may still hold any of them (the game keeps the returning-player reminder's)
        Assert.True(next > handedOut.Max(), $"{next} after {string.Join(", ", handedOut)}");
    }

    [Fact]
    public void A_damaged_schedule_is_kept_aside_and_the_service_starts_empty()
    {
        // Breaks off inside an entry, after a readable nextId, so the file cannot be parsed as a
        // whole.
        File.WriteAllText(Path.Combine(_dir.Path, DesktopNotificationService.FileName), """{"version":1,"nextId":3,"scheduled":[{"id":""");

        using var service = Start();

        Assert.Empty(service.Scheduled);
        Assert.Single(Directory.GetFiles(_dir.Path, DesktopNotificationService.FileName + ".damaged-*"));
        Assert.Contains(_log.Errors, e => e.Contains("kept aside", StringComparison.Ordinal));
        // Losing the old schedule must not stop the service: it takes new reminders straight away.
        Assert.True(service.Schedule(In(TimeSpan.FromHours(1), "fresh")) > 0);
    }
}
