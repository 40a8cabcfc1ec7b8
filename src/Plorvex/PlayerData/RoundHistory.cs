using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;

namespace Plorvex.PlayerData;

/// <summary>
/// The player's last rounds, newest last, kept in <c>round-history.json</c> in the data folder. Each finished round
/// is added and the file handed to the world's background writer (crash-safe, off the frame). A file that cannot be
/// read is kept aside and the history starts empty; nothing else the player has depends on it.
/// </summary>
public sealed class RoundHistory
{
    public const string FileName = "round-history.json";
    public const int MaxRounds = 1000;
    /// <summary>Far more than 1,000 summaries take; a larger file is not one of ours.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private readonly List<RoundSummary> _rounds = new(64);
    private readonly string? _path;
    private readonly BackgroundFileWriter? _writer;
    private readonly ILogger _log;
    private bool _refused;

    private RoundHistory(string? path, BackgroundFileWriter? writer, ILogger log)
    {
        _path = path;
        _writer = writer;
        _log = log;
    }

    public IReadOnlyList<RoundSummary> Rounds => _rounds;

    /// <summary>Counts changes, so a screen showing the history knows when to read it again.</summary>
    public int Version { get; private set; }

    /// <summary>A history that lives in memory only (tests, a world without a data folder).</summary>
    public static RoundHistory InMemory(ILogger log) => new(null, null, log);

    /// <summary>The history in the world's data folder, read now.</summary>
    public static RoundHistory ForWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var history = new RoundHistory(world.Data.File(FileName), world.Files, world.CreateLogger("History"));
        AtomicFile.CleanTemporaries(world.Data.Path, FileName);
        history.Load(world.WallClock.Now);
        return history;
    }

    /// <summary>Adds a finished round (or replaces the summary of the same round, continued) and writes the file.</summary>
    public void Add(RoundSummary round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var last = _rounds.Count - 1;
        if (last >= 0 && _rounds[last].Id == round.Id)
        {
            _rounds[last] = round;
        }
        else
        {
            _rounds.Add(round);
            if (_rounds.Count > MaxRounds)
            {
                _rounds.RemoveRange(0, _rounds.Count - MaxRounds);
            }
        }
        Version++;
        Write();
    }

    /// <summary>Replaces the whole history (an import) and writes it.</summary>
    public void ReplaceWith(IEnumerable<RoundSummary> rounds)
    {
        _rounds.Clear();
        _rounds.AddRange(rounds);
        if (_rounds.Count > MaxRounds)
        {
            _rounds.RemoveRange(0, _rounds.Count - MaxRounds);
        }
        Version++;
        Write();
    }

    /// <summary>The history as the file holds it: <c>{"version":1,"rounds":[...]}</c>.</summary>
    public static byte[] ToBytes(IReadOnlyList<RoundSummary> rounds) => AtomicFile.JsonBytes(json =>
    {
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        json.WritePropertyName("rounds");
        WriteRounds(json, rounds);
        json.WriteEndObject();
    });

    /// <summary>The summaries as a JSON array (the file's, and the save export's "history").</summary>
    public static void WriteRounds(Utf8JsonWriter json, IReadOnlyList<RoundSummary> rounds)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(rounds);
        json.WriteStartArray();
        foreach (var round in rounds)
        {
            json.WriteStartObject();
            json.WriteString("id", round.Id);
            json.WriteString("playedAt", round.PlayedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            json.WriteString("world", round.World.ToString());
            json.WriteString("mode", round.Mode);
            json.WriteString("character", round.Character);
            json.WriteString("gun", round.Gun);
            json.WriteNumber("kills", round.Kills);
            json.WriteNumber("seconds", float.IsFinite(round.Seconds) ? Math.Round(round.Seconds, 2) : 0);
            json.WriteNumber("shots", round.Shots);
            json.WriteNumber("coins", round.Coins);
            json.WriteNumber("continuesUsed", round.ContinuesUsed);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>The summaries of a file's bytes; <see cref="FormatException"/> saying what is wrong otherwise.</summary>
    public static List<RoundSummary> Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(Utf8Text.WithoutBom(utf8).ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rounds", out var rounds))
            {
                throw new FormatException("the history must be an object with a \"rounds\" list");
            }
            return ParseRounds(rounds);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Summaries from a JSON array. A value out of its range is held to it; an entry that is not a summary at all
    /// fails the whole list, since a file written by the game never holds one.
    /// </summary>
    public static List<RoundSummary> ParseRounds(JsonElement rounds)
    {
        if (rounds.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the rounds must be a list");
        }
        var list = new List<RoundSummary>(Math.Min(rounds.GetArrayLength(), MaxRounds));
        foreach (var entry in rounds.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a round must be an object");
            }
            list.Add(new RoundSummary(
                entry.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.TryGetGuid(out var guid) ? guid : Guid.NewGuid(),
                Time(entry, "playedAt"),
                Enum.TryParse<LevelName>(Text(entry, "world"), ignoreCase: false, out var level) && Enum.IsDefined(level) ? level : LevelName.Gummy,
                Text(entry, "mode") is { Length: > 0 and <= 40 } mode ? mode : RoundSummary.RegularMode,
                Limit(Text(entry, "character")),
                Limit(Text(entry, "gun")),
                Count(entry, "kills"),
                Seconds(entry),
                Count(entry, "shots"),
                Count(entry, "coins"),
                Math.Min(Count(entry, "continuesUsed"), 99)));
        }
        if (list.Count > MaxRounds)
        {
            list.RemoveRange(0, list.Count - MaxRounds);
        }
        return list;
    }

    private void Load(DateTime now)
    {
        if (_path is null || !FileEntry.Exists(_path))
        {
            return;
        }
        try
        {
            _rounds.AddRange(Parse(FileEntry.ReadSmall(_path, MaxBytes)));
            if (_rounds.Count > MaxRounds)
            {
                _rounds.RemoveRange(0, _rounds.Count - MaxRounds);
            }
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            _log.LogError("Round history {Path} could not be read ({Reason}); it starts empty", _path, LogText.Quote(ex.Message));
            _rounds.Clear();
            var aside = AtomicFile.KeepAside(_path, now,
                where => _log.LogWarning("Round history {Path} kept aside as {Aside}", _path, where),
                failure => _log.LogError("Round history {Path} could not be kept aside ({Reason}); it is not written this run", _path, LogText.Quote(failure.Message)));
            _refused = aside is null;
        }
    }

    private void Write()
    {
        if (_path is null || _refused)
        {
            return;
        }
        var bytes = ToBytes(_rounds);
        if (_writer is not null)
        {
            _writer.Write(_path, bytes);
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Round history {Path} could not be written ({Reason})", _path, LogText.Quote(ex.Message));
        }
    }

    private static string? Text(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Limit(string? text) => text is null ? string.Empty : text.Length > 60 ? text[..60] : text;

    private static int Count(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.TryGetInt64(out var whole) ? (int)Math.Clamp(whole, 0, int.MaxValue)
            : value.TryGetDouble(out var d) && double.IsFinite(d) ? (int)Math.Clamp(d, 0, int.MaxValue) : 0
            : 0;

    private static float Seconds(JsonElement entry) =>
        entry.TryGetProperty("seconds", out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d)
            ? (float)Math.Clamp(d, 0, 1e7)
            : 0f;

    private static DateTimeOffset Time(JsonElement entry, string name) =>
        Text(entry, name) is { } text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : DateTimeOffset.UnixEpoch;
}
