using System.CommandLine;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.PlayerData;

/// <summary>
/// <c>plorvex save show|export|import</c>: look at a save file as JSON, copy the data folder's save out as JSON,
/// or put one in. Results go to standard output, messages to standard error; a file that cannot be read ends
/// the command with the reader's error and a non-zero exit code.
/// </summary>
public static class SaveCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>The data folder cannot be named or used: the game's own exit code for it.</summary>
    public const int DataFolderUnusable = 6;
    /// <summary>
    /// The largest JSON an import reads: what the export of the largest save the game reads can come to. Each byte of
    /// an item's name is at most six in JSON (an escaped character) and each item costs at least six bytes in the save
    /// besides its name, so the JSON is at most six times the save, plus the fixed fields. The record itself must
    /// still fit in <see cref="SaveFile.MaxBytes"/> once written; bigger input is refused, not read into memory.
    /// </summary>
    public const int MaxJsonBytes = 6 * SaveFile.MaxBytes + 64 * 1024;

    public static Command Create(Option<string?> dataDirOption)
    {
        ArgumentNullException.ThrowIfNull(dataDirOption);
        var save = new Command("save", "Show, export or import the save record.");

        var fileOption = new Option<string?>("--file") { Description = "A save file to show instead of the data folder's." };
        var show = new Command("show", "Print the save record as JSON.") { fileOption };
        show.SetAction(parse => InDataDir(parse, dataDirOption, dir => Show(parse.GetValue(fileOption), dir,
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error)));

        var exportTarget = new Argument<string>("FILE.json") { Description = "Where to write the JSON." };
        var export = new Command("export", "Write the data folder's save record to a JSON file.") { exportTarget };
        export.SetAction(parse => InDataDir(parse, dataDirOption, dir => Export(parse.GetValue(exportTarget)!, dir,
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error)));

        var importSource = new Argument<string>("FILE.json") { Description = "The JSON record to store." };
        var import = new Command("import", "Replace the data folder's save record with one from a JSON file.") { importSource };
        import.SetAction(parse => InDataDir(parse, dataDirOption, dir => Import(parse.GetValue(importSource)!, dir,
            new SystemWallClock(), parse.InvocationConfiguration.Error)));

        save.Add(show);
        save.Add(export);
        save.Add(import);
        return save;
    }

    /// <summary>Prints the record in <paramref name="file"/> (or the data folder's save) as indented JSON.</summary>
    public static int Show(string? file, string dataDir, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!TryRead(file ?? SavePath(dataDir), error, out var record))
        {
            return Failed;
        }
        output.WriteLine(SaveInfoJson.Write(record));
        return Ok;
    }

    /// <summary>Writes the data folder's save record to <paramref name="jsonPath"/>.</summary>
    public static int Export(string jsonPath, string dataDir, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var source = SavePath(dataDir);
        if (ExportRefusal(jsonPath, source) is { } refusal)
        {
            error.WriteLine($"error: will not write {jsonPath}: {refusal}");
            return Failed;
        }
        if (!TryRead(source, error, out var record))
        {
            return Failed;
        }
        try
        {
            AtomicFile.WriteAllText(jsonPath, SaveInfoJson.Write(record, ExportedHistory(dataDir, error)) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: cannot write {jsonPath}: {ex.Message}");
            return Failed;
        }
        error.WriteLine($"Save record of {source} written to {jsonPath}");
        return Ok;
    }

    /// <summary>
    /// Stores the record in <paramref name="jsonPath"/> as the data folder's save, through the crash-safe save.
    /// The save it replaces is copied beside it first, so an import by mistake loses nothing.
    /// </summary>
    public static int Import(string jsonPath, string dataDir, IWallClock clock, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(error);
        SaveInfo record;
        List<RoundSummary>? history;
        try
        {
            var bytes = FileEntry.ReadSmall(jsonPath, MaxJsonBytes);
            record = SaveInfoJson.Read(bytes);
            history = SaveInfoJson.ReadHistory(bytes);
        }
        catch (FormatException ex)
        {
            error.WriteLine($"error: {jsonPath} is not a save record: {ex.Message}");
            return Failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: cannot read {jsonPath}: {ex.Message}");
            return Failed;
        }
        // The same step as a save read by the game: what it never stores is clamped, and the player is told.
        foreach (var change in SaveInfoLimits.Clamp(record))
        {
            error.WriteLine(change.ToString());
        }
        var size = SaveInfoWriter.Write(record).Length;
        if (size > SaveFile.MaxBytes)
        {
            // Stored, it would be a save the game refuses to read at the next start.
            error.WriteLine($"error: {jsonPath} holds a record of {size} bytes as a save; the game reads saves of at most {SaveFile.MaxBytes} bytes");
            return Failed;
        }
        var target = new SaveFile(SavePath(dataDir), NullLogger.Instance);
        DataFolderLock? folderLock;
        try
        {
            // The data folder is the game's own; an import may be the first thing ever stored in it.
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.TryAcquire(dataDir);
            if (folderLock is null)
            {
                // The running game would write its own record over the import at its next save.
                error.WriteLine($"error: the game is running on {dataDir}; quit it before importing");
                return Failed;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot use {dataDir}: {ex.Message}");
            return DataFolderUnusable;
        }
        using var held = folderLock;
        string? kept = null;
        if (target.Exists)
        {
            // The copy is whole and on disk before the save is touched, or there is no import.
            var aside = AtomicFile.AsideName(target.Path, clock.Now, "before-import");
            try
            {
                AtomicFile.CopyWhole(target.Path, aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: cannot keep a copy of the save it would replace ({ex.Message}); nothing was imported and {target.Path} is as it was");
                return Failed;
            }
            kept = aside;
        }
        try
        {
            target.Write(record);
            if (history is not null)
            {
                ImportHistory(dataDir, history, clock, error);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (kept is not null)
            {
                // The save is as it was, so its copy is only clutter that looks like an import happened.
                TryDelete(kept);
            }
            error.WriteLine($"error: cannot write {target.Path}: {ex.Message}; nothing was imported and the save is as it was");
            return Failed;
        }
        if (kept is not null)
        {
            error.WriteLine($"The save it replaces is kept as {kept}");
        }
        error.WriteLine($"Save record from {jsonPath} stored in {target.Path}");
        return Ok;
    }

    /// <summary>The data folder's round history for an export; none (and a line saying so) when it cannot be read.</summary>
    private static List<RoundSummary>? ExportedHistory(string dataDir, TextWriter error)
    {
        var path = Path.Combine(dataDir, RoundHistory.FileName);
        if (!FileEntry.Exists(path))
        {
            return [];
        }
        try
        {
            return RoundHistory.Parse(FileEntry.ReadSmall(path, RoundHistory.MaxBytes));
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"warning: the round history {path} could not be read ({ex.Message}); the export carries none");
            return null;
        }
    }

    /// <summary>The export's round history in place of the folder's, the one it replaces kept beside it.</summary>
    private static void ImportHistory(string dataDir, List<RoundSummary> history, IWallClock clock, TextWriter error)
    {
        var path = Path.Combine(dataDir, RoundHistory.FileName);
        if (FileEntry.Exists(path))
        {
            var kept = AtomicFile.AsideName(path, clock.Now, "before-import");
            File.Copy(path, kept);
            error.WriteLine($"The round history it replaces is kept as {kept}");
        }
        AtomicFile.WriteAllBytes(path, RoundHistory.ToBytes(history));
        error.WriteLine($"{history.Count} rounds of history stored in {path}");
    }

    private static bool TryRead(string path, TextWriter error, out SaveInfo record)
    {
        record = null!;
        try
        {
            record = SaveInfoReader.Read(FileEntry.ReadSmall(path, SaveFile.MaxBytes));
            return true;
        }
        catch (SaveFileFormatException ex)
        {
            error.WriteLine($"error: {path}: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"error: cannot read {path}: {ex.Message}");
        }
        return false;
    }

    /// <summary>Why <paramref name="target"/> may not receive the export, or null when it may.</summary>
    private static string? ExportRefusal(string target, string liveSave)
    {
        string full;
        try
        {
            full = Path.GetFullPath(target);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ex.Message;
        }
        var kind = FileEntry.Kind(full, followLinks: false);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
        {
            return $"it is {FileEntry.Describe(kind)}, not a regular file";
        }
        if (!Directory.Exists(Path.GetDirectoryName(full)))
        {
            return "its folder does not exist";
        }
        if (kind == FileEntryKind.RegularFile && SameFile(full, liveSave))
        {
            return "it is the data folder's own save file";
        }
        return null;
    }

    private static bool SameFile(string a, string b)
    {
        var left = new FileInfo(a);
        var right = new FileInfo(b);
        if (!right.Exists)
        {
            return false;
        }
        // Hard links and folder links reach one file by two names; the resolved folder and name tell them apart.
        return string.Equals(Resolve(left), Resolve(right), StringComparison.Ordinal);
    }

    private static string Resolve(FileInfo file)
    {
        var directory = file.Directory!;
        var real = directory.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? directory.FullName;
        return Path.Combine(real, file.Name);
    }

    private static int InDataDir(ParseResult parse, Option<string?> dataDirOption, Func<string, int> run)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.FullPath(parse.GetValue(dataDirOption));
        }
        catch (ArgumentException ex)
        {
            parse.InvocationConfiguration.Error.WriteLine($"error: {ex.Message}");
            return DataFolderUnusable;
        }
        return run(dataDir);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left beside the save: a copy of what is still the save, harmless.
        }
    }

    private static string SavePath(string dataDir) => Path.Combine(dataDir, SaveFile.FileName);
}
