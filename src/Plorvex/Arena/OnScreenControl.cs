using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// A turn or fire control of the arena for the mouse or a touch screen. While the pointer holds its button it
/// holds the gamepad's left stick sideways or its south button on the virtual device, so the round's two input
/// actions see it exactly as they see a real gamepad, and the keyboard and gamepad keep working beside it.
/// </summary>
public sealed class OnScreenControl : Component
{
    public OnScreenAction action;
    public Button? button;

    private bool _holding;

    public bool Holding => _holding;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            // Off the keyboard and gamepad focus: during play the south button fires, it does not submit.
            button.Navigable = false;
        }
    }

    protected override void LateUpdate()
    {
        var ui = UiSystem.Of(World);
        var held = button is not null && ui.Pressed == button && ui.Hovered == button && World.Input.IsDown(PointerButton.Left);
        if (held != _holding)
        {
            Set(held);
        }
    }

    protected override void OnDisable()
    {
        // Hidden while held (the round ended, the game paused): let go, or the character keeps turning.
        if (_holding)
        {
            Set(false);
        }
    }

    private void Set(bool down)
    {
        _holding = down;
        var pad = World.Input.Virtual;
        switch (action)
        {
            case OnScreenAction.Fire:
                if (down)
                {
                    pad.Press(GamepadButton.South);
                }
                else
                {
                    pad.Release(GamepadButton.South);
                }
                break;
            default:
                var x = action == OnScreenAction.TurnLeft ? -1f : 1f;
                pad.SetAxis(GamepadAxis.LeftX, down ? x : 0f);
                break;
        }
    }
}
