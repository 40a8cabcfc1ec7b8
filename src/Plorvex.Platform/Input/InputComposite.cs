/*
 * Combines the controls bound to the parts of a composite into one value. Create picks the kind
 * and mode from the path text, AddPart then files a resolved control under the index of its part
 * name, and Read folds the current values of those controls into a vector. The index ties the two
 * steps together: Read relies on the order in which Create lists the names. Nothing is kept
 * between reads, so the result follows the devices and the asset's filter directly.
 */
using System.Numerics;

namespace Plorvex.Platform.Input;

/// <summary>
/// Several part bindings combined into one value: "2DVector" (up, down, left, right) and "1DAxis" (negative,
/// positive). The 2D vector's mode is a parameter of its path, e.g. "2DVector(mode=2)": 0 analog, 1 digital
/// normalised (the default: two keys on different axes give length 1), 2 digital.
/// </summary>
internal sealed class InputComposite
{
    /// <summary>
    /// Part is an index into _partNames. One part may hold several entries, for example W and the
    /// up arrow both filling "up".
    /// </summary>
    private readonly List<(int Part, InputControl Control, InputBinding Binding)> _parts = new();
    private readonly string[] _partNames;
    private readonly int _mode;

    private InputComposite(bool isVector, string[] partNames, int mode)
    {
        IsVector = isVector;
        _partNames = partNames;
        _mode = mode;
    }

    public bool IsVector { get; }

    public static InputComposite Create(string path, string action)
    {
        var open = path.IndexOf('(', StringComparison.Ordinal);
        var kind = (open < 0 ? path : path[..open]).Trim();
        // Stays 1 without parentheses or with empty ones. "2DVector(mode=2)" gives 2, while
        // "mode=3" or another parameter name throws.
        var mode = 1;
        if (open >= 0)
        {
            var parameters = path[(open + 1)..].TrimEnd(')');
            foreach (var parameter in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var pair = parameter.Split('=', 2, StringSplitOptions.TrimEntries);
                if (pair.Length == 2 && pair[0].Equals("mode", StringComparison.OrdinalIgnoreCase) && int.TryParse(pair[1], out var m) && m is >= 0 and <= 2)
                {
                    mode = m;
                }
                else
                {
                    throw new InvalidDataException($"Composite '{path}' of action '{action}' has an unknown parameter '{parameter}'.");
                }
            }
        }
        return kind.ToLowerInvariant() switch
        {
            "2dvector" or "dpad" => new InputComposite(true, ["up", "down", "left", "right"], mode),
            "1daxis" or "axis" => new InputComposite(false, ["negative", "positive"], mode),
            _ => throw new InvalidDataException($"Action '{action}' uses the composite '{kind}', which is not supported (2DVector, 1DAxis)."),
        };
    }

    public void AddPart(string name, InputControl control, InputBinding binding, string action)
    {
        var index = Array.FindIndex(_partNames, p => p.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (index < 0)
        {
            throw new InvalidDataException($"Composite part '{name}' of action '{action}' is not one of: {string.Join(", ", _partNames)}.");
        }
        _parts.Add((index, control, binding));
    }

    public Vector2 Read(InputDevices devices, InputActionAsset asset)
    {
        Span<float> parts = stackalloc float[4];
        parts.Clear();
        foreach (var (part, control, binding) in _parts)
        {
            // Asked on each read, so a changed filter takes effect at once; a skipped control
            // leaves its part at 0.
            if (!asset.Allows(binding) || !asset.Allows(control.Device))
            {
                continue;
            }
            var value = InputAction.Magnitude(control.Read(devices));
            // The strongest control wins instead of adding up: two held keys on one part still
            // give 1.
            parts[part] = MathF.Max(parts[part], value);
        }
        if (!IsVector)
        {
            return new Vector2(parts[1] - parts[0], 0f);
        }
        if (_mode != 0)
        {
            // Digital modes turn a part into 0 or 1 at the press point; mode 0 keeps the strength.
            for (var i = 0; i < 4; i++)
            {
                parts[i] = parts[i] >= InputAction.PressPoint ? 1f : 0f;
            }
        }
        var vector = new Vector2(parts[3] - parts[2], parts[0] - parts[1]);
        // Up and right give (1, 1), shortened to about (0.71, 0.71). Opposite keys cancel to zero,
        // which must skip Normalize because dividing by zero length yields NaN.
        if (_mode == 1 && vector != Vector2.Zero)
        {
            vector = Vector2.Normalize(vector);
        }
        return vector;
    }
}
