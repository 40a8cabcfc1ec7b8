using System.Numerics;

namespace Plorvex.Platform.UI;

/// <summary>
/// An on-screen control that is held rather than clicked (hold to fire, turn left and right): it is held while the
/// pointer that went down on it stays down and over it. <see cref="OnDown"/> is called when the hold starts (also on
/// sliding back onto it with the button still down), <see cref="OnUp"/> when it ends: the pointer lifts or leaves,
/// or the control is switched off or made not interactable. It works the same for a mouse and for a touch that
/// appears, presses and lifts. Not navigable by default, so it never takes the gamepad's buttons.
/// </summary>
public sealed class HoldButton : Selectable
{
    public HoldButton()
    {
        RaycastTarget = false;
        Navigable = false;
    }

    public UiEvent OnDown { get; } = new();

    public UiEvent OnUp { get; } = new();

    /// <summary>True from the frame <see cref="OnDown"/> was called until the frame <see cref="OnUp"/> was.</summary>
    public bool IsHeld { get; private set; }

    internal override void PointerDown(Vector2 position) => SetHeld(Usable);

    internal override void PointerHeld(Vector2 position, bool over) => SetHeld(over && Usable);

    internal override void PointerUp() => SetHeld(false);

    protected internal override void OnDisable() => SetHeld(false);

    private void SetHeld(bool held)
    {
        if (held == IsHeld)
        {
            return;
        }
        IsHeld = held;
        (held ? OnDown : OnUp).Invoke(World);
    }
}
