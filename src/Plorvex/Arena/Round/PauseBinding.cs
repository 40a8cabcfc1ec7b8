using Plorvex.Controls;
using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>
/// The pause key and button the player chose (P and Start unless changed), beside the back key the round's screens
/// already answer: in a round it opens the pause screen, and on the pause screen it resumes.
/// </summary>
public sealed class PauseBinding : Component
{
    public MenuManager? menu;

    protected override void Update()
    {
        if (menu is null)
        {
            return;
        }
        var bindings = ControlBindings.Load(World);
        // Escape and the east button are the menu's own back key; only the other pause controls are read here.
        var input = World.Input;
        var pressed = false;
        for (var slot = 0; slot < ControlBindings.KeySlots; slot++)
        {
            var key = bindings.KeyAt(BindableAction.Pause, slot);
            if (key != Platform.Input.Key.None && key != Platform.Input.Key.Escape && input.WasPressed(key))
            {
                pressed = true;
            }
        }
        if (bindings.PadOf(BindableAction.Pause) is { } pad && input.WasPressed(pad))
        {
            pressed = true;
        }
        if (!pressed || menu.LoadingPanel is { ActiveSelf: true })
        {
            return;
        }
        if (menu.pausePanel is { ActiveSelf: true })
        {
            menu.ResumeGame();
        }
        else
        {
            menu.PauseGame();
        }
    }
}
