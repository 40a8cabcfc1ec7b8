using System.Text.Json;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

public sealed class PendingReportQueueTests
{
    private static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0);

    [SkippableFact]
    public void Reports_are_called_kept_only_once_they_are_on_disk_and_reach_it_when_space_comes_back()
    {
        using var disk = SmallDisk.TryMount(200, out var whyNot);
        Skip.If(disk is null, whyNot);
        var path = disk.File("kept-reports.json");
        var log = new RecordingLogger();
        var queue = new PendingReportQueue(path, log, new ManualWallClock(Now), "the game server");
        disk.Fill();

        for (var i = 0; i < 64; i++)
        {
            queue.Keep(new PendingReport(ReportKind.Score, "leaderboard_kills", i, Body: "{\"kills\":" + i + "}"));
        }

        Assert.False(queue.OnDisk);
        Assert.False(File.Exists(path));
        Assert.False(queue.KeepForNextRun());
        Assert.Contains(log.Errors, e => e.Contains("64 game-service reports", StringComparison.Ordinal) && e.Contains("lost with this run", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("for the next run", StringComparison.Ordinal));

        disk.Free();
        queue.Keep(new PendingReport(ReportKind.Score, "leaderboard_kills", 64));

        Assert.True(queue.OnDisk);
        Assert.True(queue.KeepForNextRun());
        Assert.Contains(log.Entries, e => e.Message.Contains("65 game-service reports", StringComparison.Ordinal) && e.Message.Contains("for the next run", StringComparison.Ordinal));
        using var kept = JsonDocument.Parse(File.ReadAllText(path));
        var values = kept.RootElement.GetProperty("reports").EnumerateArray().Select(r => r.GetProperty("value").GetInt64()).ToArray();
        Assert.Equal(Enumerable.Range(0, 65).Select(i => (long)i), values);
    }
}
