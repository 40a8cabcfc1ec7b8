/*
 * Checks crash reports written to a temporary folder: pruning to ten files, their text, the
 * one-time hand-out of the newest, and separate files for crashes that share a timestamp.
 */
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Tests.Diagnostics;

public sealed class CrashReportTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Only_the_ten_newest_reports_stay_and_only_the_newest_is_told_once()
    {
        var start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var written = new List<string>();
        // Twelve reports one minute apart: crash 0 and 1 are the oldest and must go, which leaves
        // written.Skip(2), oldest first.
        for (var i = 0; i < 12; i++)
        {
            written.Add(CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("crash " + i), ["line " + i], start.AddMinutes(i)));
        }
        // A file that is no report must not turn up in the list.
        File.WriteAllText(_folder.File("crash-notes.md"), "not a report");

        Assert.Equal(written.Skip(2), CrashReport.List(_folder.Path));
        Assert.Contains("crash 11", File.ReadAllText(written[^1]));
        Assert.Contains("Last 1 log lines:" + Environment.NewLine + "line 11", File.ReadAllText(written[^1]));
        Assert.Equal(written[^1], CrashReport.TakeUnseen(_folder.Path));
        // Null although ten reports remain: once the newest is taken, the older ones are not
        // offered in its place.
        Assert.Null(CrashReport.TakeUnseen(_folder.Path));
    }

    [Fact]
    public void Two_crashes_in_one_millisecond_keep_both_reports()
    {
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var first = CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("a"), [], now);
        var second = CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("b"), [], now);
        Assert.NotEqual(first, second);
        Assert.Equal(2, CrashReport.List(_folder.Path).Count);
    }
}
