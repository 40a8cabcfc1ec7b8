using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// The file an unhandled exception leaves in the data folder, <c>crash-&lt;time&gt;.txt</c>: the version, the
/// system, the exception with its stack and the log's last lines. Only the newest <see cref="Kept"/> stay. A run
/// that died without a word (killed, a crash in native code, a power cut) gets one at the next start, from its log.
/// Which reports the player was told about is kept beside them; nothing about writing a report depends on that
/// record, so a record that cannot be written only means the notice comes again.
/// </summary>
public static class CrashReport
{
    public const int Kept = 10;
    public const string Prefix = "crash-";
    public const string Extension = ".txt";

    /// <summary>The names of the reports already shown, one a line.</summary>
    public const string SeenRecord = ".crash-seen";

    /// <summary>Writes the report and drops the oldest reports past <see cref="Kept"/>; returns the report's path.</summary>
    public static string Write(string dataFolder, string version, Exception exception, IReadOnlyList<string> recentLog, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return Write(dataFolder, version, exception.ToString(), recentLog, utcNow);
    }

    /// <summary>
    /// Writes the report of a run that ended without one, found by <paramref name="utcNow"/>'s start: what is known of
    /// it (<paramref name="lastRun"/>) and its log's last lines.
    /// </summary>
    public static string WriteUnreported(string dataFolder, string version, string lastRun, IReadOnlyList<string> recentLog, DateTime utcNow) =>
        Write(dataFolder, version,
            $"The last run ({lastRun}) ended without closing and without a report of its own: a crash inside a native library, "
            + "the process being killed (for running out of memory, say) or the machine losing power. It was found at this start.",
            recentLog, utcNow);

    private static string Write(string dataFolder, string version, string what, IReadOnlyList<string> recentLog, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(recentLog);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(dataFolder, Prefix + stamp + Extension);
        for (var n = 2; FileEntry.Exists(path); n++)
        {
            path = Path.Combine(dataFolder, $"{Prefix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}");
        }
        var text = new StringBuilder()
            .Append("Plorvex ").Append(version).Append(" closed unexpectedly at ")
            .Append(utcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).AppendLine()
            .Append("System: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture)
            .Append(", ").Append(RuntimeInformation.FrameworkDescription).AppendLine()
            .AppendLine()
            .AppendLine(what)
            .AppendLine()
            .Append("Last ").Append(recentLog.Count.ToString(CultureInfo.InvariantCulture)).AppendLine(" log lines:");
        foreach (var line in recentLog)
        {
            text.AppendLine(line);
        }
        AtomicFile.WriteAllText(path, text.ToString());
        Prune(dataFolder);
        return path;
    }

    /// <summary>The reports in the folder, oldest first (their names sort by time).</summary>
    public static IReadOnlyList<string> List(string dataFolder) =>
        Directory.Exists(dataFolder)
            ? [.. Directory.EnumerateFiles(dataFolder, Prefix + "*" + Extension).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>
    /// The newest report the player has not been told about, or null. It is recorded as told, so the next start
    /// does not tell again; when that record cannot be written, <paramref name="notRecorded"/> hears why (and the
    /// next start tells again rather than never).
    /// </summary>
    public static string? TakeUnseen(string dataFolder, Action<string>? notRecorded = null)
    {
        var reports = List(dataFolder);
        if (reports.Count == 0)
        {
            return null;
        }
        var record = Path.Combine(dataFolder, SeenRecord);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (FileEntry.Kind(record) == FileEntryKind.RegularFile)
            {
                seen.UnionWith(Encoding.UTF8.GetString(FileEntry.ReadSmall(record, 64 * 1024))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Told twice is better than never: an unreadable record counts as none.
        }
        var newest = reports[^1];
        if (seen.Contains(Path.GetFileName(newest)))
        {
            return null;
        }
        try
        {
            // Every report there is now counts as told: only one notice, for the newest, however many came.
            AtomicFile.WriteAllText(record, string.Join('\n', reports.Select(Path.GetFileName)) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notRecorded?.Invoke(ex.Message);
        }
        return newest;
    }

    /// <summary>Removes what a writer of reports that was killed mid-write left (only of processes that are gone).</summary>
    public static void CleanTemporaries(string dataFolder)
    {
        if (!Directory.Exists(dataFolder))
        {
            return;
        }
        foreach (var name in new[] { SeenRecord }.Concat(Directory.EnumerateFiles(dataFolder, "." + Prefix + "*" + Extension + ".*.tmp")
            .Select(static temp => Path.GetFileName(temp)[1..])
            .Select(static rest => rest[..(rest.IndexOf(Extension + ".", StringComparison.Ordinal) + Extension.Length)])
            .Distinct(StringComparer.Ordinal)))
        {
            AtomicFile.CleanTemporaries(dataFolder, name);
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
