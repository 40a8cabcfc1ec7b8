using System.Text.RegularExpressions;

namespace Plorvex.Platform.Tests.Support;

/// <summary>
/// Finds uses of the window, physics and SQLite libraries outside the one folder each may be used in, project files
/// that would let another project compile against them, and references against the layers' one direction
/// (game -> desktop services -> engine).
/// </summary>
public static partial class LayerBoundary
{
    /// <summary>Each library, how its use shows in source, and the only folder (under src/) allowed to use it.</summary>
    public static readonly (string Library, Regex Use, string AllowedFolder)[] Rules =
    [
        ("Raylib-cs", RaylibUse(), "Plorvex.Platform/Hosting/Raylib/"),
        ("Jitter2", JitterUse(), "Plorvex.Platform/Physics/"),
        ("Microsoft.Data.Sqlite", SqliteUse(), "Plorvex.Platform.Desktop/"),
    ];

    /// <summary>The engine project, the only one that may reference the window and physics libraries, and only privately.</summary>
    public const string EngineProject = "Plorvex.Platform/Plorvex.Platform.csproj";

    /// <summary>The desktop services' project, the only one that may reference SQLite.</summary>
    public const string DesktopProject = "Plorvex.Platform.Desktop/Plorvex.Platform.Desktop.csproj";

    /// <summary>
    /// The lower layers and what each may not see: the engine neither the desktop services nor the game, the desktop
    /// services not the game (whose namespaces are Plorvex.* other than Plorvex.Platform).
    /// </summary>
    public static readonly (string Folder, Regex Use, string Layer)[] Layers =
    [
        ("Plorvex.Platform/", DesktopUse(), "the desktop services"),
        ("Plorvex.Platform/", GameUse(), "the game"),
        ("Plorvex.Platform.Desktop/", GameUse(), "the game"),
    ];

    /// <summary>The projects each lower layer may reference, by file name; the game may reference both.</summary>
    public static readonly (string Project, string[] Allowed)[] ProjectLayers =
    [
        (EngineProject, []),
        (DesktopProject, ["Plorvex.Platform.csproj", "Plorvex.Server.Wire.csproj"]),
    ];

    /// <summary>The repository root, found from the test's own folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plorvex.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Plorvex.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Every breach under <paramref name="sourceRoot"/> (a src folder), as "path:line: what"; empty when clean.</summary>
    public static List<string> Violations(string sourceRoot)
    {
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal))
            {
                continue;
            }
            if (relative.EndsWith(".cs", StringComparison.Ordinal))
            {
                CheckSource(relative, File.ReadAllLines(file), found);
            }
            else if (relative.EndsWith(".csproj", StringComparison.Ordinal) || relative.EndsWith(".props", StringComparison.Ordinal))
            {
                CheckProject(relative, File.ReadAllText(file), found);
            }
        }
        return found;
    }

    private static void CheckSource(string relative, string[] lines, List<string> found)
    {
        foreach (var (folder, use, layer) in Layers)
        {
            if (!relative.StartsWith(folder, StringComparison.Ordinal))
            {
                continue;
            }
            for (var i = 0; i < lines.Length; i++)
            {
                if (use.IsMatch(lines[i]))
                {
                    found.Add($"{relative}:{i + 1}: uses {layer} from {folder}");
                }
            }
        }
        foreach (var (library, use, allowed) in Rules)
        {
            if (relative.StartsWith(allowed, StringComparison.Ordinal))
            {
                continue;
            }
            for (var i = 0; i < lines.Length; i++)
            {
                if (use.IsMatch(lines[i]))
                {
                    found.Add($"{relative}:{i + 1}: uses {library} outside {allowed}");
                }
            }
        }
    }

    private static void CheckProject(string relative, string text, List<string> found)
    {
        foreach (var reference in PackageReference().Matches(text).Cast<Match>())
        {
            var package = reference.Groups["name"].Value;
            if (!Array.Exists(Rules, r => string.Equals(r.Library, package, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }
            var sqlite = string.Equals(package, "Microsoft.Data.Sqlite", StringComparison.OrdinalIgnoreCase);
            if (sqlite)
            {
                if (relative != DesktopProject)
                {
                    found.Add($"{relative}: references {package}; only the desktop services may");
                }
            }
            else if (relative != EngineProject)
            {
                found.Add($"{relative}: references {package}; only the engine may");
            }
            else if (!reference.Value.Contains("PrivateAssets=\"compile", StringComparison.Ordinal)
                && !reference.Value.Contains("PrivateAssets=\"all\"", StringComparison.Ordinal))
            {
                found.Add($"{relative}: references {package} without keeping its compile assets private");
            }
        }
        foreach (var (project, allowed) in ProjectLayers)
        {
            if (relative != project)
            {
                continue;
            }
            foreach (var reference in ProjectReference().Matches(text).Cast<Match>())
            {
                var name = Path.GetFileName(reference.Groups["path"].Value.Replace('\\', '/'));
                if (Array.IndexOf(allowed, name) < 0)
                {
                    found.Add($"{relative}: references {name}; the layers depend one way (game -> desktop services -> engine)");
                }
            }
        }
        foreach (var import in GlobalUsing().Matches(text).Cast<Match>())
        {
            foreach (var (library, use, _) in Rules)
            {
                if (use.IsMatch(import.Groups["ns"].Value))
                {
                    found.Add($"{relative}: imports {library} into every file");
                }
            }
        }
    }

    [GeneratedRegex(@"\bRaylib_cs\b")]
    private static partial Regex RaylibUse();

    [GeneratedRegex(@"\bJitter2\b")]
    private static partial Regex JitterUse();

    [GeneratedRegex(@"\bMicrosoft\.Data\.Sqlite\b|\bSQLitePCL\b")]
    private static partial Regex SqliteUse();

    [GeneratedRegex(@"\bPlorvex\.Platform\.Desktop\b")]
    private static partial Regex DesktopUse();

    // The wire types are what the desktop client shares with the game server; nothing else of the server or game.
    [GeneratedRegex(@"\bPlorvex\.(?!Platform\b|Server\.Wire\b)[A-Z]\w*")]
    private static partial Regex GameUse();

    [GeneratedRegex(@"<ProjectReference\b[^>]*\bInclude=""(?<path>[^""]+)""")]
    private static partial Regex ProjectReference();

    [GeneratedRegex(@"<PackageReference\b[^>]*\bInclude=""(?<name>[^""]+)""[^>]*>")]
    private static partial Regex PackageReference();

    [GeneratedRegex(@"<Using\b[^>]*\bInclude=""(?<ns>[^""]+)""")]
    private static partial Regex GlobalUsing();
}
