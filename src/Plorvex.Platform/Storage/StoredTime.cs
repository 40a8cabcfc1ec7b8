using System.Globalization;

namespace Plorvex.Platform.Storage;

/// <summary>How local date-times are written into the data files and into the names of kept-aside files.</summary>
public static class StoredTime
{
    /// <summary>Local time to the tick, no offset: reads back exactly and sorts as text.</summary>
    public const string Format = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    /// <summary>The stamp in the names of kept-aside files and screenshots.</summary>
    public const string FileStamp = "yyyyMMdd-HHmmss";

    public static string Write(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The time in <paramref name="text"/>; <see cref="FormatException"/> when it is not in <see cref="Format"/>.</summary>
    public static DateTime Parse(string text) =>
        DateTime.ParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None);

    // ISO 8601 as people write it by hand: extended or basic, 'T' or a space, minutes or seconds, any fraction,
    // with or without an offset, or just the date.
    private static readonly string[] IsoForms =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd HH:mm:ss.FFFFFFFK", "yyyy-MM-dd HH:mmK",
        "yyyyMMdd'T'HHmmss.FFFFFFFK", "yyyyMMdd'T'HHmmK", "yyyy-MM-dd", "yyyyMMdd",
    ];

    /// <summary>
    /// The local time in <paramref name="text"/> written in any ISO 8601 form; one with an offset ("Z", "+02:00")
    /// is converted to local time. <see cref="FormatException"/> for anything else.
    /// </summary>
    public static DateTime ParseIso(string text)
    {
        var time = DateTime.ParseExact(text, IsoForms, CultureInfo.InvariantCulture, DateTimeStyles.None);
        return time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
    }

    /// <summary>As <see cref="ParseIso"/>, false instead of an exception (and for a time that cannot be local).</summary>
    public static bool TryParseIso(string text, out DateTime time)
    {
        if (!DateTime.TryParseExact(text, IsoForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
        {
            return false;
        }
        if (time.Kind == DateTimeKind.Utc)
        {
            time = time.ToLocalTime();
        }
        return true;
    }

    /// <summary>
    /// The wall-clock time with this machine's offset from UTC. A clock within hours of the calendar's edge, where
    /// the offset would carry the UTC time past it, is taken with no offset rather than failing.
    /// </summary>
    public static DateTimeOffset WithOffset(DateTime local)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var offset = TimeZoneInfo.Local.GetUtcOffset(unspecified);
        var utcTicks = unspecified.Ticks - offset.Ticks;
        return utcTicks >= DateTime.MinValue.Ticks && utcTicks <= DateTime.MaxValue.Ticks
            ? new DateTimeOffset(unspecified, offset)
            : new DateTimeOffset(unspecified, TimeSpan.Zero);
    }

    public static string Stamp(DateTime time) => time.ToString(FileStamp, CultureInfo.InvariantCulture);
}
