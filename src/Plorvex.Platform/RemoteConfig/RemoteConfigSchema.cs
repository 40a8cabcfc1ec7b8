/*
 * Collects key declarations through chained calls, then uses them to supply defaults and to check
 * a parsed JSON document. Declarations pass through Add into one dictionary, which Defaults copies
 * out and Validate consults property by property, handing known values to TryRead. Validation is
 * all or nothing: the first bad declared key discards the values read so far. Declared keys
 * missing from the document are not filled in, so the result may hold fewer keys than Defaults
 * gives.
 */
using System.Text.Json;

namespace Plorvex.Platform.RemoteConfig;

/// <summary>
/// The keys a configuration may carry, each with its type, its allowed range and its built-in default.
/// A document is accepted only when every declared key it carries is valid; undeclared keys are ignored.
/// </summary>
public sealed class RemoteConfigSchema
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, here and in the dictionaries handed out.
    /// </summary>
    private readonly Dictionary<string, Declaration> _keys = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _keys.Keys;

    /// <summary>Declares an integer key; values outside [<paramref name="min"/>, <paramref name="max"/>] are rejected.</summary>
    public RemoteConfigSchema DeclareInt(string key, int defaultValue, int min = 0, int max = int.MaxValue)
    {
        // Both bounds are inclusive. An inverted range is refused too, since no value could ever
        // fit it.
        if (min > max || defaultValue < min || defaultValue > max)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), $"Default {defaultValue} of '{key}' is outside [{min}, {max}].");
        }
        return Add(key, new Declaration(ConfigSlot.OfInt(defaultValue), min, max));
    }

    /// <summary>
    /// The zero bounds are placeholders; TryRead does not look at them for a bool.
    /// </summary>
    public RemoteConfigSchema DeclareBool(string key, bool defaultValue) =>
        Add(key, new Declaration(ConfigSlot.OfBool(defaultValue), 0, 0));

    /// <summary>Declares a string key; longer values are rejected.</summary>
    public RemoteConfigSchema DeclareString(string key, string defaultValue, int maxLength = 256)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        if (maxLength < 0 || defaultValue.Length > maxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), $"Default of '{key}' is longer than {maxLength}.");
        }
        // For a string, Max carries the length limit and Min is not read.
        return Add(key, new Declaration(ConfigSlot.OfString(defaultValue), 0, maxLength));
    }

    private RemoteConfigSchema Add(string key, Declaration declaration)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // TryAdd leaves the first declaration in place when a key is repeated, and the exception
        // reports the clash.
        if (!_keys.TryAdd(key, declaration))
        {
            throw new ArgumentException($"Key '{key}' is declared twice.", nameof(key));
        }
        return this;
    }

    internal Dictionary<string, ConfigSlot> Defaults()
    {
        // A new dictionary on each call, so changing the result leaves the schema as it was.
        var values = new Dictionary<string, ConfigSlot>(_keys.Count, StringComparer.Ordinal);
        foreach (var (key, declaration) in _keys)
        {
            values[key] = declaration.Default;
        }
        return values;
    }

    /// <summary>
    /// Validates a flat JSON object. Null with <paramref name="error"/> set when it is not an object, carries a
    /// declared key twice, or any declared key has the wrong type or an out-of-range value.
    /// </summary>
    internal Dictionary<string, ConfigSlot>? Validate(JsonElement root, out string? error)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"the document is a JSON {root.ValueKind}, not an object";
            return null;
        }
        var values = new Dictionary<string, ConfigSlot>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (!_keys.TryGetValue(property.Name, out var declaration))
            {
                continue;
            }
            // EnumerateObject yields repeated names one by one, so the second is caught here.
            // Repeated undeclared names were already skipped above.
            if (values.ContainsKey(property.Name))
            {
                error = $"key '{property.Name}' appears twice";
                return null;
            }
            if (!TryRead(declaration, property.Value, out var slot, out error))
            {
                // TryRead knows only the value, so the key name is put in front of its message
                // here.
                error = $"key '{property.Name}': {error}";
                return null;
            }
            values[property.Name] = slot;
        }
        error = null;
        return values;
    }

    private static bool TryRead(Declaration declaration, JsonElement value, out ConfigSlot slot, out string? error)
    {
        slot = default;
        error = null;
        switch (declaration.Default.Kind)
        {
            case ConfigKind.Int:
                if (value.ValueKind != JsonValueKind.Number)
                {
                    error = $"expected an integer, found {value.ValueKind}";
                    return false;
                }
                // Returns false, without throwing, for a fraction such as 1.5 or a number too
                // large for a long.
                if (!value.TryGetInt64(out var number))
                {
                    error = $"{value.GetRawText()} is not a whole number in range";
                    return false;
                }
                // Comparing as long lets 3000000000 be reported as out of range instead of
                // wrapping. The bounds come from ints, so the cast below loses nothing.
                if (number < declaration.Min || number > declaration.Max)
                {
                    error = $"{number} is outside [{declaration.Min}, {declaration.Max}]";
                    return false;
                }
                slot = ConfigSlot.OfInt((int)number);
                return true;
            case ConfigKind.Bool:
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = $"expected true or false, found {value.ValueKind}";
                    return false;
                }
                slot = ConfigSlot.OfBool(value.GetBoolean());
                return true;
            // Handles strings, and would also take any kind added later without a case of its own.
            default:
                if (value.ValueKind != JsonValueKind.String)
                {
                    error = $"expected a string, found {value.ValueKind}";
                    return false;
                }
                var text = value.GetString()!;
                // Length counts UTF-16 units, so a character stored as a surrogate pair uses two.
                if (text.Length > declaration.Max)
                {
                    error = $"string of {text.Length} characters is longer than {declaration.Max}";
                    return false;
                }
                slot = ConfigSlot.OfString(text);
                return true;
        }
    }

    private readonly record struct Declaration(ConfigSlot Default, long Min, long Max);
}
