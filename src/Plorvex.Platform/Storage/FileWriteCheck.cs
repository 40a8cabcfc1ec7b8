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
        ArgumentNullException.ThrowIfNull(path);
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file is named";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ex.Message;
        }
        var kind = FileEntry.Kind(full);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
        {
            return $"it is {FileEntry.Describe(kind)}, not a file";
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
}
