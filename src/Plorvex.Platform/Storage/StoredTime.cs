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

    public static string Stamp(DateTime time) => time.ToString(FileStamp, CultureInfo.InvariantCulture);
}
