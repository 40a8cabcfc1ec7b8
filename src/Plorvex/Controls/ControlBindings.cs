using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Controls;

/// <summary>
/// The keys and gamepad buttons of the round's four bindable actions: two keys and one button each. The built-in
/// set is the arena's input map as shipped; the player's choices are kept in the preference store as an override
/// over it (<see cref="InputPreferenceKeys.ControlBindings"/>), and the round's input map is made from them. Escape
/// and the east button stay the back key everywhere, so they always pause and are never given to another action.
/// </summary>
public sealed class ControlBindings : IEquatable<ControlBindings>
{
    public const int KeySlots = 2;
    private const int Version = 1;

    /// <summary>Keys the menus and the window keep for themselves.</summary>
    private static readonly Key[] ReservedKeys = [Key.Escape, Key.Enter, Key.Tab, Key.F11, Key.F12, Key.LeftAlt, Key.RightAlt];

    private static readonly int ActionCount = Enum.GetValues<BindableAction>().Length;

    private readonly Key[] _keys;
    private readonly GamepadButton?[] _pads;

    private ControlBindings(Key[] keys, GamepadButton?[] pads)
    {
        _keys = keys;
        _pads = pads;
    }

    /// <summary>The controls as shipped: A or Left turns left, D or Right turns right, F or Space fires, Escape or P pauses.</summary>
    public static ControlBindings BuiltIn { get; } = new(
        [Key.A, Key.LeftArrow, Key.D, Key.RightArrow, Key.F, Key.Space, Key.Escape, Key.P],
        [GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.South, GamepadButton.Start]);

    public Key KeyAt(BindableAction action, int slot) => _keys[(int)action * KeySlots + slot];

    public GamepadButton? PadOf(BindableAction action) => _pads[(int)action];

    /// <summary>Pause's Escape is the back key and cannot be changed.</summary>
    public static bool IsFixed(BindableAction action, int slot) => action == BindableAction.Pause && slot == 0;

    public static bool IsReserved(Key key) => Array.IndexOf(ReservedKeys, key) >= 0;

    public static bool IsReserved(GamepadButton button) => button == GamepadButton.East;

    /// <summary>
    /// <paramref name="key"/> for the action's slot. A reserved key is refused (null back); a key another slot has
    /// swaps the two, and <paramref name="notice"/> says so.
    /// </summary>
    public ControlBindings? WithKey(BindableAction action, int slot, Key key, out string notice)
    {
        var names = ControlNames.Action(action);
        if (IsFixed(action, slot))
        {
            notice = "Esc always pauses and backs out";
            return null;
        }
        if (key == Key.None || IsReserved(key))
        {
            notice = ControlNames.Key(key) + " is kept for the menus";
            return null;
        }
        var keys = (Key[])_keys.Clone();
        var index = (int)action * KeySlots + slot;
        var old = keys[index];
        var other = Array.IndexOf(keys, key);
        notice = "";
        if (other == index)
        {
            return this;
        }
        if (other >= 0)
        {
            if (IsFixed((BindableAction)(other / KeySlots), other % KeySlots))
            {
                notice = ControlNames.Key(key) + " is kept for the menus";
                return null;
            }
            keys[other] = old;
            var otherAction = ControlNames.Action((BindableAction)(other / KeySlots));
            notice = old == Key.None
                ? $"{ControlNames.Key(key)} moved from {otherAction} to {names}"
                : $"Swapped: {ControlNames.Key(key)} is {names}, {ControlNames.Key(old)} is {otherAction}";
        }
        keys[index] = key;
        return new ControlBindings(keys, _pads);
    }

    /// <summary>As <see cref="WithKey"/>, for the action's gamepad button.</summary>
    public ControlBindings? WithPad(BindableAction action, GamepadButton button, out string notice)
    {
        if (IsReserved(button))
        {
            notice = ControlNames.Pad(button) + " is kept for the menus";
            return null;
        }
        var pads = (GamepadButton?[])_pads.Clone();
        var old = pads[(int)action];
        var other = Array.IndexOf(pads, button);
        notice = "";
        if (other == (int)action)
        {
            return this;
        }
        if (other >= 0)
        {
            pads[other] = old;
            notice = old is { } was
                ? $"Swapped: {ControlNames.Pad(button)} is {ControlNames.Action(action)}, {ControlNames.Pad(was)} is {ControlNames.Action((BindableAction)other)}"
                : $"{ControlNames.Pad(button)} moved from {ControlNames.Action((BindableAction)other)} to {ControlNames.Action(action)}";
        }
        pads[(int)action] = button;
        return new ControlBindings(_keys, pads);
    }

