using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Storage;

/// <summary>
/// Crash-safe whole-file writes: the bytes go to a temporary file beside the target, are flushed to disk, and
/// replace the target in one rename. A kill at any instant leaves the old content or the new, never a mix; a
/// write that fails leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. The folder must exist; a folder, device or
    /// FIFO in the target's place is refused rather than replaced. A symbolic link stays: the file it leads to is
    /// replaced, the same way, beside itself.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, ownerOnly: false);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; with <paramref name="ownerOnly"/> the file is
    /// readable and writable by its owner alone (0600) from the moment it exists, for secrets such as tokens.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var full = LinkTarget(Path.GetFullPath(path));
        var directory = Path.GetDirectoryName(full)!;
        var kind = FileEntry.Kind(full, followLinks: false);
        if (kind is FileEntryKind.Directory or FileEntryKind.Other or FileEntryKind.Socket)
        {
            throw new IOException($"{full} is {FileEntry.Describe(kind)}, not a file; it is left as it is");
        }
        var temp = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, options))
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

    /// <summary>
    /// Copies <paramref name="source"/> to the new file <paramref name="destination"/> whole and flushed to disk, or
    /// not at all: the copy is made under a temporary name and takes its name only once every byte is on disk, so a
    /// full disk leaves no short copy that looks like a backup. An existing <paramref name="destination"/> is an error.
    /// </summary>
    public static void CopyWhole(string source, string destination)
    {
        var full = Path.GetFullPath(destination);
        var directory = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: false);
            FlushDirectory(directory);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // The player put the file elsewhere on purpose; renaming over the link would quietly undo that.
    // A link that leads nowhere it can resolve (a loop) is left to fail as the path itself.
    private static string LinkTarget(string full)
    {
        if (FileEntry.Kind(full, followLinks: false) != FileEntryKind.SymbolicLink)
        {
            return full;
        }
        try
        {
            return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes the JSON document <paramref name="write"/> produces to <paramref name="path"/>. A failed write is
    /// logged as <paramref name="what"/> and returns false; the previous file stays.
    /// </summary>
    public static bool TryWriteJson(string path, Action<Utf8JsonWriter> write, ILogger log, string what)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(log);
        var bytes = JsonBytes(write);
        try
        {
            WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Could not write {What} {Path} ({Reason}); the previous file is kept and this run goes on from memory",
                what, path, LogText.Quote(ex.Message));
            return false;
        }
    }

    /// <summary>The indented JSON document <paramref name="write"/> produces, as the bytes of a file.</summary>
    public static byte[] JsonBytes(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            write(json);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Moves a file that could not be used out of the way, under its name plus <paramref name="reason"/> and a
    /// timestamp, and returns where it went; <paramref name="kept"/> logs that. Null when it could not be moved:
    /// <paramref name="notKept"/> logs why, and the caller must not write over the only copy.
    /// </summary>
    public static string? KeepAside(string path, DateTime stamp, Action<string> kept, Action<Exception> notKept, string reason = "damaged")
    {
        ArgumentNullException.ThrowIfNull(kept);
        ArgumentNullException.ThrowIfNull(notKept);
        string aside;
        try
        {
            aside = MoveAside(path, stamp, reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepOneCopy(path, stamp, reason);
            notKept(ex);
            return null;
        }
        kept(aside);
        return aside;
    }

    /// <summary>
    /// A file that cannot be moved (immutable, say) stays where it is, with one copy beside it: the move may
    /// have fallen back to copy-then-delete and left a copy at each attempt, so copies equal to it beyond the first
    /// are removed, and one is made where there is none.
    /// </summary>
    private static void KeepOneCopy(string path, DateTime stamp, string reason)
    {
        try
        {
            if (FileEntry.Kind(path, followLinks: false) != FileEntryKind.RegularFile)
            {
                return;
            }
            var original = File.ReadAllBytes(path);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var copies = Directory.GetFiles(directory, $"{Path.GetFileName(path)}.{reason}-*");
            Array.Sort(copies, StringComparer.Ordinal);
            var kept = false;
            foreach (var copy in copies)
            {
                if (FileEntry.Kind(copy, followLinks: false) != FileEntryKind.RegularFile || !File.ReadAllBytes(copy).AsSpan().SequenceEqual(original))
                {
                    continue;
                }
                if (kept)
                {
                    File.Delete(copy);
                }
                kept = true;
            }
            if (!kept)
            {
                File.Copy(path, AsideName(path, stamp, reason));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original is still in its place, untouched; a copy is only a convenience.
        }
    }

    private static string MoveAside(string path, DateTime stamp, string reason)
    {
        var candidate = AsideName(path, stamp, reason);
        if (FileEntry.Kind(path, followLinks: false) == FileEntryKind.Directory)
        {
            Directory.Move(path, candidate);
        }
        else
        {
            File.Move(path, candidate);
        }
        return candidate;
    }

    /// <summary>A free name beside <paramref name="path"/> for a copy kept for <paramref name="reason"/>, stamped with the time.</summary>
    public static string AsideName(string path, DateTime stamp, string reason)
    {
        var target = $"{path}.{reason}-{StoredTime.Stamp(stamp)}";
        var candidate = target;
        for (var n = 1; FileEntry.Exists(candidate); n++)
        {
            candidate = $"{target}-{n}";
        }
        return candidate;
    }

    /// <summary>
    /// Removes temporary files a killed writer left beside <paramref name="fileName"/>. Only those of processes
    /// that are gone are removed: a running writer's file is its own.
    /// </summary>
    public static void CleanTemporaries(string directory, string fileName)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }
        var target = LinkTarget(Path.GetFullPath(Path.Combine(directory, fileName)));
        if (Path.GetDirectoryName(target) is { } targetDirectory && Path.GetFileName(target) is var targetName
            && (targetDirectory != Path.GetFullPath(directory) || targetName != fileName) && Directory.Exists(targetDirectory))
        {
            // A linked file's writes leave their temporary files beside the file itself.
            CleanTemporariesIn(targetDirectory, targetName);
        }
        CleanTemporariesIn(directory, fileName);
    }

    private static void CleanTemporariesIn(string directory, string fileName)
    {
        foreach (var candidate in Directory.EnumerateFiles(directory, $".{fileName}.*.tmp"))
        {
            if (WriterOf(Path.GetFileName(candidate), fileName) is { } pid && !IsRunning(pid))
            {
                TryDelete(candidate);
            }
        }
    }

    // ".{name}.{pid}.{guid}.tmp": the writer's process id, or null for a name this class did not make.
    private static int? WriterOf(string tempName, string fileName)
    {
        var rest = tempName.AsSpan(fileName.Length + 2);
        var dot = rest.IndexOf('.');
        return dot > 0 && int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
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
