using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Controls;

/// <summary>
/// A turn or fire control of the arena for the mouse or a touch screen. While its hold control is held it holds
/// the gamepad's left stick sideways or its south button on the virtual device, so the round's two input actions
/// see it exactly as they see a real gamepad, and the keyboard and gamepad keep working beside it.
/// </summary>
public sealed class OnScreenControl : Component
{
    public OnScreenAction action;
    public HoldButton? hold;

    public bool Holding { get; private set; }

    protected override void Awake()
    {
        hold ??= GetComponent<HoldButton>();
        hold?.OnDown.AddListener(Press);
        hold?.OnUp.AddListener(Release);
    }

    protected override void OnDisable()
    {
        // Hidden while held (the round ended, the game paused): let go, or the character keeps turning.
        Release();
    }

    protected override void OnDestroy()
    {
        hold?.OnDown.RemoveListener(Press);
        hold?.OnUp.RemoveListener(Release);
    }

    private void Press() => Set(true);

    private void Release()
    {
        if (Holding)
        {
            Set(false);
        }
    }

    private void Set(bool down)
    {
        Holding = down;
        var pad = World.Input.Virtual;
        switch (action)
        {
            case OnScreenAction.Fire:
                if (down)
                {
                    // Pressed with the mouse: the prompts stay on the keyboard's names.
                    pad.Press(GamepadButton.South, switchesPrompts: false);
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
