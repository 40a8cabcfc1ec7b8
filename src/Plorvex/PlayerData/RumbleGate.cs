using Plorvex.Platform.Hosting;

namespace Plorvex.PlayerData;

/// <summary>The Rumble gate's rule: one Rumble game a day, counted from the end of the last one.</summary>
public static class RumbleGate
{
    /// <summary>
    /// For every screen that could start a Rumble game: the time until the mode opens again, zero or less when it is
    /// open (a day after the last Rumble game, to the second).
    /// </summary>
    public static TimeSpan TimeLeft(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stored = world.Prefs.GetString(PreferenceKeys.RumblePlayed);
        // Unreadable text opens the mode (logged): a broken date must not lock the player out for good.
        if (stored.Length > 0 && PreferenceDates.TryParseAfter(stored, TimeSpan.FromDays(1), world.Log, out var opens))
        {
            return opens - world.WallClock.Now;
        }
        return TimeSpan.Zero;
    }
}
