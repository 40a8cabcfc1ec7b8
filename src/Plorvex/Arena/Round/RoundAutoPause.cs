using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>
/// Pauses a running round when the player cannot be playing it: the window lost the focus, was minimised or hidden
/// (while the desktop setting asks for it), or the gamepad in use was pulled out. Each of the window's states counts
/// on its own, so a window minimised while it had no focus pauses too. It only ever pauses; the player resumes.
/// </summary>
public sealed class RoundAutoPause : Component
{
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    public MenuManager? menu;

    private int _wasAway;
    private bool _padUsed;

    protected override void OnEnable() => World.Input.GamepadConnectionChanged += OnGamepadConnection;

    protected override void OnDisable() => World.Input.GamepadConnectionChanged -= OnGamepadConnection;

    protected override void Update()
    {
        var input = World.Input;
        if (input.GamepadConnected && (AnyButtonDown(input) || StickMoved(input)))
        {
            _padUsed = true;
        }
        var settings = DesktopSettings.Of(World);
        var away = settings?.AwayStates ?? 0;
        // Only the moment a state begins counts, so a player who resumes while it lasts plays on.
        var began = away & ~_wasAway;
        if (began != 0 && settings is { PauseOnFocusLoss: true })
        {
            PauseIfPlaying((began & 10) != 0 ? "the window was minimised"
                : (began & 4) != 0 ? "the window was hidden"
                : "the window went to the background");
        }
        _wasAway = away;
    }

    private void OnGamepadConnection(bool connected)
    {
        if (!connected && _padUsed)
        {
            _padUsed = false;
            PauseIfPlaying("the gamepad was pulled out");
        }
    }

    private void PauseIfPlaying(string reason)
    {
        if (menu is not null && menu.IsPlaying)
        {
            World.Log.LogInformation("Round paused by itself at {Time:0.00} s: {Reason}", World.FindObjectOfType<ScoreManager>()?.timer ?? 0f, reason);
            menu.PauseGame();
        }
    }

    private static bool AnyButtonDown(InputDevices input)
    {
        foreach (var button in Buttons)
        {
            if (input.IsDown(button))
            {
                return true;
            }
        }
        return false;
    }

    private static bool StickMoved(InputDevices input) =>
        input.Axis(GamepadAxis.LeftX) != 0f || input.Axis(GamepadAxis.LeftY) != 0f;
}
