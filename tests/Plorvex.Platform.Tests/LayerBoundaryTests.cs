/*
 * Guards the layering of the source tree by scanning source and project files for libraries or
 * namespaces used where they are not allowed. One test scans the repository's real src folder and
 * must find nothing. The other plants a single file in an empty temporary tree for each row of
 * PlantedFiles, which proves that the scan reports forbidden uses and lets permitted ones through.
 * Without it, a scan that found nothing at all would look like a success. A change to the layer
 * rules needs matching rows here.
 */
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests;

/// <summary>
/// The window library is used only by the Raylib host, the physics library only by Physics, SQLite only by the
/// desktop services; the engine sees neither the desktop services nor the game, the desktop services not the game.
/// </summary>
public sealed class LayerBoundaryTests
{
    [Fact]
    public void The_source_tree_keeps_each_library_in_its_own_folder()
    {
        var violations = LayerBoundary.Violations(Path.Combine(LayerBoundary.RepositoryRoot(), "src"));

        // The violations are the failure message, so a broken build shows each file concerned.
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    public static TheoryData<string, string, string?> PlantedFiles => new()
    {
        { "Plorvex/Arena/Gun.cs", "using Raylib_cs;", "Plorvex/Arena/Gun.cs:1: uses Raylib-cs" },
        { "Plorvex/Menus/Menu.cs", "class A { int W => global::Raylib_cs.Raylib.GetScreenWidth(); }", "Plorvex/Menus/Menu.cs:1: uses Raylib-cs" },
        { "Plorvex.Platform/Rendering/Mesh.cs", "// fine\nvar v = new Jitter2.LinearMath.JVector();", "Plorvex.Platform/Rendering/Mesh.cs:2: uses Jitter2" },
        { "Plorvex.Platform/Physics/Ray.cs", "using Raylib_cs;", "Plorvex.Platform/Physics/Ray.cs:1: uses Raylib-cs" },
        { "Plorvex.Platform/Hosting/Raylib/Window.cs", "using Raylib_cs;", null },
        { "Plorvex.Platform/Physics/Body.cs", "using Jitter2.Dynamics;", null },
        { "Plorvex/obj/Debug/Generated.cs", "using Raylib_cs;", null },
        { "Plorvex/Plorvex.csproj", "<PackageReference Include=\"Raylib-cs\" />", "Plorvex/Plorvex.csproj: references Raylib-cs" },
        { "Plorvex/Plorvex.csproj", "<Using Include=\"Jitter2.LinearMath\" />", "Plorvex/Plorvex.csproj: imports Jitter2" },
        { "Plorvex.Platform/Plorvex.Platform.csproj", "<PackageReference Include=\"Jitter2\" />", "without keeping its compile assets private" },
        { "Plorvex.Platform/Plorvex.Platform.csproj", "<PackageReference Include=\"Jitter2\" PrivateAssets=\"compile;contentfiles;analyzers;build\" />", null },
        { "Plorvex.Platform/Storage/Db.cs", "using Microsoft.Data.Sqlite;", "Plorvex.Platform/Storage/Db.cs:1: uses Microsoft.Data.Sqlite" },
        { "Plorvex/Services/Scores.cs", "// keep\nvar c = new Microsoft.Data.Sqlite.SqliteConnection();", "Plorvex/Services/Scores.cs:2: uses Microsoft.Data.Sqlite" },
        { "Plorvex.Platform.Desktop/GameServices/Store.cs", "using Microsoft.Data.Sqlite;\nusing SQLitePCL;", null },
        { "Plorvex.Platform/Plorvex.Platform.csproj", "<PackageReference Include=\"Microsoft.Data.Sqlite\" />", "Plorvex.Platform/Plorvex.Platform.csproj: references Microsoft.Data.Sqlite" },
        { "Plorvex.Platform.Desktop/Plorvex.Platform.Desktop.csproj", "<PackageReference Include=\"Microsoft.Data.Sqlite\" />", null },
        { "Plorvex.Platform.Desktop/Plorvex.Platform.Desktop.csproj", "<PackageReference Include=\"Raylib-cs\" />", "references Raylib-cs; only the engine may" },
        { "Plorvex.Platform/Ads/Video.cs", "using Plorvex.Platform.Desktop.Ads;", "Plorvex.Platform/Ads/Video.cs:1: uses the desktop services" },
        { "Plorvex.Platform/UI/Menu.cs", "var s = Plorvex.Menus.MainMenu.hasRunOnce;", "Plorvex.Platform/UI/Menu.cs:1: uses the game" },
        { "Plorvex.Platform.Desktop/Ads/Video.cs", "using Plorvex.Content;", "Plorvex.Platform.Desktop/Ads/Video.cs:1: uses the game" },
        { "Plorvex.Platform.Desktop/Ads/Video.cs", "using Plorvex.Platform.Ads;\nusing Plorvex.Platform.Hosting;", null },
        { "Plorvex.Platform.Desktop/GameServices/Online.cs", "using Plorvex.Server.Wire;", null },
        { "Plorvex.Platform.Desktop/GameServices/Online.cs", "using Plorvex.Server.Players;", "Plorvex.Platform.Desktop/GameServices/Online.cs:1: uses the game" },
        { "Plorvex/Services/AdManager.cs", "using Plorvex.Platform.Desktop.Ads;", null },
        { "Plorvex.Platform/Plorvex.Platform.csproj", "<ProjectReference Include=\"..\\Plorvex.Platform.Desktop\\Plorvex.Platform.Desktop.csproj\" />", "references Plorvex.Platform.Desktop.csproj; the layers depend one way" },
        { "Plorvex.Platform.Desktop/Plorvex.Platform.Desktop.csproj", "<ProjectReference Include=\"../Plorvex/Plorvex.csproj\" />", "references Plorvex.csproj; the layers depend one way" },
        { "Plorvex.Platform.Desktop/Plorvex.Platform.Desktop.csproj", "<ProjectReference Include=\"..\\Plorvex.Platform\\Plorvex.Platform.csproj\" />", null },
    };

    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public void A_planted_use_outside_the_allowed_folder_is_reported(string path, string text, string? expected)
    {
        // A fresh tree per row, so the planted file is the only possible source of a violation.
        using var tree = new TempFolder();
        var file = Path.Combine(tree.Path, path);
        // The row's path has folders that do not exist yet, and WriteAllText does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);

        var violations = LayerBoundary.Violations(tree.Path);

        // An allowed file must give no violation whatsoever, not merely lack a certain one.
        if (expected is null)
        {
            Assert.Empty(violations);
        }
        else
        {
            // Matching a part is enough, so a row can leave out the path or the rest of the
            // wording. Further violations for the same file do not fail the row.
            Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
        }
    }
}
