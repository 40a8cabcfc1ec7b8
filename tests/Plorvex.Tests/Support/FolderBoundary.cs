using System.Text.RegularExpressions;

namespace Plorvex.Tests.Support;

/// <summary>
/// Finds uses between the game's top-level folders that go the wrong way. Each behaviour folder may use only the
/// folders <see cref="MayUse"/> lists for it; <c>Content</c> (scene builders, templates, art), <c>Hosting</c> and
/// <c>Autoplay</c> are built on the behaviours and may use every folder, but no behaviour folder uses them.
/// A folder is its namespace: <c>Arena/Player/</c> is still <c>Plorvex.Arena</c>.
/// </summary>
public static partial class FolderBoundary
{
    /// <summary>The one allowed direction between each pair of behaviour folders: the folders each may use.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["PlayerData"] = [],
        ["Services"] = ["PlayerData"],
        ["Controls"] = ["PlayerData"],
        ["Arena"] = ["PlayerData", "Services", "Controls"],
        ["Menus"] = ["PlayerData", "Services", "Controls", "Arena"],
    };

    /// <summary>The folders built on the behaviours, which may use every folder.</summary>
    public static readonly string[] CompositionFolders = ["Content", "Hosting", "Autoplay"];

    /// <summary>Every top-level game folder, behaviour or composition.</summary>
    public static IEnumerable<string> GameFolders => MayUse.Keys.Concat(CompositionFolders);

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

    /// <summary>Every breach under <paramref name="gameRoot"/> (the game's source folder) as "path:line: what"; empty when clean.</summary>
    public static List<string> Violations(string gameRoot)
    {
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(gameRoot, "*.*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameRoot, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }
            if (relative.EndsWith(".csproj", StringComparison.Ordinal) || relative.EndsWith(".props", StringComparison.Ordinal))
            {
                // A global using reaches every file of every folder.
                foreach (Match use in ProjectUsing().Matches(File.ReadAllText(file)))
                {
                    GlobalUse(found, relative, use.Groups["folder"].Value);
                }
                continue;
            }
            if (relative.EndsWith(".cs", StringComparison.Ordinal))
            {
                Check(found, relative, File.ReadAllLines(file));
            }
        }
        return found;
    }

    private static void Check(List<string> found, string relative, string[] lines)
    {
        var slash = relative.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? null : relative[..slash];
        var rules = folder is not null && MayUse.TryGetValue(folder, out var allowed) ? allowed : null;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (GlobalUsing().Match(line) is { Success: true } global)
            {
                GlobalUse(found, $"{relative}:{i + 1}", global.Groups["folder"].Value);
                continue;
            }
            if (rules is null)
            {
                continue;
            }
            if (Namespace().Match(line) is { Success: true } declared && declared.Groups["folder"].Value != folder)
            {
                // Declaring another folder's namespace would reach that folder's neighbours unseen.
                found.Add($"{relative}:{i + 1}: declares namespace Plorvex.{declared.Groups["folder"].Value} in {folder}/");
                continue;
            }
            foreach (Match use in FolderUse().Matches(line))
            {
                var used = use.Groups["folder"].Value;
                if (used != folder && !rules.Contains(used, StringComparer.Ordinal))
                {
                    found.Add($"{relative}:{i + 1}: uses {used} from {folder}");
                    break;
                }
            }
        }
    }

    private static void GlobalUse(List<string> found, string where, string used)
    {
        // Harmless only when every behaviour folder may use what it imports.
        if (GameFolders.Contains(used, StringComparer.Ordinal) && MayUse.Any(rule => rule.Key != used && !rule.Value.Contains(used, StringComparer.Ordinal)))
        {
            found.Add($"{where}: imports {used} into every file");
        }
    }

    // "Plorvex.Menus" anywhere (usings, aliases, global::), or "Menus.X" written from inside a Plorvex namespace
    // (but not "x.Menus.X", a member of that name).
    [GeneratedRegex(@"\bPlorvex\.(?<folder>PlayerData|Services|Controls|Arena|Menus|Content|Hosting|Autoplay)\b|(?<![\w.])(?<folder>PlayerData|Services|Controls|Arena|Menus|Content|Hosting|Autoplay)\.[A-Z]")]
    private static partial Regex FolderUse();

    [GeneratedRegex(@"^\s*namespace\s+Plorvex\.(?<folder>\w+)")]
    private static partial Regex Namespace();

    [GeneratedRegex(@"^\s*global\s+using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?Plorvex\.(?<folder>\w+)")]
    private static partial Regex GlobalUsing();

    [GeneratedRegex(@"<Using\b[^>]*\bInclude=""Plorvex\.(?<folder>\w+)")]
    private static partial Regex ProjectUsing();
}
