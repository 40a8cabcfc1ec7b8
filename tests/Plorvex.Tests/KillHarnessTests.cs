using Plorvex.CrashHarness;

namespace Plorvex.Tests;

/// <summary>
/// A short run of the kill harness (tools/Plorvex.CrashHarness): the real game killed at random moments of
/// autoplay, 60 times over six data folders side by side. The README gives the figures of a long run.
/// </summary>
public sealed class KillHarnessTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Sixty_kills_at_random_moments_lose_nothing_damage_nothing_and_leave_no_temporary_behind()
    {
        var seed = Environment.TickCount;

        var results = new KillHarness.Result[6];
        Parallel.For(0, results.Length, f =>
            results[f] = new KillHarness(GameProcess.GameDll, _folder.File($"folder{f}"), TimeSpan.FromSeconds(3), seed + f).Run(10));

        Assert.All(results, r => Assert.True(r.Failures.Count == 0, $"seed {seed}: {string.Join("\n", r.Failures)}"));
        Assert.Equal(60, results.Sum(r => r.Kills));
        Assert.True(results.Sum(r => r.InPlay + r.AfterDeath) > 30, "most kills land once the start is done");
        // Every other kill is meant for the moment a round's totals are saved: a bot that never reaches a death (stuck
        // behind a notice on the menu, say) would leave that moment untried while every kill still passed.
        Assert.True(results.Sum(r => r.AfterDeath) > 0, "some kills land just after a death");
    }
}
