/*
 * Runs FolderBoundary.Violations over the real source tree, which must come out empty, and over
 * small temporary trees with one planted file each. The planted cases guard the first test, which
 * would also pass if the scan found nothing at all.
 */
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

/// <summary>The game's behaviour folders never use its Content namespace.</summary>
public sealed class FolderBoundaryTests
{
    [Fact]
    public void No_behaviour_folder_uses_content()
    {
        var violations = FolderBoundary.Violations(Path.Combine(FolderBoundary.RepositoryRoot(), "src", "Plorvex"));

        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    /// <summary>
    /// Each row is a path, the file's text and the expected report, or null where none is allowed.
    /// Source files are reported with a line number, so a use after one comment line gives ":2:",
    /// while the project file has none. The null rows cover Content itself, Autoplay, a file at the
    /// root, and members that merely have Content in their name.
    /// </summary>
    public static TheoryData<string, string, string?> PlantedFiles => new()
    {
        { "Arena/Gun.cs", "using Plorvex.Content.Scenes;", "Arena/Gun.cs:1: uses Content" },
        { "Menus/Menu.cs", "// ok\nvar i = Content.Scenes.SceneIndex.Arena;", "Menus/Menu.cs:2: uses Content" },
        { "PlayerData/Save.cs", "var s = global::Plorvex.Content.GameSprites.Coin;", "PlayerData/Save.cs:1: uses Content" },
        { "Services/Ads.cs", "using static Plorvex.Content.GameSounds;", "Services/Ads.cs:1: uses Content" },
        { "Plorvex.csproj", "<Using Include=\"Plorvex.Content.Menus\" />", "Plorvex.csproj: imports Content" },
        { "Content/Scenes/Arena.cs", "using Plorvex.Content.Arena;\nusing Plorvex.Arena;", null },
        { "Autoplay/Bot.cs", "using Plorvex.Content.Menus;", null },
        { "GameSetup.cs", "using Plorvex.Content;", null },
        { "Menus/Screen.cs", "var text = label.Content.Trim(); var c = ContentSize;", null },
    };

    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public void A_planted_use_of_content_in_a_behaviour_folder_is_reported(string path, string text, string? expected)
    {
        using var tree = new TempFolder();
        var file = Path.Combine(tree.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);

        var violations = FolderBoundary.Violations(tree.Path);

        if (expected is null)
        {
            Assert.Empty(violations);
        }
        else
        {
            // A substring is enough, so the reported line may say more than the expected text.
            Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
        }
    }
}
