using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Storage;

/// <summary>
/// A key-value store of ints, floats and strings kept in one JSON file. Every change is written at once,
/// crash-safely; a file that cannot be read at start is kept aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILogger _log;

    public PreferenceStore(DataFolder folder, ILogger log, IWallClock clock)
    {
        _path = folder.File(FileName);
        _log = log;
        AtomicFile.CleanTemporaries(folder.Path, FileName);
        Load(clock);
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; <paramref name="fallback"/> when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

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
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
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
        try
        {
            AtomicFile.WriteAllBytes(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next successful write stores it.
            _log.LogError(ex, "Could not write preferences to {Path}", _path);
        }
    }

    private void Load(IWallClock clock)
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var document = JsonDocument.Parse(bytes);
            var entries = document.RootElement.GetProperty("entries");
            foreach (var property in entries.EnumerateObject())
            {
                var type = property.Value.GetProperty("type").GetString();
                var value = property.Value.GetProperty("value");
                _entries[property.Name] = type switch
                {
                    "int" => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, value.GetSingle(), null),
                    "string" => new Entry(Kind.String, 0, 0f, value.GetString() ?? string.Empty),
                    _ => throw new FormatException($"Unknown preference type '{type}' for key '{property.Name}'."),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            _entries.Clear();
            var aside = AtomicFile.KeepAside(_path, clock.Now);
            _log.LogError(ex, "Preference file {Path} could not be read; kept aside as {Aside}, starting with no preferences", _path, aside);
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
