namespace Plorvex.Platform.Input;

/// <summary>Where an action stands; also the kind of notification a callback context carries.</summary>
public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
