using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests;

/// <summary>The window library is used only by the Raylib host and the physics library only by Physics.</summary>
public sealed class LayerBoundaryTests
{
    [Fact]
    public void The_source_tree_keeps_each_library_in_its_own_folder()
    {
        var violations = LayerBoundary.Violations(Path.Combine(LayerBoundary.RepositoryRoot(), "src"));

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
    };

    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public void A_planted_use_outside_the_allowed_folder_is_reported(string path, string text, string? expected)
    {
        using var tree = new TempFolder();
        var file = Path.Combine(tree.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);

        var violations = LayerBoundary.Violations(tree.Path);

        if (expected is null)
        {
            Assert.Empty(violations);
        }
        else
        {
            Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
        }
    }
}
