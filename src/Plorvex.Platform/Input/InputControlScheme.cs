namespace Plorvex.Platform.Input;

/// <summary>A named group of bindings (for example "Keyboard&amp;Mouse") as an action asset declares it.</summary>
public readonly record struct InputControlScheme(string Name, string BindingGroup);
