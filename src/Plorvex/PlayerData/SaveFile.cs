using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;

namespace Plorvex.PlayerData;

/// <summary>
/// The save file on disk: read through <see cref="SaveInfoReader"/>, written crash-safely (temporary file,
/// flush, rename), and moved aside rather than overwritten when it cannot be read.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "gamesave1.save";

    private readonly Func<IGameServiceReporter?> _gameService;

    public SaveFile(string path, ILogger log, Func<IGameServiceReporter?>? gameService = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        Log = log;
        _gameService = gameService ?? (static () => null);
    }

    /// <summary>The world's save file; game-service reports go to the wrapper on the object tagged "GPG".</summary>
    public static SaveFile ForWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var file = new SaveFile(world.Data.File(FileName), world.CreateLogger("Save"),
            () => world.FindWithTag("GPG")?.GetComponent<IGameServiceReporter>());
        AtomicFile.CleanTemporaries(world.Data.Path, FileName);
        return file;
    }

    public string Path { get; }

    public ILogger Log { get; }

    public bool Exists => System.IO.File.Exists(Path);

    /// <summary>The stored record; <see cref="SaveFileFormatException"/> when the bytes are not one.</summary>
    public SaveInfo Read()
    {
        var record = SaveInfoReader.Read(System.IO.File.ReadAllBytes(Path));
        record.File = this;
        return record;
    }

    /// <summary>Replaces the file's content with <paramref name="record"/> in one step, creating the file if needed.</summary>
    public void Write(SaveInfo record)
    {
        var bytes = SaveInfoWriter.Write(record);
        AtomicFile.WriteAllBytes(Path, bytes);
    }

    /// <summary>Like <see cref="Write"/>, but the file must already be there: a vanished file is an error.</summary>
    public void WriteExisting(SaveInfo record)
    {
        if (!Exists)
        {
            throw new FileNotFoundException("The save file has vanished; it is written again by the next full save.", Path);
        }
        Write(record);
    }

    /// <summary>Moves an unreadable file out of the way (timestamped name beside it) and says where it went.</summary>
    public string KeepAside(DateTime stamp)
    {
        var aside = AtomicFile.KeepAside(Path, stamp);
        Log.LogWarning("Unreadable save file {Path} kept aside as {Aside}", Path, aside);
        return aside;
    }

    internal IGameServiceReporter? FindGameService() => _gameService();
}
