using System.Text;
using System.Text.Json;
using Plorvex.Platform.Storage;
using Plorvex.Server.Wire;

namespace Plorvex.PlayerData;

/// <summary>
/// The save record as JSON with its own field names, for looking at a save, moving it by hand and keeping it on
/// the game server: <see cref="SaveRecordJson"/> over the game's own record, so game and server read alike. An
/// export may carry the player's round history beside the record's fields; the record's reader passes over it.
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
        return SaveRecordJson.Write(SaveRecordLayout.ToWire(record), history is null ? null : json =>
        {
            json.WritePropertyName(HistoryField);
            RoundHistory.WriteRounds(json, history);
        });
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
        var record = new SaveInfo();
        // The export's history is read by ReadHistory; not part of the record.
        SaveRecordLayout.CopyValues(SaveRecordJson.Read(utf8, HistoryField), record);
        return record;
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
}
