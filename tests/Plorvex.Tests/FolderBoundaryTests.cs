/*
 * Scans the game's sources for folder uses that go against the allowed direction, and proves with
 * small planted trees that the scan reports what it should. Each row of PlantedFiles holds a
 * relative path, the text of that file, and either the text a violation must contain or null when
 * the scan must stay silent. The planted test writes one row into a temporary folder and gives
 * that folder to the same FolderBoundary.Violations that reads the real sources. The last test
 * checks FolderBoundary.MayUse against itself and against the rows, so a new rule or folder also
 * needs its planted rows here.
 */
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

/// <summary>
/// The game's folders use each other one way only: PlayerData uses no other game folder; Services and Controls use
/// PlayerData; Arena uses those three; Menus uses those four; Content, Hosting and Autoplay use any, and no behaviour
/// folder uses them.
/// </summary>
public sealed class FolderBoundaryTests
{
    /// <summary>
    /// Reads src/Plorvex under the repository root while it runs, so the source tree must be there
    /// and not just the built assembly.
    /// </summary>
    [Fact]
    public void No_game_folder_uses_another_against_the_one_allowed_direction()
    {
        var violations = FolderBoundary.Violations(Path.Combine(FolderBoundary.RepositoryRoot(), "src", "Plorvex"));

        // The joined list becomes the failure message, one violation to a line, so a single run
        // shows them all.
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    // One row per forbidden direction (each in one of the ways a use can be written), then the uses that are allowed.
    public static TheoryData<string, string, string?> PlantedFiles => new()
    {
        // PlayerData uses no other game folder.
        { "PlayerData/A.cs", "using Plorvex.Services;", "PlayerData/A.cs:1: uses Services" },
        { "PlayerData/B.cs", "var k = Controls.ControlBindings.BuiltIn;", "PlayerData/B.cs:1: uses Controls" },
        { "PlayerData/C.cs", "using Plorvex.Arena;", "PlayerData/C.cs:1: uses Arena" },
        { "PlayerData/D.cs", "// the gate\nvar t = Plorvex.Menus.MainMenu.CountdownText(t);", "PlayerData/D.cs:2: uses Menus" },
        { "PlayerData/E.cs", "var s = global::Plorvex.Content.GameSprites.Coin;", "PlayerData/E.cs:1: uses Content" },
        { "PlayerData/F.cs", "using Plorvex.Hosting;", "PlayerData/F.cs:1: uses Hosting" },
        { "PlayerData/G.cs", "using Bot = Plorvex.Autoplay.AutoplayBot;", "PlayerData/G.cs:1: uses Autoplay" },
        // Services uses PlayerData only.
        { "Services/A.cs", "using Plorvex.Controls;", "Services/A.cs:1: uses Controls" },
        { "Services/B.cs", "var m = Arena.MenuManager.Find(world);", "Services/B.cs:1: uses Arena" },
        { "Services/C.cs", "using static Plorvex.Menus.MainMenu;", "Services/C.cs:1: uses Menus" },
        { "Services/D.cs", "using static Plorvex.Content.GameSounds;", "Services/D.cs:1: uses Content" },
        { "Services/E.cs", "var o = Hosting.GameRunOptions.Default;", "Services/E.cs:1: uses Hosting" },
        { "Services/F.cs", "using Plorvex.Autoplay;", "Services/F.cs:1: uses Autoplay" },
        // Controls uses PlayerData only.
        { "Controls/A.cs", "using Plorvex.Services;", "Controls/A.cs:1: uses Services" },
        { "Controls/B.cs", "using Plorvex.Arena;", "Controls/B.cs:1: uses Arena" },
        { "Controls/C.cs", "var p = Menus.MainMenu.hasRunOnce;", "Controls/C.cs:1: uses Menus" },
        { "Controls/D.cs", "using Plorvex.Content.Screens;", "Controls/D.cs:1: uses Content" },
        { "Controls/E.cs", "using Plorvex.Hosting;", "Controls/E.cs:1: uses Hosting" },
        { "Controls/F.cs", "var b = Autoplay.AutoplayBot.Create();", "Controls/F.cs:1: uses Autoplay" },
        // Arena uses PlayerData, Services and Controls.
        { "Arena/Round/A.cs", "using Plorvex.Menus;", "Arena/Round/A.cs:1: uses Menus" },
        { "Arena/Player/B.cs", "public bool Open() => Menus.MainMenu.RumbleTimeLeft(World) <= TimeSpan.Zero;", "Arena/Player/B.cs:1: uses Menus" },
        { "Arena/C.cs", "using Plorvex.Content.Scenes;", "Arena/C.cs:1: uses Content" },
        { "Arena/Tutorial/D.cs", "using Plorvex.Hosting;", "Arena/Tutorial/D.cs:1: uses Hosting" },
        { "Arena/Enemies/E.cs", "using Plorvex.Autoplay;", "Arena/Enemies/E.cs:1: uses Autoplay" },
        // Menus uses every behaviour folder, but not what is built on them.
        { "Menus/A.cs", "// ok\nvar i = Content.Scenes.SceneIndex.Arena;", "Menus/A.cs:2: uses Content" },
        { "Menus/B.cs", "using Plorvex.Hosting;", "Menus/B.cs:1: uses Hosting" },
        { "Menus/C.cs", "using Plorvex.Autoplay;", "Menus/C.cs:1: uses Autoplay" },
        // A folder that declares another's namespace, and imports into every file.
        { "Arena/Round/Sneak.cs", "namespace Plorvex.Menus;\nvar m = MainMenu.hasRunOnce;", "Arena/Round/Sneak.cs:1: declares namespace Plorvex.Menus in Arena/" },
        { "Plorvex.csproj", "<Using Include=\"Plorvex.Content.Menus\" />", "Plorvex.csproj: imports Content into every file" },
        { "Directory.Build.props", "<Using Include=\"Plorvex.Menus\" />", "Directory.Build.props: imports Menus into every file" },
        { "Content/GlobalUsings.cs", "global using Plorvex.Arena;", "Content/GlobalUsings.cs:1: imports Arena into every file" },
        // Allowed: the directions above the other way round, the composition folders, and words that are no folder.
        { "Menus/Ok.cs", "using Plorvex.Arena;\nusing Plorvex.Controls;\nusing Plorvex.Services;\nusing Plorvex.PlayerData;\nvar c = Arena.UIAnimations.Speed;", null },
        { "Arena/Player/Ok.cs", "namespace Plorvex.Arena;\nusing Plorvex.Controls;\nusing Plorvex.Services;\nusing Plorvex.PlayerData;", null },
        { "Controls/Ok.cs", "using Plorvex.PlayerData;", null },
        { "Services/Ok.cs", "using Plorvex.PlayerData;\nvar p = PlayerData.Settings.Find(World);", null },
        { "Content/Scenes/Arena.cs", "using Plorvex.Content.Arena;\nusing Plorvex.Arena;\nusing Plorvex.Menus;", null },
        { "Autoplay/Bot.cs", "using Plorvex.Content.Menus;\nusing Plorvex.Hosting;", null },
        { "Hosting/Run.cs", "using Plorvex.Autoplay;\nusing Plorvex.Content;", null },
        { "GameSetup.cs", "using Plorvex.Content;", null },
        { "Plorvex.csproj", "<Using Include=\"Plorvex.PlayerData\" /><Using Include=\"Plorvex.Platform.Objects\" />", null },
        { "Menus/Screen.cs", "var text = label.Content.Trim(); var c = ContentSize; var s = World.Services.Get<IAds>();", null },
        { "PlayerData/Index.cs", "var i = SceneIndex.Arena; var a = Platform.Audio.AudioClip.Empty;", null },
    };

    /// <summary>
    /// Runs once for each row. In the row for PlayerData/D.cs a comment fills the first line and
    /// the use stands on the second, so the expected text says "PlayerData/D.cs:2", which also pins
    /// the line count. The planted texts are scanned and never built here, so they need not
    /// compile.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public void A_planted_use_against_the_allowed_direction_is_reported(string path, string text, string? expected)
    {
        // A tree of its own for each row: the planted file is the only one in it, so a violation
        // cannot come from another row.
        using var tree = new TempFolder();
        var file = Path.Combine(tree.Path, path);
        // WriteAllText makes no folders, and a path such as Arena/Round/A.cs needs two. For a row
        // without a folder, such as GameSetup.cs, this names the temporary folder itself, which
        // CreateDirectory accepts when it exists.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);

        var violations = FolderBoundary.Violations(tree.Path);

        if (expected is null)
        {
            // An allowed row must give no violation of whatever kind, so a scan that reports too
            // much fails here.
            Assert.Empty(violations);
        }
        else
        {
            // A match on part of one violation is enough: the scan may report more than the
            // expected use, and a violation may carry more words around it.
            Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Ties three things together that are edited apart: the rules, the list of game folders and
    /// the planted rows.
    /// </summary>
    [Fact]
    public void Every_pair_of_game_folders_has_one_direction_at_most_and_every_forbidden_one_has_a_planted_row()
    {
        var rules = FolderBoundary.MayUse;
        foreach (var (folder, uses) in rules)
        {
            // If Menus may use Arena, the list for Arena must not name Menus. Looking up
            // rules[used] means that a folder named in a list needs an entry of its own, and a
            // folder that lists itself fails too.
            Assert.All(uses, used => Assert.DoesNotContain(folder, rules[used]));
        }
        // Rows that expect null show allowed uses and drop out. The folder is the first part of
        // the path, so Arena/Player/B.cs counts for Arena.
        var planted = PlantedFiles.Where(row => row[2] is string)
            .Select(row => (Folder: ((string)row[0]).Split('/')[0], What: (string)row[2]!))
            .ToList();
        foreach (var (folder, uses) in rules)
        {
            // What is left after taking away the folder itself and its allowed uses is forbidden.
            // A folder that may use one of eight has six forbidden directions and needs six rows.
            foreach (var other in FolderBoundary.GameFolders.Where(f => f != folder && !uses.Contains(f)))
            {
                // The text ": uses " lets only rows about a plain use count. The Sneak.cs row
                // names Menus as a declared namespace, so it does not cover the direction from
                // Arena to Menus.
                Assert.Contains(planted, p => p.Folder == folder && p.What.Contains($": uses {other}", StringComparison.Ordinal));
            }
        }
    }
}
