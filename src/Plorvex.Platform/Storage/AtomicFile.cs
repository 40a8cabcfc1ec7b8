namespace Plorvex.Platform.Storage;

/// <summary>
/// Crash-safe whole-file writes: the bytes go to a temporary file beside the target, are flushed to disk, and
/// replace the target in one rename. A kill at any instant leaves the old content or the new, never a mix.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            FlushDirectory(directory);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a file that could not be read out of the way (name plus a timestamp) and returns where it went.</summary>
    public static string KeepAside(string path, DateTime stamp, string reason = "damaged")
    {
        var target = $"{path}.{reason}-{stamp:yyyyMMdd-HHmmss}";
        var candidate = target;
        for (var n = 1; File.Exists(candidate); n++)
        {
            candidate = $"{target}-{n}";
        }
        File.Move(path, candidate);
        return candidate;
    }

    /// <summary>Leftover temporary files of a killed writer are removed at the next start.</summary>
    public static void CleanTemporaries(string directory, string fileName)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }
        foreach (var stale in Directory.EnumerateFiles(directory, $".{fileName}.*.tmp"))
        {
            TryDelete(stale);
        }
    }

    private static void FlushDirectory(string directory)
    {
        // The rename itself must reach the disk; on Unix that means syncing the directory entry.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            using var handle = File.OpenHandle(directory, FileMode.Open, FileAccess.Read);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Some file systems refuse to open directories; the rename is still atomic there.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is harmless and cleaned at the next start.
        }
    }
}
