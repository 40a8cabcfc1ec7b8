using Microsoft.Extensions.Logging;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;

namespace Plorvex.PlayerData;

/// <summary>
/// The save's side of cloud saves: hears each save that reached the disk (the file writer's thread) and hands its
/// record on as JSON; gives the live record for a comparison; stores a record from the server through the
/// crash-safe save, the one it replaces copied beside it first (as <c>save import</c> does), and keeps the side not
/// chosen beside the save as a save file of its own, which <c>save show --file</c> reads and an import puts back.
/// </summary>
public sealed class CloudSaveHost : ICloudSaveHost
{
    private static readonly string FreshRecord = SaveInfoJson.Write(new SaveInfo());
    private readonly World _world;
    private readonly string _savePath;
    private readonly ILogger _log;

    private CloudSaveHost(World world)
    {
        _world = world;
        _savePath = Path.GetFullPath(world.Data.File(SaveFile.FileName));
        _log = world.CreateLogger("CloudSave");
    }

    /// <summary>The world's save as cloud saves see it.</summary>
    public static CloudSaveHost ForWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new CloudSaveHost(world);
    }

    /// <summary>Connects the world's save to <paramref name="online"/>'s cloud saves.</summary>
    public static void Attach(World world, OnlineGameServiceClient online)
    {
        ArgumentNullException.ThrowIfNull(online);
        var host = ForWorld(world);
        online.CloudSaveHost = host;
        if (world.Files is { } files)
        {
            files.Written += (path, bytes) =>
            {
                if (path == host._savePath && host.Json(bytes) is { } json)
                {
                    online.SaveReachedDisk(json);
                }
            };
        }
    }

    public string? CurrentRecord()
    {
        if (Settings.Find(_world) is { } hub)
        {
            return hub.saveGame.File?.RefusedBecause is null ? SaveInfoJson.Write(hub.saveGame) : null;
        }
        // Before the menu has read the save: the file as it is.
        try
        {
            return FileEntry.Exists(_savePath) ? Json(FileEntry.ReadSmall(_savePath, SaveFile.MaxBytes)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The save could not be read for the cloud ({Reason})", LogText.Quote(ex.Message));
            return null;
        }
    }

    public DateTime? LastPlayed() => File.Exists(_savePath) ? File.GetLastWriteTime(_savePath) : null;

    public bool IsFresh(string json) => SafeRead(json) is { } record && SaveInfoJson.Write(record) == FreshRecord;

    public bool Adopt(string json, string asideTag)
    {
        if (SafeRead(json) is not { } record)
        {
            return false;
        }
        SaveInfoLimits.Clamp(record);
        var hub = Settings.Find(_world);
        var file = hub?.saveGame.File ?? SaveFile.ForWorld(_world);
        if (file.RefusedBecause is not null)
        {
            return false;
        }
        try
        {
            file.Flush();
            if (file.Exists)
            {
                var kept = AtomicFile.AsideName(file.Path, _world.WallClock.Now, asideTag);
                File.Copy(file.Path, kept);
                _log.LogInformation("The save it replaces is kept as {Aside}", kept);
            }
            record.File = file;
            file.Write(record);
            file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("The cloud save could not be stored in {Path} ({Reason})", file.Path, LogText.Quote(ex.Message));
            return false;
        }
        hub?.ReLoad();
        return true;
    }

    public string? KeepAside(string json, string asideTag)
    {
        if (SafeRead(json) is not { } record)
        {
            return null;
        }
        try
        {
            var kept = AtomicFile.AsideName(_savePath, _world.WallClock.Now, asideTag);
            AtomicFile.WriteAllBytes(kept, SaveInfoWriter.Write(record));
            return kept;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("The record not chosen could not be kept beside {Path} ({Reason})", _savePath, LogText.Quote(ex.Message));
            return null;
        }
    }

    private string? Json(ReadOnlySpan<byte> saveFile)
    {
        try
        {
            var record = SaveInfoReader.Read(saveFile);
            SaveInfoLimits.Clamp(record);
            return SaveInfoJson.Write(record);
        }
        catch (SaveFileFormatException ex)
        {
            _log.LogWarning("The save on disk is not one the cloud can take ({Reason})", LogText.Quote(ex.Message));
            return null;
        }
    }

    private SaveInfo? SafeRead(string json)
    {
        try
        {
            return SaveInfoJson.Read(json);
        }
        catch (FormatException ex)
        {
            _log.LogError("A record from the game server is not a save record ({Reason})", LogText.Quote(ex.Message));
            return null;
        }
    }
}