    /// <summary>Whether the action's keys or button went down this frame (and no screen took the press).</summary>
    public bool WasPressed(InputDevices input, BindableAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var slot = 0; slot < KeySlots; slot++)
        {
            var key = KeyAt(action, slot);
            if (key != Key.None && input.WasPressed(key))
            {
                return true;
            }
        }
        return PadOf(action) is { } pad && input.WasPressed(pad);
    }

    // ---- the preference store ----

    /// <summary>
    /// The player's controls: the stored override over the built-in set, or the built-in set where none is stored.
    /// A damaged or hand-edited override is logged once and left in the store untouched, and the built-in set is used.
    /// </summary>
    public static ControlBindings Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prefs = world.Prefs;
        if (!prefs.HasKey(InputPreferenceKeys.ControlBindings))
        {
            return BuiltIn;
        }
        var text = prefs.GetString(InputPreferenceKeys.ControlBindings);
        // Read every frame by the pause binding: parsed (and a bad text logged) once per stored text.
        var read = world.RunState<LastRead>();
        if (read.Bindings is not null && string.Equals(text, read.Text, StringComparison.Ordinal))
        {
            return read.Bindings;
        }
        if (!TryParse(text, out var bindings, out var problem))
        {
            world.Log.LogWarning("The stored control bindings cannot be used ({Problem}); the built-in controls apply until new ones are chosen", problem);
            bindings = BuiltIn;
        }
        read.Text = text;
        read.Bindings = bindings;
        return bindings;
    }

    /// <summary>Stores these controls as the override (the built-in set removes it).</summary>
    public void Save(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Equals(BuiltIn))
        {
            world.Prefs.DeleteKey(InputPreferenceKeys.ControlBindings);
            return;
        }
        world.Prefs.SetString(InputPreferenceKeys.ControlBindings, ToJson());
    }

    /// <summary><c>{"version":1,"TurnLeft":{"keys":["A","LeftArrow"],"pad":"DpadLeft"},…}</c>; only actions that differ from the built-in set.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            foreach (var action in Enum.GetValues<BindableAction>())
            {
                if (SameAs(BuiltIn, action))
                {
                    continue;
                }
                json.WriteStartObject(action.ToString());
                json.WriteStartArray("keys");
                for (var slot = 0; slot < KeySlots; slot++)
                {
                    json.WriteStringValue(KeyAt(action, slot).ToString());
                }
                json.WriteEndArray();
                if (PadOf(action) is { } pad)
                {
                    json.WriteString("pad", pad.ToString());
                }
                else
                {
                    json.WriteNull("pad");
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads an override over the built-in set; anything unknown, reserved or bound twice makes it unusable as a whole.</summary>
    public static bool TryParse(string text, out ControlBindings bindings, out string problem)
    {
        bindings = BuiltIn;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version)
            {
                problem = "unknown version";
                return false;
            }
            var keys = (Key[])BuiltIn._keys.Clone();
            var pads = (GamepadButton?[])BuiltIn._pads.Clone();
            foreach (var property in root.EnumerateObject())
            {
                if (property.NameEquals("version"))
                {
                    continue;
                }
                if (!Enum.TryParse<BindableAction>(property.Name, out var action) || !Enum.IsDefined(action) || int.TryParse(property.Name, out _))
                {
                    problem = $"unknown action '{property.Name}'";
                    return false;
                }
                if (!ReadAction(property.Value, action, keys, pads, out problem))
                {
                    return false;
                }
            }
            var read = new ControlBindings(keys, pads);
            if (read.Duplicate() is { } twice)
            {
                problem = $"{twice} is bound twice";
                return false;
            }
            bindings = read;
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
    }

    private static bool ReadAction(JsonElement element, BindableAction action, Key[] keys, GamepadButton?[] pads, out string problem)
    {
        problem = $"{action} is not an object with 'keys' and 'pad'";
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("keys", out var list) || list.ValueKind != JsonValueKind.Array
            || list.GetArrayLength() != KeySlots || !element.TryGetProperty("pad", out var pad))
        {
            return false;
        }
        var slot = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !TryName(item.GetString()!, out Key key))
            {
                problem = $"{action} names an unknown key";
                return false;
            }
            if (IsFixed(action, slot) ? key != Key.Escape : IsReserved(key))
            {
                problem = $"{action} takes the reserved key {key}";
                return false;
            }
            keys[(int)action * KeySlots + slot++] = key;
        }
        if (pad.ValueKind == JsonValueKind.Null)
        {
            pads[(int)action] = null;
        }
        else if (pad.ValueKind == JsonValueKind.String && TryName(pad.GetString()!, out GamepadButton button) && !IsReserved(button))
        {
            pads[(int)action] = button;
        }
        else
        {
            problem = $"{action} names an unknown or reserved gamepad button";
            return false;
        }
        return true;
    }

    private static bool TryName<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(name, out _);

    private string? Duplicate()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] != Key.None && Array.IndexOf(_keys, _keys[i], i + 1) > i)
            {
                return _keys[i].ToString();
            }
        }
        for (var i = 0; i < _pads.Length; i++)
        {
            if (_pads[i] is { } pad && Array.IndexOf(_pads, pad, i + 1) > i)
            {
                return pad.ToString();
            }
        }
        return null;
    }

    // ---- the round's input map ----

    /// <summary>
    /// Puts these keys and buttons into the arena's parsed action asset in place of the turn and fire keys and buttons
    /// it ships with; the stick and the other keys stay as shipped, and so do the bindings' identifiers.
    /// </summary>
    public void ApplyTo(InputActionAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var map = asset.FindActionMap("PlayerInputMap", throwIfNotFound: true)!;
        var move = map.FindAction("Move", throwIfNotFound: true)!;
        var shoot = map.FindAction("Shoot", throwIfNotFound: true)!;
        move.ChangeBindings(Rebound(move, "left", BindableAction.TurnLeft, Rebound(move, "right", BindableAction.TurnRight, move.Bindings)));
        shoot.ChangeBindings(Rebound(shoot, null, BindableAction.Fire, shoot.Bindings));
    }

    /// <summary>The input wrapper of a component in <paramref name="world"/>: the shipped asset with the player's controls in it.</summary>
    public static PlayerInput CreatePlayerInput(World world)
    {
        var input = new PlayerInput();
        Load(world).ApplyTo(input.asset);
        return input;
    }

    /// <summary>
    /// <paramref name="bindings"/> with the key and button bindings of <paramref name="action"/> (the composite parts
    /// named <paramref name="part"/>, or the plain bindings) replaced, where the first of them stood, by the action's
    /// keys in slot order and then its button. Replacements take the replaced bindings' identifiers in order.
    /// </summary>
    private List<InputBinding> Rebound(InputAction target, string? part, BindableAction action, IReadOnlyList<InputBinding> bindings)
    {
        var paths = new List<string>(KeySlots + 1);
        for (var slot = 0; slot < KeySlots; slot++)
        {
            if (KeyAt(action, slot) is var key && key != Key.None)
            {
                paths.Add("<Keyboard>/" + key);
            }
        }
        if (PadOf(action) is { } pad)
        {
            paths.Add("<Gamepad>/" + ControlNames.PadPath(pad));
        }
        var result = new List<InputBinding>(bindings.Count + paths.Count);
        var replaced = new List<InputBinding>();
        var at = -1;
        foreach (var binding in bindings)
        {
            var ours = (part is null ? !binding.IsComposite && !binding.IsPartOfComposite : binding.IsPartOfComposite && binding.Name == part)
                && IsKeyOrButton(binding.Path);
            if (!ours)
            {
                result.Add(binding);
                continue;
            }
            at = at < 0 ? result.Count : at;
            replaced.Add(binding);
        }
        if (at < 0)
        {
            throw new InvalidDataException($"The arena's input map has no key or button of {target} to rebind for {action}.");
        }
        var template = replaced[0];
        for (var i = 0; i < paths.Count; i++)
        {
            var id = i < replaced.Count ? replaced[i].Id : "";
            result.Insert(at + i, template with { Id = id, Path = paths[i] });
        }
        return result;
    }

    // The stick is no key or button: only these two kinds of path are the player's to choose.
    private static bool IsKeyOrButton(string path) =>
        path.StartsWith("<Keyboard>/", StringComparison.OrdinalIgnoreCase)
        || (path.StartsWith("<Gamepad>/", StringComparison.OrdinalIgnoreCase) && !path.EndsWith("Stick", StringComparison.OrdinalIgnoreCase));

    private bool SameAs(ControlBindings other, BindableAction action)
    {
        for (var slot = 0; slot < KeySlots; slot++)
        {
            if (KeyAt(action, slot) != other.KeyAt(action, slot))
            {
                return false;
            }
        }
        return PadOf(action) == other.PadOf(action);
    }

    public bool Equals(ControlBindings? other)
    {
        if (other is null)
        {
            return false;
        }
        for (var i = 0; i < ActionCount; i++)
        {
            if (!SameAs(other, (BindableAction)i))
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as ControlBindings);

    /// <summary>The stored text read last in this run and what it gave.</summary>
    private sealed class LastRead
    {
        public string? Text;
        public ControlBindings? Bindings;
    }

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var key in _keys)
        {
            hash.Add(key);
        }
        foreach (var pad in _pads)
        {
            hash.Add(pad);
        }
        return hash.ToHashCode();
    }
}
