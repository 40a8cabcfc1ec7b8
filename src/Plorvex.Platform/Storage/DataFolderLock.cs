namespace Plorvex.Platform.Storage;

/// <summary>
/// One running game per data folder: an exclusive OS lock on a file in it, held for the run and let go by the
/// system even when the process is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plorvex.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// The lock on <paramref name="folder"/>, or null when a live process holds it. A folder where the lock cannot
    /// be taken for any other reason (read-only, not this account's) is an <see cref="IOException"/> saying so: an
    /// old lock file left there by a run that ended is no sign that one is running.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var kind = FileEntry.Kind(path, followLinks: false);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
        {
            throw new IOException($"{path} is {FileEntry.Describe(kind)}, not a lock file");
        }
        try
        {
            // On Unix FileShare.None takes a non-blocking flock; a second holder fails at once.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (HeldByAnother(path))
            {
                return null;
            }
            throw new IOException($"{path} cannot be written ({ex.Message})", ex);
        }
    }

    // The same exclusive lock taken through a read-only handle: it fails only while another process holds it.
    private static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None);
            return false;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _stream.Dispose();
}
