namespace Plorvex.Platform.Input;

/// <summary>A named set of actions and their bindings inside an <see cref="InputActionAsset"/>.</summary>
public sealed class InputActionMap
{
    private readonly InputAction[] _actions;

    internal InputActionMap(string name, string id, InputAction[] actions, InputBinding[] bindings)
    {
        Name = name;
        Id = id;
        _actions = actions;
        Bindings = bindings;
        foreach (var action in actions)
        {
            action.ActionMap = this;
        }
    }

    public string Name { get; }
    public string Id { get; }
    public InputActionAsset Asset { get; internal set; } = null!;
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings { get; private set; }

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled => Array.Exists(_actions, a => a.Enabled);

    public void Enable()
    {
        foreach (var action in _actions)
        {
            action.Enable();
        }
    }

    public void Disable()
    {
        foreach (var action in _actions)
        {
            action.Disable();
        }
    }

    /// <summary>The action named <paramref name="name"/> (letter case ignored) or null; with <paramref name="throwIfNotFound"/>, an error instead of null.</summary>
    public InputAction? FindAction(string name, bool throwIfNotFound = false)
    {
        foreach (var action in _actions)
        {
            if (string.Equals(action.Name, name, StringComparison.OrdinalIgnoreCase) || action.Id == name)
            {
                return action;
            }
        }
        return throwIfNotFound
            ? throw new ArgumentException($"Cannot find action '{name}' in action map '{Name}'.", nameof(name))
            : null;
    }

    public override string ToString() => Name;

    /// <summary>An action's bindings were changed: they take the place of its old ones in the map's list.</summary>
    internal void BindingsChanged(InputAction action)
    {
        var list = new List<InputBinding>(Bindings.Count);
        var placed = false;
        foreach (var binding in Bindings)
        {
            if (!string.Equals(binding.Action, action.Name, StringComparison.OrdinalIgnoreCase))
            {
                list.Add(binding);
            }
            else if (!placed)
            {
                list.AddRange(action.Bindings);
                placed = true;
            }
        }
        if (!placed)
        {
            list.AddRange(action.Bindings);
        }
        Bindings = list.ToArray();
    }
}
