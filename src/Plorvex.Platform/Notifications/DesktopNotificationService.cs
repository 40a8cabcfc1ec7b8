/*
 * Keeps notifications in two lists, waiting and come due, and mirrors both to disk together with
 * the channels and the next identifier. The constructor restores that state and moves entries
 * whose time has passed into the due list without showing them; afterwards EndFrame does the same
 * move once a frame, then shows each one and raises the event. Both go through TakeDue, which
 * leaves saving to its caller. A cached earliest fire time makes a frame with nothing due cheap,
 * so code that changes the waiting list must keep it up to date.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Notifications;

/// <summary>
/// Desktop local notifications. Channels and the schedule live in a JSON file in the data folder, written
/// crash-safely on every change. What came due while the app was closed is reported at the next start
/// (<see cref="DueAtStart"/>); what comes due while it runs is shown on the desktop where possible. Opening the app
/// from a notification is the command-line value <c>from-notification</c>. Add it to the world as a system so
/// notifications due during the run are noticed.
/// </summary>
public sealed class DesktopNotificationService : WorldSystem, INotificationService
{
    public const string FileName = "notifications.json";
    /// <summary>The command-line value carrying the identifier (filled from <c>--from-notification ID</c>).</summary>
    public const string OpenedArgument = "from-notification";
    /// <summary>
    /// Seven fraction digits keep a DateTime's full 100-nanosecond precision, so a time reads back
    /// with the same ticks. No zone or offset is stored, so fire times must be on the same basis as
    /// the clock they are compared with.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly IDesktopNotifier _desktop;
    private readonly string _path;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<ScheduledNotification> _displayed = new();
    /// <summary>
    /// Next identifier to try. It is saved with the schedule, so numbering carries on after a
    /// restart.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Smallest fire time in _scheduled, or DateTime.MaxValue when that list is empty, a value the
    /// clock does not reach in practice.
    /// </summary>
    private DateTime _earliest = DateTime.MaxValue;

    public DesktopNotificationService(DataFolder data, ILogger log, IWallClock clock, IReadOnlyDictionary<string, string> arguments,
        IDesktopNotifier? desktop = null)
    {
        _log = log;
        _clock = clock;
        _desktop = desktop ?? new NotifySendNotifier(log);
        _path = data.File(FileName);
        AtomicFile.CleanTemporaries(data.Path, FileName);
        // The path, log and clock must be set before this, since loading uses all three when the
        // file is unreadable. It must also come before TakeDue, which works on the loaded list.
        Load();
        OpenedFromNotificationId = ParseOpened(arguments, log);
        // Copied to an array so that later cancelling or clearing does not change what was
        // reported for the start. The event is not raised for these, as nobody can have subscribed
        // yet.
        DueAtStart = TakeDue(clock.Now).ToArray();
        if (DueAtStart.Count > 0)
        {
            Save();
        }
    }

    public event Action<ScheduledNotification>? NotificationShown;

    public int? OpenedFromNotificationId { get; }

    public IReadOnlyList<ScheduledNotification> DueAtStart { get; }

    /// <summary>What is waiting to come due, in scheduling order.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>What came due and has not been cleared or cancelled.</summary>
    public IReadOnlyList<ScheduledNotification> Displayed => _displayed;

    /// <summary>
    /// A live view of the dictionary, not a copy, so it reflects channels registered later.
    /// </summary>
    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        // Registering an equal channel again, as an app may do at each start, costs no file write.
        // A differing one with the same identifier replaces the stored one.
        if (_channels.TryGetValue(channel.Id, out var known) && known == channel)
        {
            return;
        }
        _channels[channel.Id] = channel;
        Save();
    }

    public int Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(notification.Title);
        ArgumentNullException.ThrowIfNull(notification.Text);
        // An unknown channel is only warned about and the notification is still scheduled. A null
        // channel identifier throws here, before anything has changed.
        if (!_channels.ContainsKey(notification.ChannelId))
        {
            _log.LogWarning("Notification scheduled on unregistered channel {Channel}", notification.ChannelId);
        }
        // A fire time already in the past is accepted; the entry then comes due at the next
        // EndFrame. NewId advances the counter before Save below, so the file never holds a
        // counter that lags behind this entry.
        var entry = new ScheduledNotification(NewId(), notification.ChannelId, notification.Title, notification.Text, notification.FireTime);
        _scheduled.Add(entry);
        if (entry.FireTime < _earliest)
        {
            _earliest = entry.FireTime;
        }
        Save();
        _log.LogInformation("Notification {Id} scheduled for {FireTime}", entry.Id, entry.FireTime);
        return entry.Id;
    }

    public void Cancel(int id)
    {
        // An identifier is looked for in both lists, so this also forgets a notification that has
        // come due. An unknown one changes nothing and writes nothing.
        var removed = _scheduled.RemoveAll(n => n.Id == id) + _displayed.RemoveAll(n => n.Id == id);
        if (removed > 0)
        {
            RecomputeEarliest();
            Save();
        }
    }

    public void CancelAllScheduled()
    {
        if (_scheduled.Count > 0)
        {
            // Entries that have come due stay in _displayed, and the identifier counter is not
            // reset.
            _scheduled.Clear();
            _earliest = DateTime.MaxValue;
            Save();
        }
    }

    public void ClearDisplayed()
    {
        if (_displayed.Count > 0)
        {
            _displayed.Clear();
            Save();
        }
    }

    protected internal override void EndFrame()
    {
        // Runs every frame, so the usual case ends after one comparison, without walking the list.
        if (_scheduled.Count == 0 || _clock.Now < _earliest)
        {
            return;
        }
        var due = TakeDue(_clock.Now);
        // Saved before anything is shown, so that a crash while showing does not bring the same
        // notifications up as due again at the next start. Handlers may schedule or cancel freely,
        // because the loop runs over the separate due list.
        Save();
        foreach (var notification in due)
        {
            _desktop.Show(notification.Title, notification.Text);
            NotificationShown?.Invoke(notification);
        }
    }

    /// <summary>
    /// Moves every entry with a fire time at or before now to _displayed and returns them in
    /// scheduling order, not by time. With now at 10:00 and entries at 9:00, 10:00 and 11:00, the
    /// first two move and _earliest becomes 11:00.
    /// </summary>
    private List<ScheduledNotification> TakeDue(DateTime now)
    {
        var due = new List<ScheduledNotification>();
        for (var i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].FireTime <= now)
            {
                due.Add(_scheduled[i]);
            }
        }
        if (due.Count > 0)
        {
            // The condition and the now value must match the loop above, or entries would be lost
            // or listed twice.
            _scheduled.RemoveAll(n => n.FireTime <= now);
            _displayed.AddRange(due);
            RecomputeEarliest();
        }
        return due;
    }

    private int NewId()
    {
        // Identifiers only grow, so one that was handed out earlier is not reused while it may still be pending.
        while (true)
        {
            var id = _nextId;
            // After int.MaxValue counting restarts at 1, because identifiers must be positive. The
            // check below skips those still listed: if 1 and 2 are taken, 3 is returned and
            // _nextId is left at 4.
            _nextId = id == int.MaxValue ? 1 : id + 1;
            if (!_scheduled.Exists(n => n.Id == id) && !_displayed.Exists(n => n.Id == id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Needed after removals, since the entry that held the minimum may be gone. Adding an entry
    /// can only lower the minimum, so Schedule compares instead of scanning.
    /// </summary>
    private void RecomputeEarliest()
    {
        _earliest = DateTime.MaxValue;
        foreach (var notification in _scheduled)
        {
            if (notification.FireTime < _earliest)
            {
                _earliest = notification.FireTime;
            }
        }
    }

    private static int? ParseOpened(IReadOnlyDictionary<string, string> arguments, ILogger log)
    {
        if (!arguments.TryGetValue(OpenedArgument, out var text))
        {
            return null;
        }
        // NumberStyles.None accepts digits only, so "12" gives 12, while "-3", " 12", "0" and a
        // number too large for an int are logged and yield null. The identifier is not looked up
        // in the lists.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            log.LogInformation("Opened from notification {Id}", id);
            return id;
        }
        log.LogWarning("Ignoring {Argument} value '{Value}': not a notification identifier", OpenedArgument, text);
        return null;
    }

    /// <summary>
    /// Rewrites the whole file from memory. The JSON is completed in a buffer first, so an error
    /// while building it leaves the file on disk untouched.
    /// </summary>
    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteNumber("nextId", _nextId);
            json.WriteStartArray("channels");
            foreach (var channel in _channels.Values)
            {
                json.WriteStartObject();
                json.WriteString("id", channel.Id);
                json.WriteString("name", channel.Name);
                json.WriteNumber("importance", (int)channel.Importance);
                json.WriteString("description", channel.Description);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            WriteList(json, "scheduled", _scheduled);
            WriteList(json, "displayed", _displayed);
            json.WriteEndObject();
        }
        try
        {
            // GetBuffer returns the stream's whole internal array, which can be longer than what
            // was written, so it is cut to Length. The writer's using block has to end before
            // this, as disposing it flushes the last bytes.
            AtomicFile.WriteAllBytes(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The schedule stays in memory for this run; the next successful write stores it.
            _log.LogError(ex, "Could not write the notification schedule {Path}", _path);
        }
    }

    /// <summary>
    /// The property names here must stay in step with those ReadList asks for, or the next start
    /// rejects the file.
    /// </summary>
    private static void WriteList(Utf8JsonWriter json, string name, List<ScheduledNotification> list)
    {
        json.WriteStartArray(name);
        foreach (var n in list)
        {
            json.WriteStartObject();
            json.WriteNumber("id", n.Id);
            json.WriteString("channel", n.ChannelId);
            json.WriteString("title", n.Title);
            json.WriteString("text", n.Text);
            // The invariant culture matters because the colon in a format string stands for the
            // culture's own time separator, and the exact parse on load expects the same text.
            json.WriteString("fireTime", n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            // Everything is parsed into locals before any field is touched, so the fields are
            // filled only from a file that was read completely.
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            var root = document.RootElement;
            var nextId = root.GetProperty("nextId").GetInt32();
            var channels = new List<NotificationChannel>();
            foreach (var c in root.GetProperty("channels").EnumerateArray())
            {
                channels.Add(new NotificationChannel(Text(c, "id"), Text(c, "name"),
                    (NotificationImportance)c.GetProperty("importance").GetInt32(), Text(c, "description")));
            }
            var scheduled = ReadList(root.GetProperty("scheduled"));
            var displayed = ReadList(root.GetProperty("displayed"));
            foreach (var channel in channels)
            {
                _channels[channel.Id] = channel;
            }
            _scheduled.AddRange(scheduled);
            _displayed.AddRange(displayed);
            // New identifiers must be positive, so a stored counter below 1 is raised to 1. One
            // that is too low but positive does no harm, as NewId skips identifiers still listed.
            _nextId = nextId < 1 ? 1 : nextId;
            RecomputeEarliest();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // A missing property, a value of the wrong JSON kind, a number outside int and a
            // malformed time all end up here. The file is taken whole or not at all: one bad entry
            // means starting empty, with the old file moved out of the way of the next Save.
            _channels.Clear();
            _scheduled.Clear();
            _displayed.Clear();
            var aside = AtomicFile.KeepAside(_path, _clock.Now);
            _log.LogError(ex, "Notification schedule {Path} could not be read; kept aside as {Aside}, starting with none", _path, aside);
        }
    }

    private static List<ScheduledNotification> ReadList(JsonElement array)
    {
        var list = new List<ScheduledNotification>();
        foreach (var n in array.EnumerateArray())
        {
            var id = n.GetProperty("id").GetInt32();
            // Throwing FormatException hands the problem to Load's catch, which rejects the whole
            // file rather than dropping this entry.
            if (id < 1)
            {
                throw new FormatException($"Notification identifier {id} is not positive.");
            }
            list.Add(new ScheduledNotification(id, Text(n, "channel"), Text(n, "title"), Text(n, "text"),
                DateTime.ParseExact(Text(n, "fireTime"), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None)));
        }
        return list;
    }

    /// <summary>
    /// A JSON null is treated like a malformed value, so the records built by Load never carry null
    /// strings.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is null.");
}
