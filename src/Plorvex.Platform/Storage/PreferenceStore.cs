using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Storage;

/// <summary>
/// A key-value store of ints, floats and strings kept in one JSON file. Every change is written at once,
/// crash-safely. At start a file that cannot be read is kept aside and the store starts empty; entries that
/// cannot be read are dropped one by one (the original is kept beside it); a file that can be neither read nor
/// moved is left alone and not written over.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    // Preferences are a few dozen short entries; anything near this is not a preference file.
    private const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILogger _log;
    private readonly BackgroundFileWriter? _writer;
    private bool _readOnly;
    private bool _readOnlyLogged;

    /// <summary>Reads the store from <paramref name="folder"/>; with <paramref name="writer"/> changes are written off the calling thread.</summary>
    public PreferenceStore(DataFolder folder, ILogger log, IWallClock clock, BackgroundFileWriter? writer = null)
    {
        _path = folder.File(FileName);
        _log = log;
        _writer = writer;
        AtomicFile.CleanTemporaries(folder.Path, FileName);
        Load(clock);
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; <paramref name="fallback"/> when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    /// <summary>True with the int under <paramref name="key"/>; false when it is absent or holds another type.</summary>
    public bool TryGetInt(string key, out int value)
    {
        var found = _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int;
        value = found ? e.Int : 0;
        return found;
    }

    public float GetFloat(string key, float fallback = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }
        _entries[key] = entry;
        Save();
    }

    private void Save()
    {
        if (_readOnly)
        {
            if (!_readOnlyLogged)
            {
                _readOnlyLogged = true;
                _log.LogWarning("Preferences are not written this run: {Path} could not be read and is left as it is", _path);
            }
            return;
        }
        if (_writer is not null)
        {
            _writer.Write(_path, AtomicFile.JsonBytes(WriteDocument));
            return;
        }
        AtomicFile.TryWriteJson(_path, WriteDocument, _log, "preferences");
    }

    private void WriteDocument(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("version", PreferenceFile.Version);
        json.WriteStartObject("entries");
        foreach (var (key, e) in _entries)
        {
            json.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    json.WriteString("type", "int");
                    json.WriteNumber("value", e.Int);
                    break;
                case Kind.Float:
                    json.WriteString("type", "float");
                    json.WriteNumber("value", e.Float);
                    break;
                default:
                    json.WriteString("type", "string");
                    json.WriteString("value", e.String);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private void Load(IWallClock clock)
    {
        if (!FileEntry.Exists(_path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = FileEntry.ReadSmall(_path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Preference file {Path} could not be read ({Reason}); starting with default settings",
                _path, LogText.Quote(ex.Message));
            PutAside(clock, "unreadable");
            return;
        }
        var file = PreferenceFile.Read(bytes);
        if (file.Refusal is { } refusal)
        {
            _log.LogError("Preference file {Path} {Problem}; starting with default settings", _path, refusal);
            PutAside(clock, file.AsideReason);
            return;
        }
        foreach (var (key, entry) in file.Entries)
        {
            _entries[key] = entry;
        }
        foreach (var (key, problem) in file.Dropped)
        {
            _log.LogError("Preference {Key} dropped: {Problem}", LogText.Quote(key), problem);
        }
        if (file.Dropped.Count > 0)
        {
            // The good entries carry on; the original bytes are kept beside the file as they were.
            try
            {
                var copy = AtomicFile.AsideName(_path, clock.Now, "damaged");
                AtomicFile.WriteAllBytes(copy, bytes);
                _log.LogWarning("{Count} preference entries could not be read; the file as it was is kept as {Aside}", file.Dropped.Count, copy);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.LogError("A copy of {Path} could not be kept ({Reason}); preferences are not written this run",
                    _path, LogText.Quote(ex.Message));
                _readOnly = true;
            }
        }
    }

    /// <summary>Moves the unusable file aside; where that fails, the store must not write over the only copy.</summary>
    private void PutAside(IWallClock clock, string reason)
    {
        var aside = AtomicFile.KeepAside(_path, clock.Now,
            where => _log.LogWarning("Preference file {Path} kept aside as {Aside}", _path, where),
            ex => _log.LogError("Preference file {Path} could not be kept aside ({Reason}); it is left as it is and preferences are not written this run",
                _path, LogText.Quote(ex.Message)),
            reason);
        if (aside is null)
        {
            _readOnly = true;
        }
    }

    internal enum Kind : byte { Int, Float, String, Unknown }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
