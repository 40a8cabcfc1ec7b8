using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.PlayerData;

namespace Plorvex.Arena;

/// <summary>
/// Pausing the tutorial as a round pauses: Escape, the east button or the pause control open a pause screen (Resume,
/// Settings, Skip Tutorial, Main Menu) and the tutorial stands still (its typing runs on game time). Skipping marks
/// the tutorial done and goes on to the arena, as finishing it does.
/// </summary>
public sealed class TutorialPause : Component
{
    public TutorialController? controller;
    [SceneValue] public GameObject? pausePanel;
    [SceneValue] public GameObject? controlsPanel;

    public bool Paused => pausePanel is { ActiveSelf: true };

    protected override void Update()
    {
        var input = World.Input;
        var pressed = input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East) || ControlBindings.Load(World).WasPressed(input, BindableAction.Pause);
        if (!pressed)
        {
            return;
        }
        if (Paused)
        {
            ResumeGame();
        }
        else
        {
            PauseGame();
        }
    }

    public void PauseGame()
    {
        World.Clock.TimeScale = 0f;
        pausePanel?.SetActive(true);
        controlsPanel?.SetActive(false);
    }

    public void ResumeGame()
    {
        World.Clock.TimeScale = 1f;
        pausePanel?.SetActive(false);
        controlsPanel?.SetActive(true);
    }

    public void OpenSettings() => Settings.Find(World)?.GetComponent<MusicManager>()?.ShowSettingsScreen();

    public void SkipTutorial()
    {
        controller?.CompleteTutorial();
        World.Clock.TimeScale = 1f;
        World.Scenes.LoadScene(SceneIndex.Arena);
    }

    public void MainMenu()
    {
        // The tutorial is not done: the next game starts it again, running.
        World.Clock.TimeScale = 1f;
        World.Scenes.LoadScene(SceneIndex.MainMenu);
    }
}
