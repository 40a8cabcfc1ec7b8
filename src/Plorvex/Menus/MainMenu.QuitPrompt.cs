using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
using Plorvex.Services;

namespace Plorvex.Menus;

// Leaving the game from the menu: a reflex press of the back key must not throw the player out, so the main
// screen asks first. The window's close button still quits at once (the host handles it).
public sealed partial class MainMenu
{
    /// <summary>The "Quit Plorvex?" confirmation; its back key is Stay.</summary>
    [SceneValue] public GameObject? quitPrompt;

    /// <summary>The confirmation's Stay button, focused when it opens so Enter does not quit by accident.</summary>
    [SceneValue] public Button? quitStayButton;

    public bool QuitPromptOpen => quitPrompt is { ActiveSelf: true };

    /// <summary>The main screen's Quit button and its back key: asks before quitting.</summary>
    public void AskToQuit()
    {
        if (isLoading || quitPrompt is null)
        {
            return;
        }
        if (UnsavedProgressNotice.Find(World) is { Unsaved: true } unsaved)
        {
            // "Your coins and items are saved" would not be true: the one question is whether to quit without.
            unsaved.RequestQuit();
            return;
        }
        quitPrompt.SetActive(true);
        quitStayButton?.Select();
        World.Log.LogInformation("Quit prompt opened");
    }

    public void ConfirmQuit()
    {
        quitPrompt?.SetActive(false);
        if (UnsavedProgressNotice.Find(World) is { } unsaved)
        {
            // A write may have failed while the prompt was open.
            unsaved.RequestQuit();
            return;
        }
        World.Application.Quit();
    }

    public void StayInGame()
    {
        quitPrompt?.SetActive(false);
        World.Log.LogInformation("Quit prompt: stay");
    }

    /// <summary>
    /// The back key that no screen or overlay took: on the main screen it asks before quitting; while a game
    /// loads it does nothing (the other screens back out through their own <see cref="UiScreen"/>).
    /// </summary>
    private void BackKey()
    {
        if (isLoading || currentScreen != MenuScreen)
        {
            return;
        }
        AskToQuit();
    }
}
