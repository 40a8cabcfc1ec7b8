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

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it.</summary>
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
        catch (IOException) when (FileEntry.Kind(path, followLinks: false) == FileEntryKind.RegularFile)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
