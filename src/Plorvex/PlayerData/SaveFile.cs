using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.PlayerData;

/// <summary>
/// The save file on disk: read through <see cref="SaveInfoReader"/>, written crash-safely (temporary file,
/// flush, rename), and moved aside rather than overwritten when it cannot be read. With a
/// <see cref="BackgroundFileWriter"/> a write only takes the record's bytes and hands them over, so no frame
/// waits for the disk; reads here see the newest record handed over even before it is on disk.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "gamesave1.save";
    /// <summary>Far above any real save; a bigger file is not one and is not read into memory.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private readonly Func<IGameServiceReporter?> _gameService;
    private readonly IWallClock _clock;
    private readonly BackgroundFileWriter? _writer;

    /// <summary>The save at <paramref name="path"/>; with <paramref name="writer"/> writes reach the disk off the calling thread.</summary>
    public SaveFile(string path, ILogger log, Func<IGameServiceReporter?>? gameService = null, IWallClock? clock = null, BackgroundFileWriter? writer = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        Log = log;
        _gameService = gameService ?? (static () => null);
        _clock = clock ?? new SystemWallClock();
        _writer = writer;
    }

    /// <summary>The world's save file; game-service reports go to the wrapper on the object tagged "GPG".</summary>
    public static SaveFile ForWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var file = new SaveFile(world.Data.File(FileName), world.CreateLogger("Save"),
            () => world.FindWithTag(GameTags.GameService)?.GetComponent<IGameServiceReporter>(), world.WallClock, world.Files);
        AtomicFile.CleanTemporaries(world.Data.Path, FileName);
        return file;
    }

    public string Path { get; }

    public ILogger Log { get; }

    /// <summary>Something is at the path, a file or not: a folder in its place is not "no save".</summary>
    public bool Exists => _writer?.TryGetPending(Path, out _) == true || FileEntry.Exists(Path);

    /// <summary>
    /// Set when the file could be neither read nor moved aside: it is the player's only copy, so this run plays
    /// on from memory and never writes over it.
    /// </summary>
    public string? RefusedBecause { get; private set; }

    public void Refuse(string reason)
    {
        RefusedBecause = reason;
        Log.LogError("The save file {Path} is left as it is and not written this run: {Reason}", Path, reason);
    }

    /// <summary>
    /// The stored record, with every value inside what the game can produce; <see cref="SaveFileFormatException"/>
    /// when the bytes are not one. A value outside is clamped and logged, and the file as it was is kept aside
    /// before the clamped record replaces it; where it cannot be kept aside, this run never writes over it.
    /// </summary>
    public SaveInfo Read()
    {
        var record = SaveInfoReader.Read(_writer?.TryGetPending(Path, out var pending) == true ? pending.Span : FileEntry.ReadSmall(Path, MaxBytes));
        record.File = this;
        var changes = SaveInfoLimits.Clamp(record);
        if (changes.Count > 0 && RefusedBecause is null)
        {
            foreach (var change in changes)
            {
                Log.LogError("Save file {Path}: {Change}", Path, change);
            }
            var aside = AtomicFile.KeepAside(Path, _clock.Now,
                where => Log.LogWarning("The save file as it was read is kept aside as {Aside}", where),
                ex => Log.LogError("Save file {Path} could not be moved aside ({Reason})", Path, LogText.Quote(ex.Message)),
                "out-of-range");
            if (aside is null)
            {
                Refuse("it holds values the game never stores and could not be moved aside");
            }
            else
            {
                // The file was just moved aside: the clamped record goes to disk now, not some frames later.
                Write(record);
                Flush();
            }
        }
        return record;
    }

    /// <summary>Replaces the file's content with <paramref name="record"/> in one step, creating the file if needed.</summary>
    public void Write(SaveInfo record)
    {
        if (RefusedBecause is not null)
        {
            Log.LogWarning("Save of {Path} skipped: the file there was never read", Path);
            return;
        }
        var bytes = SaveInfoWriter.Write(record);
        if (_writer is not null)
        {
            _writer.Write(Path, bytes);
            return;
        }
        AtomicFile.WriteAllBytes(Path, bytes);
    }

    /// <summary>Waits until the newest record handed over is on disk; false when it is not yet (it stays in memory and is tried again).</summary>
    public bool Flush() => _writer?.Flush(FlushTimeout) ?? true;

    /// <summary>The longest <see cref="Flush"/> waits.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Like <see cref="Write"/>, but the file must already be there: a vanished file is an error.</summary>
    public void WriteExisting(SaveInfo record)
    {
        if (!Exists && RefusedBecause is null)
        {
            throw new FileNotFoundException("The save file has vanished; it is written again by the next full save.", Path);
        }
        Write(record);
    }

    /// <summary>Moves an unreadable file out of the way (timestamped name beside it) and says where it went; null when it could not be moved.</summary>
    public string? KeepAside(DateTime stamp)
    {
        // What waits to be written would land over whatever takes the file's place.
        Flush();
        return AtomicFile.KeepAside(Path, stamp,
            aside => Log.LogWarning("Unreadable save file {Path} kept aside as {Aside}", Path, aside),
            ex => Log.LogError("Save file {Path} could not be moved aside ({Reason})", Path, LogText.Quote(ex.Message)));
    }

    internal IGameServiceReporter? FindGameService() => _gameService();
}
