using System.Globalization;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Menus;

// The Rumble gate: one Rumble game a day, with a wait notice counting down to the next.
public sealed partial class MainMenu
{
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    public void RumbleSelectionScreen()
    {
        var timeLeft = RumbleGate.TimeLeft(World);
        if (timeLeft > TimeSpan.Zero)
        {
            aud?.Play();
            StartCoroutine(inactiveRumble(timeLeft));
            return;
        }
        RumbleSelectionMenu?.SetActive(true);
        currentScreen = RumbleSelectionMenu;
        MenuScreen?.SetActive(false);
        LogScreen();
    }

    /// <summary>The wait notice's countdown, once a second of real time until the notice is closed.</summary>
    public IEnumerator<object?> inactiveRumble(TimeSpan timeLeft)
    {
        errorShowing = true;
        rumbleError?.SetActive(true);
        while (true)
        {
            if (!errorShowing)
            {
                yield return null;
                yield break;
            }
            if (timeToPlay is not null)
            {
                timeToPlay.Text = CountdownText(timeLeft);
            }
            yield return OneSecond;
            timeLeft -= TimeSpan.FromSeconds(1);
        }
    }

    /// <summary>Hours, minutes and seconds in two digits each, whole days in front when there are any ("2d 06:00:00"); 00:00:00 once the wait is over.</summary>
    public static string CountdownText(TimeSpan timeLeft)
    {
        if (timeLeft < TimeSpan.Zero)
        {
            timeLeft = TimeSpan.Zero;
        }
        return timeLeft.Days > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{timeLeft.Days}d {timeLeft.Hours:00}:{timeLeft.Minutes:00}:{timeLeft.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{timeLeft.Hours:00}:{timeLeft.Minutes:00}:{timeLeft.Seconds:00}");
    }

    public void CloseRumbleError()
    {
        rumbleError?.SetActive(false);
        errorShowing = false;
    }

    public void ResetRubmle() => World.Prefs.SetString(PreferenceKeys.RumblePlayed, string.Empty);
}
