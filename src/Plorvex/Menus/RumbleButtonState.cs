using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// The main menu's Rumble button says whether the mode is open: "Open now", or "Opens in 05:12:33" counting down
/// once a second of real time, with the button's name moved up to make room and a padlock on its corner while it
/// waits. Pressing it still shows the wait notice, as before.
/// </summary>
public sealed class RumbleButtonState : Component
{
    public const string OpenText = "Open now";

    public Label? state;
    public GameObject? padlock;

    private float _nextLook;

    /// <summary>What the state line says for <paramref name="timeLeft"/> until the mode opens.</summary>
    public static string Text(TimeSpan timeLeft) =>
        timeLeft > TimeSpan.Zero ? "Opens in " + MainMenu.CountdownText(timeLeft) : OpenText;

    protected override void OnEnable()
    {
        _nextLook = 0f;
        Look();
    }

    protected override void Update()
    {
        _nextLook -= World.Clock.UnscaledDeltaTime;
        if (_nextLook <= 0f)
        {
            Look();
        }
    }

    private void Look()
    {
        _nextLook = 1f;
        var timeLeft = RumbleGate.TimeLeft(World);
        // Whole seconds, rounded up, so the last second reads 00:00:01 rather than 00:00:00 while still locked.
        var shown = TimeSpan.FromSeconds(Math.Ceiling(timeLeft.TotalSeconds));
        var text = Text(shown);
        if (state is not null && state.Text != text)
        {
            state.Text = text;
        }
        var locked = shown > TimeSpan.Zero;
        if (padlock is not null && padlock.ActiveSelf != locked)
        {
            padlock.SetActive(locked);
        }
    }
}
