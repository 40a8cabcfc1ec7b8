using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// The file an unhandled exception leaves in the data folder, <c>crash-&lt;time&gt;.txt</c>: the version, the
/// system, the exception with its stack and the log's last lines. Only the newest <see cref="Kept"/> stay. A
/// marker beside them says a report has not been shown to the player yet.
/// </summary>
public static class CrashReport
{
    public const int Kept = 10;
    public const string Prefix = "crash-";
    public const string Extension = ".txt";
    private const string UnseenMarker = ".crash-unseen";

    /// <summary>Writes the report and the unseen marker, drops the oldest reports past <see cref="Kept"/>; returns the report's path.</summary>
    public static string Write(string dataFolder, string version, Exception exception, IReadOnlyList<string> recentLog, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(recentLog);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(dataFolder, Prefix + stamp + Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(dataFolder, $"{Prefix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}");
        }
        var text = new StringBuilder()
            .Append("Plorvex ").Append(version).Append(" closed unexpectedly at ")
            .Append(utcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).AppendLine()
            .Append("System: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture)
            .Append(", ").Append(RuntimeInformation.FrameworkDescription).AppendLine()
            .AppendLine()
            .AppendLine(exception.ToString())
            .AppendLine()
            .Append("Last ").Append(recentLog.Count.ToString(CultureInfo.InvariantCulture)).AppendLine(" log lines:");
        foreach (var line in recentLog)
        {
            text.AppendLine(line);
        }
        AtomicFile.WriteAllText(path, text.ToString());
        AtomicFile.WriteAllText(Path.Combine(dataFolder, UnseenMarker), Path.GetFileName(path));
        Prune(dataFolder);
        return path;
    }

    /// <summary>The reports in the folder, oldest first (their names sort by time).</summary>
    public static IReadOnlyList<string> List(string dataFolder) =>
        Directory.Exists(dataFolder)
            ? [.. Directory.EnumerateFiles(dataFolder, Prefix + "*" + Extension).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>
    /// The report the player has not been told about, or null; the marker is removed, so the next start does not
    /// tell again.
    /// </summary>
    public static string? TakeUnseen(string dataFolder)
    {
        var marker = Path.Combine(dataFolder, UnseenMarker);
        if (!File.Exists(marker))
        {
            return null;
        }
        try
        {
            var name = Path.GetFileName(Encoding.UTF8.GetString(FileEntry.ReadSmall(marker, 4096)).Trim());
            File.Delete(marker);
            var report = Path.Combine(dataFolder, name);
            return name.StartsWith(Prefix, StringComparison.Ordinal) && File.Exists(report) ? report : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private static void Prune(string dataFolder)
    {
        var reports = List(dataFolder);
        for (var i = 0; i < reports.Count - Kept; i++)
        {
            try
            {
                File.Delete(reports[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An old report that cannot go stays; the new one is written all the same.
            }
        }
    }
}
