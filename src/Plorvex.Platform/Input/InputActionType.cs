namespace Plorvex.Platform.Input;

/// <summary>How an action turns control changes into notifications.</summary>
public enum InputActionType
{
    /// <summary>Follows the most actuated control: started when it leaves rest, performed on each change, canceled back at rest.</summary>
    Value,
    /// <summary>Started and performed when pressed past the press point, canceled when released.</summary>
    Button,
    /// <summary>Performed on every change of any bound control, with that control's value; no choice between bindings.</summary>
    PassThrough,
}
