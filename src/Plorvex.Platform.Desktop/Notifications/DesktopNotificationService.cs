using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Notifications;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.Notifications;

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

    /// <summary>The <c>--from-notification</c> value for "the newest reminder that has come due".</summary>
    public const string NewestDue = "due";
    // A schedule is a handful of short entries; anything near this is not one.
    private const int MaxFileBytes = 1024 * 1024;

    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly IDesktopNotifier _desktop;
    private readonly string _path;
    private readonly BackgroundFileWriter? _writer;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<ScheduledNotification> _displayed = new();
    // Came due and not yet opened from: what the player may still open the app from this run.
    private readonly HashSet<int> _openable = new();
    private bool _readOnly;
    private int _nextId = 1;
    private DateTime _earliest = DateTime.MaxValue;

    /// <summary>
    /// The schedule kept in <paramref name="data"/>; with <paramref name="writer"/> its changes reach the disk off
    /// the calling thread (a failed write is logged and tried again there).
    /// </summary>
    public DesktopNotificationService(DataFolder data, ILogger log, IWallClock clock, IReadOnlyDictionary<string, string> arguments,
        IDesktopNotifier? desktop = null, BackgroundFileWriter? writer = null)
    {
        _log = log;
        _writer = writer;
        _clock = clock;
        _desktop = desktop ?? new NotifySendNotifier(log);
        _path = data.File(FileName);
        AtomicFile.CleanTemporaries(data.Path, FileName);
        Load();
        DueAtStart = TakeDue(clock.Now).ToArray();
        foreach (var shown in _displayed)
        {
            _openable.Add(shown.Id);
        }
        // The desktop launcher's reminder action cannot know an identifier: "due" stands for the newest reminder on display.
        var newestDue = arguments.TryGetValue(OpenedArgument, out var asked) && asked == NewestDue
            ? (_openable.Count > 0 ? _openable.Max() : (int?)null)
            : ParseOpened(arguments, log);
        if (newestDue is { } opened)
        {
            if (_openable.Remove(opened))
            {
                // Counted for this run only: the schedule keeps it until the game has acted on it and removes it
                // (Cancel, ClearDisplayed), so a crash before then loses nothing.
                OpenedFromNotificationId = opened;
            }
            else
            {
                log.LogWarning("Opened from notification {Id}, which has not come due or was already opened from; it counts for nothing", opened);
            }
        }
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

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    public bool OpenFromNotification(int id)
    {
        // Like the opening at launch: once this run, and kept in the file only when the game removes it.
        if (!_openable.Remove(id))
        {
            return false;
        }
        _log.LogInformation("Opened from notification {Id} in the game", id);
        return true;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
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
        if (!_channels.ContainsKey(notification.ChannelId))
        {
            _log.LogWarning("Notification scheduled on unregistered channel {Channel}", notification.ChannelId);
        }
        var entry = new ScheduledNotification(NewId(), notification.ChannelId, notification.Title, notification.Text, notification.FireTime);
        _scheduled.Add(entry);
        if (entry.FireTime < _earliest)
        {
            _earliest = entry.FireTime;
        }
        if (Save())
        {
            _log.LogInformation("Notification {Id} scheduled for {FireTime}", entry.Id, entry.FireTime);
        }
        else
        {
            _log.LogError("Notification {Id} for {FireTime} is not stored: it is lost when the game ends", entry.Id, entry.FireTime);
        }
        return entry.Id;
    }

    public void Cancel(int id)
    {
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
        if (_scheduled.Count == 0 || _clock.Now < _earliest)
        {
            return;
        }
        var due = TakeDue(_clock.Now);
        Save();
        foreach (var notification in due)
        {
            _desktop.Show(notification.Title, notification.Text);
            NotificationShown?.Invoke(notification);
        }
    }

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
            _nextId = id == int.MaxValue ? 1 : id + 1;
            if (!_scheduled.Exists(n => n.Id == id) && !_displayed.Exists(n => n.Id == id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Where identifiers start again after the schedule was lost: the seconds since 2020 began. Identifiers grow by
    /// one per reminder from 1, or from an earlier floor, so they could reach this only by outnumbering the seconds
    /// gone by since then.
    /// </summary>
    internal static int IdentifierFloor(DateTime now)
    {
        var seconds = (now - new DateTime(2020, 1, 1)).TotalSeconds;
        return seconds < 1 ? 1 : seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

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
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            return id;
        }
        log.LogWarning("Ignoring {Argument} value {Value}: not a notification identifier", OpenedArgument, LogText.Quote(text));
        return null;
    }

    private bool Save()
    {
        if (_readOnly)
        {
            return false;
        }
        if (_writer is not null)
        {
            _writer.Write(_path, AtomicFile.JsonBytes(WriteDocument));
            return true;
        }
        return AtomicFile.TryWriteJson(_path, WriteDocument, _log, "the notification schedule");
    }

    private void WriteDocument(Utf8JsonWriter json)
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
            json.WriteString("fireTime", StoredTime.Write(n.FireTime));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private void Load()
    {
        if (!FileEntry.Exists(_path))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(Utf8Text.WithoutBom(FileEntry.ReadSmall(_path, MaxFileBytes)).ToArray());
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
            _nextId = nextId < 1 ? 1 : nextId;
            RecomputeEarliest();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException
            or IOException or UnauthorizedAccessException)
        {
            _channels.Clear();
            _scheduled.Clear();
            _displayed.Clear();
            var aside = AtomicFile.KeepAside(_path, _clock.Now,
                where => _log.LogError("Notification schedule {Path} could not be read ({Reason}); kept aside as {Aside}, starting with none",
                    _path, LogText.Quote(ex.Message), where),
                _ => _log.LogError("Notification schedule {Path} could not be read ({Reason}) nor kept aside; it is left as it is and not written this run",
                    _path, LogText.Quote(ex.Message)));
            if (aside is null)
            {
                // Never write over a schedule that was not read: this run keeps its reminders in memory only.
                _readOnly = true;
            }
            // The player may still hold identifiers from the lost schedule (the game keeps the returning-player
            // reminder's): new ones start above any of them.
            _nextId = IdentifierFloor(_clock.Now);
        }
    }

    private static List<ScheduledNotification> ReadList(JsonElement array)
    {
        var list = new List<ScheduledNotification>();
        foreach (var n in array.EnumerateArray())
        {
            var id = n.GetProperty("id").GetInt32();
            if (id < 1)
            {
                throw new FormatException($"Notification identifier {id} is not positive.");
            }
            list.Add(new ScheduledNotification(id, Text(n, "channel"), Text(n, "title"), Text(n, "text"),
                StoredTime.ParseIso(Text(n, "fireTime"))));
        }
        return list;
    }

    private static string Text(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is null.");
}
