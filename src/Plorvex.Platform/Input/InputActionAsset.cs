/*
 * Builds action maps from JSON and serves as their common owner, for lookup, enabling and
 * filtering. FromJson parses the text and Read checks it and assembles actions, bindings, maps and
 * schemes before the private constructor links each map back to the asset. Through that link every
 * action consults BindingMask and Devices whenever it reads its bindings, and refuses to be
 * enabled once the asset is disposed. Enable and Disable work on all maps, and Dispose disables
 * them before closing the asset.
 */
using System.Collections;
using System.Text.Json;

namespace Plorvex.Platform.Input;

/// <summary>
/// Action maps read from a JSON action asset: <c>{ "name", "maps": [ { "name", "id", "actions": [ { "name",
/// "type", "id", "expectedControlType" } ], "bindings": [ { "name", "id", "path", "action", "groups",
/// "processors", "interactions", "isComposite", "isPartOfComposite" } ] } ], "controlSchemes": [ … ] }</c>.
/// Its actions start disabled.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Kept in file order, which decides the winner when a lookup matches more than one map.
    /// </summary>
    private readonly InputActionMap[] _maps;
    private bool _disposed;

    /// <summary>
    /// The back link set here must exist before any action is enabled or evaluated, as both go
    /// through the action's map to its asset.
    /// </summary>
    private InputActionAsset(string name, InputActionMap[] maps, InputControlScheme[] schemes)
    {
        Name = name;
        _maps = maps;
        ControlSchemes = schemes;
        foreach (var map in maps)
        {
            map.Asset = this;
        }
    }

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes { get; }

    /// <summary>Where set, only bindings in the mask's groups drive the actions.</summary>
    public InputBinding? BindingMask { get; set; }

    /// <summary>Where set, only controls of these device kinds drive the actions.</summary>
    public IReadOnlyList<InputDeviceKind>? Devices { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>Reads an asset; malformed JSON or an inconsistent asset fails with <see cref="InvalidDataException"/>.</summary>
    public static InputActionAsset FromJson(string json)
    {
        // Null is a caller's mistake and stays an ArgumentNullException, apart from the
        // InvalidDataException used for bad content.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Trailing commas and comments are accepted, so hand-edited files load. The document
            // can be disposed on return because Read copies what it needs into strings and flags.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(document.RootElement);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The input action asset is not valid JSON: {ex.Message}", ex);
        }
    }

    private static InputActionAsset Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("The input action asset must be a JSON object.");
        }
        // A missing asset name is allowed and becomes empty, whereas maps and actions must have
        // one.
        var name = Text(root, "name");
        var maps = new List<InputActionMap>();
        foreach (var mapElement in Array(root, "maps"))
        {
            var mapName = Text(mapElement, "name");
            if (mapName.Length == 0)
            {
                throw new InvalidDataException($"An action map of asset '{name}' has no name.");
            }
            var actions = new List<InputAction>();
            foreach (var actionElement in Array(mapElement, "actions"))
            {
                var actionName = Text(actionElement, "name");
                if (actionName.Length == 0)
                {
                    throw new InvalidDataException($"An action of map '{mapName}' has no name.");
                }
                // Case is ignored because bindings find their action that way: with both "Fire"
                // and "fire" in a map, each would take the same bindings.
                if (actions.Exists(a => string.Equals(a.Name, actionName, StringComparison.OrdinalIgnoreCase)))
                {
                    throw new InvalidDataException($"Map '{mapName}' has two actions named '{actionName}'.");
                }
                var typeText = Text(actionElement, "type");
                // A missing type means Value. Enum.TryParse also accepts numbers, so "1" would
                // pass as a type; the int.TryParse test turns such text away.
                if (!Enum.TryParse<InputActionType>(typeText.Length == 0 ? "Value" : typeText, ignoreCase: true, out var type) || int.TryParse(typeText, out _))
                {
                    throw new InvalidDataException($"Action '{actionName}' has an unknown type '{typeText}' (Value, Button, PassThrough).");
                }
                actions.Add(new InputAction(actionName, Text(actionElement, "id"), type, Text(actionElement, "expectedControlType")));
            }
            // Bindings are listed per map, not per action, so they are all read first and dealt
            // out to the actions below.
            var bindings = new List<InputBinding>();
            foreach (var b in Array(mapElement, "bindings"))
            {
                bindings.Add(new InputBinding
                {
                    Name = Text(b, "name"),
                    Id = Text(b, "id"),
                    Path = Text(b, "path"),
                    Action = Text(b, "action"),
                    Groups = Text(b, "groups"),
                    Processors = Text(b, "processors"),
                    Interactions = Text(b, "interactions"),
                    IsComposite = Flag(b, "isComposite"),
                    IsPartOfComposite = Flag(b, "isPartOfComposite"),
                });
            }
            foreach (var action in actions)
            {
                // File order is kept, so a composite is still directly followed by its parts when
                // SetBindings groups them. Parts are matched by their own action name, so each
                // must carry it like its composite does.
                var own = new List<InputBinding>();
                for (var i = 0; i < bindings.Count; i++)
                {
                    if (!string.Equals(bindings[i].Action, action.Name, StringComparison.OrdinalIgnoreCase))
                    {
                        continue;
                    }
                    own.Add(bindings[i]);
                }
                // Throws when a composite part has no composite before it, which ends the whole
                // load.
                action.SetBindings(own);
            }
            // Catches bindings that the loop above gave to nobody. A binding without an action
            // name fails here too, since no action has an empty name.
            foreach (var binding in bindings)
            {
                if (!actions.Exists(a => string.Equals(a.Name, binding.Action, StringComparison.OrdinalIgnoreCase)))
                {
                    throw new InvalidDataException($"Binding '{binding.Path}' of map '{mapName}' refers to the unknown action '{binding.Action}'.");
                }
            }
            // The map receives every binding of its list, while each action holds only its own.
            maps.Add(new InputActionMap(mapName, Text(mapElement, "id"), actions.ToArray(), bindings.ToArray()));
        }
        var schemes = new List<InputControlScheme>();
        foreach (var s in Array(root, "controlSchemes"))
        {
            schemes.Add(new InputControlScheme(Text(s, "name"), Text(s, "bindingGroup")));
        }
        return new InputActionAsset(name, maps.ToArray(), schemes.ToArray());
    }

    /// <summary>
    /// Missing and null both become an empty string, which is why callers test the length for
    /// required values. A number or other kind is an error rather than being converted.
    /// </summary>
    private static string Text(JsonElement element, string property)
    {
        if (!element.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return "";
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? ""
            : throw new InvalidDataException($"'{property}' must be a string in the input action asset.");
    }

    /// <summary>
    /// A missing property ends at the &amp;&amp; and gives false. The quoted text "true" is a
    /// string, not a boolean, and is refused.
    /// </summary>
    private static bool Flag(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False or JsonValueKind.Null => false,
            _ => throw new InvalidDataException($"'{property}' must be true or false in the input action asset."),
        };

    /// <summary>
    /// Guards against a non-object first, because TryGetProperty throws InvalidOperationException
    /// on one and the caller should see InvalidDataException.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement element, string property)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"Expected an object holding '{property}' in the input action asset.");
        }
        if (!element.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            // A default enumerator yields nothing, so a missing or null list is handled like an
            // empty one.
            return default;
        }
        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw new InvalidDataException($"'{property}' must be a list in the input action asset.");
    }

    /// <summary>The map named <paramref name="name"/> or null; with <paramref name="throwIfNotFound"/>, an error instead of null.</summary>
    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        foreach (var map in _maps)
        {
            // Names match without regard to case, ids only exactly. The first map that matches
            // either way is returned.
            if (string.Equals(map.Name, name, StringComparison.OrdinalIgnoreCase) || map.Id == name)
            {
                return map;
            }
        }
        return throwIfNotFound
            ? throw new ArgumentException($"Cannot find action map '{name}' in input action asset '{Name}'.", nameof(name))
            : null;
    }

    /// <summary>An action by "map/action" or by its name in any map.</summary>
    public InputAction? FindAction(string nameOrPath, bool throwIfNotFound = false)
    {
        // Only the first slash splits, so "a/b/c" looks for the action "b/c" in map "a".
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            // With a slash the search stays in the named map: an unknown map or action gives null
            // here and leads to the result at the end, without trying other maps.
            var action = FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
            if (action is not null)
            {
                return action;
            }
        }
        else
        {
            // A bare name that exists in several maps gives the one from the earliest map.
            foreach (var map in _maps)
            {
                if (map.FindAction(nameOrPath) is { } action)
                {
                    return action;
                }
            }
        }
        return throwIfNotFound
            ? throw new ArgumentException($"Cannot find action '{nameOrPath}' in input action asset '{Name}'.", nameof(nameOrPath))
            : null;
    }

    /// <summary>
    /// Tests whether the action's map belongs to this asset; null gives false. System.Array is
    /// spelled out because the Array method of this class hides the short name.
    /// </summary>
    public bool Contains(InputAction action) => action is not null && System.Array.IndexOf(_maps, action.ActionMap) >= 0;

    public void Enable()
    {
        // Checked here as well as in each action, so a disposed asset throws even when it has no
        // maps.
        ThrowIfDisposed();
        foreach (var map in _maps)
        {
            map.Enable();
        }
    }

    /// <summary>
    /// Makes no disposed check, so it can still be called after Dispose.
    /// </summary>
    public void Disable()
    {
        foreach (var map in _maps)
        {
            map.Disable();
        }
    }

    /// <summary>Disables every action for good; the asset cannot be enabled again.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        // A second Dispose returns above, so the maps are disabled through here once.
        Disable();
        _disposed = true;
    }

    /// <summary>
    /// Lazy: goes map by map in file order, and through each map's actions in turn.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var map in _maps)
        {
            foreach (var action in map.Actions)
            {
                yield return action;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Also called by InputAction.Enable, so a single action cannot be switched on behind a
    /// disposed asset.
    /// </summary>
    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Asked at each read, so a new mask takes effect at the next evaluation. A button held through
    /// a binding that is now excluded reads zero and is canceled.
    /// </summary>
    internal bool Allows(InputBinding binding) => BindingMask is not { } mask || binding.MatchesMask(mask);

    internal bool Allows(InputDeviceKind device)
    {
        // Null lets every device through, but an empty list lets none through. The indexed loop
        // avoids allocating an enumerator through the interface on this per-frame path.
        var devices = Devices;
        if (devices is null)
        {
            return true;
        }
        for (var i = 0; i < devices.Count; i++)
        {
            if (devices[i] == device)
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => Name;
}
