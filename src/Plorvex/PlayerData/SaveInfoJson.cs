using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plorvex.PlayerData;

/// <summary>
/// The save record as JSON with its own field names, for looking at a save and moving it by hand. Reading is
/// strict: every field once, of its type, nothing else; floats that JSON cannot hold are written as
/// "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class SaveInfoJson
{
    public static string Write(SaveInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("totalCoinsEarned", record.totalCoinsEarned);
            json.WriteNumber("totalCoinsSpent", record.totalCoinsSpent);
            json.WriteNumber("totalCurrentCoins", record.totalCurrentCoins);
            json.WriteNumber("highestKills", record.highestKills);
            Float(json, "highestTimeSurived", record.highestTimeSurived);
            json.WriteNumber("totalKills", record.totalKills);
            json.WriteNumber("totalShotsTaken", record.totalShotsTaken);
            Float(json, "accuracy", record.accuracy);
            Float(json, "totalTime", record.totalTime);
            json.WriteStartArray("unlockedItems");
            foreach (var item in record.unlockedItems)
            {
                json.WriteStringValue(item);
            }
            json.WriteEndArray();
            json.WriteNumber("purchasedHealth", record.purchasedHealth);
            json.WriteNumber("currentShieldDamage", record.currentShieldDamage);
            json.WriteNumber("shieldRoundsLeft", record.shieldRoundsLeft);
            json.WriteNumber("multiplier", record.multiplier);
            json.WriteNumber("multiplierRoundsLeft", record.multiplierRoundsLeft);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The record in <paramref name="text"/>; <see cref="FormatException"/> saying what is wrong otherwise.</summary>
    public static SaveInfo Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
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
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                {
                    throw new FormatException($"field '{property.Name}' appears twice");
                }
                var v = property.Value;
                switch (property.Name)
                {
                    case "totalCoinsEarned": record.totalCoinsEarned = Int(property); break;
                    case "totalCoinsSpent": record.totalCoinsSpent = Int(property); break;
                    case "totalCurrentCoins": record.totalCurrentCoins = Int(property); break;
                    case "highestKills": record.highestKills = Int(property); break;
                    case "highestTimeSurived": record.highestTimeSurived = Float(property); break;
                    case "totalKills": record.totalKills = Int(property); break;
                    case "totalShotsTaken": record.totalShotsTaken = Int(property); break;
                    case "accuracy": record.accuracy = Float(property); break;
                    case "totalTime": record.totalTime = Float(property); break;
                    case "unlockedItems": record.unlockedItems = Items(v); break;
                    case "purchasedHealth": record.purchasedHealth = Int(property); break;
                    case "currentShieldDamage": record.currentShieldDamage = Int(property); break;
                    case "shieldRoundsLeft": record.shieldRoundsLeft = Int(property); break;
                    case "multiplier": record.multiplier = Int(property); break;
                    case "multiplierRoundsLeft": record.multiplierRoundsLeft = Int(property); break;
                    default: throw new FormatException($"unknown field '{property.Name}'");
                }
            }
            foreach (var (name, _) in SaveInfoWriter.Members)
            {
                if (!seen.Contains(name))
                {
                    throw new FormatException($"field '{name}' is missing");
                }
            }
            return record;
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
            : throw new FormatException($"field '{property.Name}' must be a 32-bit whole number");

    private static float Float(JsonProperty property)
    {
        var v = property.Value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            return float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"field '{property.Name}' must be a number");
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
            items.Add(item.ValueKind == JsonValueKind.String
                ? item.GetString()!
                : throw new FormatException("field 'unlockedItems' must hold only names"));
        }
        return items;
    }
}
