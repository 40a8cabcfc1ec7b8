using System.Text.RegularExpressions;

namespace Plorvex.Tests.Support;

/// <summary>
/// Finds uses of the game's <c>Content</c> namespace (scene builders, templates, art) in the behaviour folders:
/// content is built on the behaviours, never the other way round.
/// </summary>
public static partial class FolderBoundary
{
    /// <summary>The behaviour folders under src/Plorvex/. Hosting and Autoplay run the whole game and may use both.</summary>
    public static readonly string[] BehaviourFolders = ["Arena/", "Controls/", "Menus/", "PlayerData/", "Services/"];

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
            if (relative.EndsWith(".csproj", StringComparison.Ordinal) || relative.EndsWith(".props", StringComparison.Ordinal))
            {
                // A global using would reach every behaviour file.
                if (GlobalContentUsing().IsMatch(File.ReadAllText(file)))
                {
                    found.Add($"{relative}: imports Content into every file");
                }
                continue;
            }
            if (!relative.EndsWith(".cs", StringComparison.Ordinal)
                || !Array.Exists(BehaviourFolders, f => relative.StartsWith(f, StringComparison.Ordinal)))
            {
                continue;
            }
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (ContentUse().IsMatch(lines[i]))
                {
                    found.Add($"{relative}:{i + 1}: uses Content in a behaviour folder");
                }
            }
        }
        return found;
    }

    // "Plorvex.Content" anywhere, or "Content.X" written from inside a Plorvex namespace (but not "x.Content.X").
    [GeneratedRegex(@"\bPlorvex\.Content\b|(?<![\w.])Content\.[A-Z]")]
    private static partial Regex ContentUse();

    [GeneratedRegex(@"<Using\b[^>]*\bInclude=""Plorvex\.Content\b")]
    private static partial Regex GlobalContentUsing();
}
