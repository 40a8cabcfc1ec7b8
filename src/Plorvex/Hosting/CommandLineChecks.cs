using System.CommandLine;
using System.CommandLine.Parsing;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;

namespace Plorvex.Hosting;

/// <summary>Checks of option values that the parser leaves to us; each failure is a usage error saying what is valid.</summary>
internal static class CommandLineChecks
{
    /// <summary>
    /// Every option of <paramref name="root"/> and its sub-commands refuses a value that is the name of an option
    /// ("--report --headless" would otherwise write the report to a file called "--headless"). Call it once every
    /// option is added.
    /// </summary>
    public static void RefuseOptionsAsValues(Command root)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var options = new List<Option>();
        Collect(root, names, options);
        foreach (var option in options)
        {
            option.Validators.Insert(0, result =>
            {
                foreach (var token in result.Tokens)
                {
                    if (names.Contains(token.Value))
                    {
                        result.AddError($"{option.Name} needs a value; {LogText.Quote(token.Value)} is an option");
                    }
                }
            });
        }
    }

    /// <summary>The report's path must take a crash-safe write now, so a run is not played for a report that cannot be kept.</summary>
    public static void WritableFile(OptionResult result)
    {
        if (result.Errors.Any() || result.GetValueOrDefault<string?>() is not { } path)
        {
            return;
        }
        if (FileWriteCheck.Problem(path) is { } problem)
        {
            result.AddError($"{result.Option.Name} cannot write {LogText.Quote(path)}: {problem}");
        }
    }

    /// <summary>
    /// A screenshot's path must name a file that may be made (its folder is made with it when missing), so the end
    /// of a run is not where a path is found to be no path at all.
    /// </summary>
    public static void ScreenshotFile(OptionResult result)
    {
        if (result.Errors.Any() || result.GetValueOrDefault<string?>() is not { } path)
        {
            return;
        }
        if (FileWriteCheck.TargetProblem(path) is { } problem)
        {
            result.AddError($"{result.Option.Name} cannot write {LogText.Quote(path)}: {problem}");
        }
    }

    /// <summary>A folder <paramref name="command"/> writes into: named, and not something other than a folder already.</summary>
    public static Action<ArgumentResult> OutputFolder(string command) => result =>
    {
        var path = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (string.IsNullOrWhiteSpace(path))
        {
            result.AddError($"{command} needs a folder to write into; none is named");
            return;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.AddError($"{command} cannot write into {LogText.Quote(path)}: {ex.Message}");
            return;
        }
        var kind = FileEntry.Kind(full);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.Directory))
        {
            result.AddError($"{command} cannot write into {LogText.Quote(path)}: it is {FileEntry.Describe(kind)}, not a folder");
        }
    };

    /// <summary>A world by its name (any letter case); numbers and unknown names are refused with the list.</summary>
    public static LevelName WorldName(ArgumentResult result)
    {
        var names = Enum.GetNames<LevelName>();
        if (result.Tokens.Count == 1)
        {
            foreach (var name in names)
            {
                if (string.Equals(name, result.Tokens[0].Value, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse<LevelName>(name);
                }
            }
        }
        var given = result.Tokens.Count == 1 ? $", not {LogText.Quote(result.Tokens[0].Value)}" : "";
        result.AddError($"--world takes one of {string.Join(", ", names)}{given}");
        return LevelName.Gummy;
    }

    private static void Collect(Command command, HashSet<string> names, List<Option> options)
    {
        foreach (var option in command.Options)
        {
            options.Add(option);
            names.Add(option.Name);
            names.UnionWith(option.Aliases);
        }
        foreach (var sub in command.Subcommands)
        {
            Collect(sub, names, options);
        }
    }
}
