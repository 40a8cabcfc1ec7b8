using Plorvex.Autoplay;

namespace Plorvex.Tests.Autoplay;

/// <summary>
/// A short soak of the real executable: rounds, restarts, continues and returns to the menu in one process, and at
/// every arrival on the main menu the world back where it started. The README gives the figures of a 200-round run.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_return_to_the_menu_finds_the_same_kept_objects_bodies_and_listeners_and_nothing_fails()
    {
        var reportPath = _folder.File("report.json");

        var (exit, output) = GameProcess.Run(["--headless", "--autoplay", "--data-dir", _folder.File("data"), "--seed", "7",
            "--frames", "70000", "--report", reportPath], windowed: false, TimeSpan.FromMinutes(4));

        Assert.True(exit == 0, output);
        var report = AutoplayReport.FromJson(File.ReadAllText(reportPath))!;
        Assert.Empty(report.Errors);
        Assert.True(report.Rounds >= 4, $"{report.Rounds} rounds");
        Assert.True(report.Round!.Restarts > 0 && report.Round.Continues > 0, "restarts and continues");
        Assert.True(report.MenuVisits.Count >= 2, $"{report.MenuVisits.Count} visits to the menu");
        Assert.True(report.MaxFrameMs > 0, "the longest frame is reported");
        var baseline = report.MenuVisits[0];
        Assert.True(baseline.Listeners.Count >= 10, "every class-wide event is counted");
        Assert.All(report.MenuVisits, visit =>
        {
            Assert.Equal(baseline.KeptObjects, visit.KeptObjects);
            Assert.Equal(baseline.PhysicsBodies, visit.PhysicsBodies);
            Assert.Equal(baseline.Listeners, visit.Listeners);
        });
    }
}
