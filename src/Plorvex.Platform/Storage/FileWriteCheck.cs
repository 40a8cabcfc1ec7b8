namespace Plorvex.Platform.Storage;

/// <summary>Tells before a run whether a whole-file write through <see cref="AtomicFile"/> could be made at a path.</summary>
public static class FileWriteCheck
{
    /// <summary>
    /// Why <paramref name="path"/> cannot take a crash-safe write, or null when it can: the target must be a file
    /// or nothing, and its folder must exist and take a new file (the write goes beside it, then is renamed).
    /// </summary>
    public static string? Problem(string path)
    {
        if (TargetProblem(path, out var full) is { } problem)
        {
            return problem;
        }
        var folder = Path.GetDirectoryName(full);
        if (folder is null || FileEntry.Kind(folder) != FileEntryKind.Directory)
        {
            return "its folder does not exist";
        }
        // Named as the writer names its temporary files, so a probe left by a kill is cleaned like theirs.
        var probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"its folder cannot be written ({ex.Message})";
        }
        return null;
    }

    /// <summary>
    /// Why <paramref name="path"/> names no file that could be made or replaced (nothing named, not a path, a folder
    /// or device in its place), or null; whether its folder exists is not asked.
    /// </summary>
    public static string? TargetProblem(string path) => TargetProblem(path, out _);

    private static string? TargetProblem(string path, out string full)
    {
        ArgumentNullException.ThrowIfNull(path);
        full = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file is named";
        }
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ex.Message;
        }
        var kind = FileEntry.Kind(full);
        return kind is FileEntryKind.Missing or FileEntryKind.RegularFile ? null : $"it is {FileEntry.Describe(kind)}, not a file";
    }
}
