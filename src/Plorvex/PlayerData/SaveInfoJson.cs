using System.Globalization;
using System.Text;
using System.Text.Json;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.PlayerData;

/// <summary>
/// The save record as JSON with its own field names, for looking at a save and moving it by hand. Reading takes
/// every record the save file can hold and nothing else: every field once and of its type, any 32-bit whole number,
/// any 32-bit float (those JSON cannot hold written as "NaN", "Infinity" and "-Infinity"). Whether the values are
/// ones the game stores is <see cref="SaveInfoLimits"/>' business, as for a save file read.
/// </summary>
public static class SaveInfoJson
{
    /// <summary>The name of the export's round history, beside the record's own fields.</summary>
    public const string HistoryField = "history";

    public static string Write(SaveInfo record) => Write(record, null);

    /// <summary>The record's fields and, when given, the player's round history (what <c>save export</c> writes).</summary>
    public static string Write(SaveInfo record, IReadOnlyList<RoundSummary>? history)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var field in SaveRecordLayout.Fields)
            {
                switch (field.Kind)
                {
                    case SaveRecordLayout.FieldKind.Int32:
                        json.WriteNumber(field.Name, field.GetInt(record));
                        break;
                    case SaveRecordLayout.FieldKind.Single:
                        Float(json, field.Name, field.GetFloat(record));
                        break;
                    default:
                        json.WriteStartArray(field.Name);
                        foreach (var item in record.unlockedItems)
                        {
                            json.WriteStringValue(item);
                        }
                        json.WriteEndArray();
                        break;
                }
            }
            if (history is not null)
            {
                json.WritePropertyName(HistoryField);
                RoundHistory.WriteRounds(json, history);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The record in <paramref name="text"/>; <see cref="FormatException"/> saying what is wrong otherwise.</summary>
    public static SaveInfo Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Read(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The record in the UTF-8 JSON <paramref name="utf8"/>; <see cref="FormatException"/> saying what is wrong otherwise.</summary>
    public static SaveInfo Read(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Utf8Text.WithoutBom(utf8).ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON: {ex.Message}", ex);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the JSON must be one object with the record's fields");
            }
            var record = new SaveInfo();
            var fields = SaveRecordLayout.Fields;
            Span<bool> seen = stackalloc bool[fields.Length];
            foreach (var property in root.EnumerateObject())
            {
                if (property.NameEquals(HistoryField))
                {
                    // The export's history, read by ReadHistory; not part of the record.
                    continue;
                }
                var index = SaveRecordLayout.IndexOf(Text(property));
                if (index < 0)
                {
                    throw new FormatException($"unknown field {LogText.Quote(Text(property))}");
                }
                if (seen[index])
                {
                    throw new FormatException($"field '{property.Name}' appears twice");
                }
                seen[index] = true;
                var field = fields[index];
                switch (field.Kind)
                {
                    case SaveRecordLayout.FieldKind.Int32:
                        field.SetInt(record, Int(property));
                        break;
                    case SaveRecordLayout.FieldKind.Single:
                        field.SetFloat(record, Float(property));
                        break;
                    default:
                        record.unlockedItems = Items(property.Value);
                        break;
                }
            }
            for (var i = 0; i < fields.Length; i++)
            {
                if (!seen[i])
                {
                    throw new FormatException($"field '{fields[i].Name}' is missing");
                }
            }
            return record;
        }
    }

    /// <summary>
    /// The round history an export carries, or null when it carries none (an export from before the history);
    /// <see cref="FormatException"/> when it is there but is not one.
    /// </summary>
    public static List<RoundSummary>? ReadHistory(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(Utf8Text.WithoutBom(utf8).ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(HistoryField, out var history)
                ? RoundHistory.ParseRounds(history)
                : null;
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON: {ex.Message}", ex);
        }
    }

    // A name that is not valid text once unescaped (a lone surrogate) is a format error like any other.
    private static string Text(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw new FormatException("a field name is not valid text");
        }
    }

    private static void Float(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static int Int(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value)
            ? value
            : throw new FormatException($"field '{property.Name}' must be a whole number from {int.MinValue} to {int.MaxValue}");

    private static float Float(JsonProperty property)
    {
        var v = property.Value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            // Exactly the texts the writer uses for what JSON numbers cannot hold.
            if (v.ValueEquals("NaN"))
            {
                return float.NaN;
            }
            if (v.ValueEquals("Infinity"))
            {
                return float.PositiveInfinity;
            }
            if (v.ValueEquals("-Infinity"))
            {
                return float.NegativeInfinity;
            }
        }
        throw new FormatException($"field '{property.Name}' must be a number, \"NaN\", \"Infinity\" or \"-Infinity\"");
    }

    private static List<string> Items(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("field 'unlockedItems' must be an array of names");
        }
        var items = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("field 'unlockedItems' must hold only names");
            }
            try
            {
                items.Add(item.GetString()!);
            }
            catch (InvalidOperationException)
            {
                throw new FormatException("an item of 'unlockedItems' is not valid text");
            }
        }
        return items;
    }
}
