using Plorvex.Hosting;

namespace Plorvex.Tests;

public sealed class GlibcVersionTests
{
    [Theory]
    [InlineData("2.35", null)]
    [InlineData("2.36", null)]
    [InlineData("2.40.9000", null)]
    [InlineData("3.0", null)]
    [InlineData("2.34", "this system has 2.34")]
    [InlineData("2.31", "this system has 2.31")]
    [InlineData("1.99", "this system has 1.99")]
    // not a version the check can read: the loader is left to say what it lacks
    [InlineData("", null)]
    [InlineData("2", null)]
    [InlineData("two.35", null)]
    public void An_older_C_library_is_named_with_the_systems_that_work(string version, string? says)
    {
        var problem = GlibcVersion.Problem(version);

        if (says is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(says, problem);
        Assert.Contains("2.35 or newer", problem);
        Assert.Contains("Ubuntu 22.04", problem);
    }

    [SkippableFact]
    public void This_machine_s_own_library_is_read_and_passes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the check is for Linux");
        // the machines that build and test the game are Debian 12 (2.36) or newer
        Assert.Null(GlibcVersion.Problem());
    }
}
