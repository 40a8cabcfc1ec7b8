using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.UI;

/// <summary>A control that calls its click listeners when pressed and released over it, or submitted while selected.</summary>
public sealed class Button : Selectable
{
    public Button() => RaycastTarget = false;

    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the player would; nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (Usable)
        {
            // Named in the log: what the player pressed last is the first question about a report.
            World.Log.LogInformation("Clicked {Button}", GameObject.Name);
            OnClick.Invoke(World);
        }
    }

    internal override void Submit() => Click();
}
