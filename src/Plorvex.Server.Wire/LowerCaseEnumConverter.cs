using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plorvex.Server.Wire;

/// <summary>
/// An enum on the wire as its name in lower case. Read without regard to case, so what an older game kept on disk
/// in capitals ("Unlocked") still reads; a number reads as that value, for the receiver to check.
/// </summary>
public sealed class LowerCaseEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
        {
            return (T)Enum.ToObject(typeof(T), number);
        }
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } text
            && !text.AsSpan().ContainsAnyInRange('0', '9') && Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value))
        {
            return value;
        }
        throw new JsonException($"Not a {typeof(T).Name}.");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString().ToLowerInvariant());
}
