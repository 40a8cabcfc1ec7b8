using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plorvex.Server.Wire;

/// <summary>
/// The save record as JSON with its own field names: what <c>save export</c> writes and the server stores. Reading
/// takes every record the save file can hold and nothing else: every field once and of its type, any 32-bit whole
/// number, any 32-bit float (those JSON cannot hold written as "NaN", "Infinity" and "-Infinity"). Whether the
/// values are ones the game stores is <see cref="SaveRecordLimits"/>' business.
/// </summary>
public static class SaveRecordJson
{
    /// <summary>The record as indented JSON; <paramref name="more"/> may add members after its fields (the game's export adds its history).</summary>
    public static string Write(SaveRecord record, Action<Utf8JsonWriter>? more = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            for (var i = 0; i < SaveRecordFields.All.Count; i++)
            {
                var (name, kind) = SaveRecordFields.All[i];
                switch (kind)
                {
                    case SaveRecordFields.Kind.Int32:
                        json.WriteNumber(name, record.GetInt(i));
                        break;
                    case SaveRecordFields.Kind.Single:
                        Float(json, name, record.GetFloat(i));
                        break;
                    default:
                        json.WriteStartArray(name);
                        foreach (var item in record.Items)
                        {
                            json.WriteStringValue(item);
                        }
                        json.WriteEndArray();
                        break;
                }
            }
            more?.Invoke(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The record in the UTF-8 JSON <paramref name="utf8"/> (a leading byte-order mark is skipped), passing over a
    /// member called <paramref name="besides"/> when given; <see cref="FormatException"/> saying what is wrong otherwise.
    /// </summary>
    public static SaveRecord Read(ReadOnlySpan<byte> utf8, string? besides = null)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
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
            var record = new SaveRecord();
            var fields = SaveRecordFields.All;
            Span<bool> seen = stackalloc bool[fields.Count];
            foreach (var property in root.EnumerateObject())
            {
                if (besides is not null && property.NameEquals(besides))
                {
                    continue;
                }
                var index = SaveRecordFields.IndexOf(Text(property));
                if (index < 0)
                {
                    throw new FormatException($"unknown field {Quote(Text(property))}");
                }
                if (seen[index])
                {
                    throw new FormatException($"field '{property.Name}' appears twice");
                }
                seen[index] = true;
                switch (fields[index].Kind)
                {
                    case SaveRecordFields.Kind.Int32:
                        record.SetInt(index, Int(property));
                        break;
                    case SaveRecordFields.Kind.Single:
                        record.SetFloat(index, Float(property));
                        break;
                    default:
                        record.Items = Items(property.Value);
                        break;
                }
            }
            for (var i = 0; i < fields.Count; i++)
            {
                if (!seen[i])
                {
                    throw new FormatException($"field '{fields[i].Name}' is missing");
                }
            }
            return record;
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

    /// <summary>The name in quotes with anything that could end or fake a line escaped: it goes to logs and to the player.</summary>
    private static string Quote(string text)
    {
        var builder = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else if (c is '"' or '\\')
            {
                builder.Append('\\').Append(c);
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.Append('"').ToString();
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
            throw new FormatException($"field '{SaveRecordFields.Items}' must be an array of names");
        }
        var items = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"field '{SaveRecordFields.Items}' must hold only names");
            }
            try
            {
                items.Add(item.GetString()!);
            }
            catch (InvalidOperationException)
            {
                throw new FormatException($"an item of '{SaveRecordFields.Items}' is not valid text");
            }
        }
        return items;
    }
}
