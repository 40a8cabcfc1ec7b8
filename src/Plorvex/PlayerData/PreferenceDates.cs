using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.PlayerData;

/// <summary>
/// The date-time text of "RumblePlayed" and "RewardDate". Written as the local wall-clock time in the
/// round-trip form ("2026-12-23T00:00:00.0000000", no offset, so adding a day keeps the clock time), which
/// reads back the same whatever the regional settings. Text in the platform's default form, as older
/// versions wrote it, is still read; text that cannot be read counts as absent and is logged.
/// </summary>
public static class PreferenceDates
{
    public static string Format(DateTime localTime) =>
        DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The stored local date-time; false for "" and for text that cannot be read (logged).</summary>
    public static bool TryParse(string? text, ILogger? log, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out parsed)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out parsed))
        {
            // Text with an offset comes back as local time; the comparison is with the local wall clock.
            value = DateTime.SpecifyKind(parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed, DateTimeKind.Unspecified);
            return true;
        }
        log?.LogWarning("Stored date-time text {Text} could not be read; treating it as absent", LogText.Quote(text));
        return false;
    }

    /// <summary>The date-time under <paramref name="key"/>, or null when absent, empty or unreadable.</summary>
    public static DateTime? Read(PreferenceStore prefs, string key, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key))
        {
            return null;
        }
        return TryParse(prefs.GetString(key), log, out var value) ? value : null;
    }

    /// <summary>
    /// The stored local date-time plus <paramref name="wait"/>; false when the text is absent or unreadable, and
    /// when the sum falls outside the calendar ("9999-12-31T23:00:00" plus a day): no clock wrote such a date, so
    /// it counts as unreadable too (logged).
    /// </summary>
    public static bool TryParseAfter(string? text, TimeSpan wait, ILogger? log, out DateTime when)
    {
        when = default;
        if (!TryParse(text, log, out var stored))
        {
            return false;
        }
        if (wait > TimeSpan.Zero ? stored > DateTime.MaxValue - wait : stored < DateTime.MinValue - wait)
        {
            log?.LogWarning("Stored date-time text {Text} is too near the end of the calendar to count from; treating it as absent", LogText.Quote(text));
            return false;
        }
        when = stored + wait;
        return true;
    }

    /// <summary>The date-time under <paramref name="key"/> plus <paramref name="wait"/>, or null as <see cref="TryParseAfter"/> says.</summary>
    public static DateTime? ReadAfter(PreferenceStore prefs, string key, TimeSpan wait, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key))
        {
            return null;
        }
        return TryParseAfter(prefs.GetString(key), wait, log, out var when) ? when : null;
    }

    public static void Write(PreferenceStore prefs, string key, DateTime localTime)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(key, Format(localTime));
    }
}
