using System.Globalization;
using System.Text;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// A file in the data folder while the game runs, removed by a clean end. One found at a start means the last run
/// died where it could not say so itself (a crash in native code, a kill, a power cut).
/// </summary>
public static class RunMarker
{
    public const string FileName = ".running";

    /// <summary>Marks the run as going on; what it says is only for the report a later start may write.</summary>
    public static void Write(string dataFolder, int processId, DateTime utcStart) =>
        AtomicFile.WriteAllText(Path.Combine(dataFolder, FileName), string.Create(CultureInfo.InvariantCulture,
            $"process {processId}, started {utcStart:yyyy-MM-ddTHH:mm:ss.fffZ}"));

    /// <summary>What the marker an earlier run left says (an empty one still counts), or null when there is none.</summary>
    public static string? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (FileEntry.Kind(path, followLinks: false) != FileEntryKind.RegularFile)
        {
            return null;
        }
        try
        {
            var text = LogText.EscapeControls(Encoding.UTF8.GetString(FileEntry.ReadSmall(path, 256)).Trim());
            return text.Length > 0 ? text : "no details kept";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return "no details kept";
        }
    }

    /// <summary>The clean end; a marker that cannot go only makes the next start report a crash that was not one.</summary>
    public static void Remove(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (FileEntry.Kind(path, followLinks: false) != FileEntryKind.RegularFile)
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing else to do at the end; the next start says the run ended without closing.
        }
    }

    /// <summary>The last <paramref name="count"/> lines of a log file (read from its end only), or none when it cannot be read.</summary>
    public static IReadOnlyList<string> LogTail(string path, int count)
    {
        const int MaxBytes = 64 * 1024;
        try
        {
            if (FileEntry.Kind(path, followLinks: false) != FileEntryKind.RegularFile)
            {
                return [];
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var start = Math.Max(0, stream.Length - MaxBytes);
            stream.Position = start;
            var bytes = new byte[stream.Length - start];
            stream.ReadExactly(bytes);
            var lines = Encoding.UTF8.GetString(bytes).Split('\n');
            // A cut first line is only part of one; the last is empty after the final newline (or cut by the death).
            var whole = lines.AsSpan(start > 0 ? 1 : 0);
            var list = new List<string>(count);
            foreach (var line in whole)
            {
                if (line.Length > 0)
                {
                    list.Add(line.TrimEnd('\r'));
                }
            }
            return list.Count > count ? list[^count..] : list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
