using System.Text.Json;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Storage;

/// <summary>
/// What the bytes of a preference file hold, read without touching any file: the entries that read, the ones
/// dropped and why, or why the file as a whole cannot be used. Reading never throws, whatever the bytes.
/// </summary>
public sealed class PreferenceFile
{
    /// <summary>The layout this game writes and reads.</summary>
    internal const int Version = 1;

    private PreferenceFile(string? refusal, string asideReason)
    {
        Refusal = refusal;
        AsideReason = asideReason;
    }

    /// <summary>Why the whole file is unusable ("is not JSON (…)", "has no entries", …), or null when it reads.</summary>
    public string? Refusal { get; }

    /// <summary>The word in the name the unusable file is kept aside under ("damaged", "newer").</summary>
    public string AsideReason { get; }

    public IReadOnlyList<(string Key, string Problem)> Dropped => _dropped;

    public IReadOnlyCollection<string> Keys => Entries.Keys;

    internal Dictionary<string, PreferenceStore.Entry> Entries { get; } = new(StringComparer.Ordinal);

    private readonly List<(string Key, string Problem)> _dropped = new();

    public static PreferenceFile Read(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Utf8Text.WithoutBom(bytes.Span).ToArray());
        }
        catch (JsonException ex)
        {
            return new PreferenceFile($"is not JSON ({LogText.Quote(ex.Message)})", "damaged");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryGet(root, "entries"u8, out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                return new PreferenceFile("has no entries", "damaged");
            }
            if (TryGet(root, "version"u8, out var version))
            {
                if (version.ValueKind != JsonValueKind.Number)
                {
                    // not echoed: its text need not even be valid UTF-8
                    return new PreferenceFile($"has a version that is not a number but {version.ValueKind}", "damaged");
                }
                if (!version.TryGetInt32(out var number) || number != Version)
                {
                    // A newer game wrote it: its layout is not ours to guess, and writing version 1 over it would lose it.
                    return new PreferenceFile($"has version {LogText.Quote(version.GetRawText())}, not {Version}", "newer");
                }
            }
            var file = new PreferenceFile(null, "damaged");
            foreach (var property in entries.EnumerateObject())
            {
                if (TryReadEntry(property, out var key, out var entry, out var problem))
                {
                    file.Entries[key] = entry;
                }
                else
                {
                    file._dropped.Add((key, problem));
                }
            }
            return file;
        }
    }

    // JsonElement.TryGetProperty unescapes the names it passes and throws on a lone surrogate; such names are
    // skipped here. The last of repeated names wins, as there.
    private static bool TryGet(JsonElement element, ReadOnlySpan<byte> name, out JsonElement value)
    {
        value = default;
        var found = false;
        foreach (var property in element.EnumerateObject())
        {
            try
            {
                if (!property.NameEquals(name))
                {
                    continue;
                }
            }
            catch (InvalidOperationException)
            {
                continue;
            }
            value = property.Value;
            found = true;
        }
        return found;
    }

    private static PreferenceStore.Kind KindOf(JsonElement type)
    {
        try
        {
            return type.ValueEquals("int"u8) ? PreferenceStore.Kind.Int
                : type.ValueEquals("float"u8) ? PreferenceStore.Kind.Float
                : type.ValueEquals("string"u8) ? PreferenceStore.Kind.String
                : PreferenceStore.Kind.Unknown;
        }
        catch (InvalidOperationException)
        {
            // a lone surrogate in the type's text
            return PreferenceStore.Kind.Unknown;
        }
    }

    private static bool TryReadEntry(JsonProperty property, out string key, out PreferenceStore.Entry entry, out string problem)
    {
        entry = default;
        problem = string.Empty;
        try
        {
            key = property.Name;
        }
        catch (InvalidOperationException)
        {
            key = "(unreadable name)";
            problem = "its name is not valid text";
            return false;
        }
        var value = property.Value;
        if (value.ValueKind != JsonValueKind.Object
            || !TryGet(value, "type"u8, out var type) || type.ValueKind != JsonValueKind.String
            || !TryGet(value, "value"u8, out var stored))
        {
            problem = "it is not a typed value";
            return false;
        }
        switch (KindOf(type))
        {
            case PreferenceStore.Kind.Int when stored.ValueKind == JsonValueKind.Number && stored.TryGetInt32(out var i):
                entry = new PreferenceStore.Entry(PreferenceStore.Kind.Int, i, 0f, null);
                return true;
            case PreferenceStore.Kind.Float when stored.ValueKind == JsonValueKind.Number && stored.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new PreferenceStore.Entry(PreferenceStore.Kind.Float, 0, f, null);
                return true;
            case PreferenceStore.Kind.String when stored.ValueKind == JsonValueKind.String:
                try
                {
                    entry = new PreferenceStore.Entry(PreferenceStore.Kind.String, 0, 0f, stored.GetString() ?? string.Empty);
                    return true;
                }
                catch (InvalidOperationException)
                {
                    problem = "its text is not valid";
                    return false;
                }
            default:
                problem = "its value does not match its type";
                return false;
        }
    }
}
