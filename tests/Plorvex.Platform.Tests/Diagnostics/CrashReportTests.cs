/*
 * Covers what is kept on disk about a run that ended badly: crash reports, the record of which
 * were shown, the marker of a running process and the tail of its log. Reports are written with
 * times the tests choose, so their order and pruning do not depend on the clock. Write adds a
 * report and prunes old ones, List gives those left from oldest to newest, and TakeUnseen returns
 * the newest once and then remembers it. Each test works in its own temporary folder.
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
        for (var i = 0; i < 12; i++)
        {
            written.Add(CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("crash " + i), ["line " + i], start.AddMinutes(i)));
        }
        // A file with a similar name that is no report: it must neither be listed nor count
        // towards the ten.
        File.WriteAllText(_folder.File("crash-notes.md"), "not a report");

        // Twelve were written, so the two oldest, crash 0 and crash 1, are gone, and the rest come
        // oldest first.
        Assert.Equal(written.Skip(2), CrashReport.List(_folder.Path));
        Assert.Contains("crash 11", File.ReadAllText(written[^1]));
        Assert.Contains("Last 1 log lines:" + Environment.NewLine + "line 11", File.ReadAllText(written[^1]));
        Assert.Equal(written[^1], CrashReport.TakeUnseen(_folder.Path));
        // Null although nine older reports were never shown: showing the newest settles those
        // before it.
        Assert.Null(CrashReport.TakeUnseen(_folder.Path));
    }

    [Fact]
    public void Two_crashes_in_one_millisecond_keep_both_reports()
    {
        // Both writes get this same time, so a file name made from the time alone would let the
        // second overwrite the first.
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var first = CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("a"), [], now);
        var second = CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("b"), [], now);
        Assert.NotEqual(first, second);
        Assert.Equal(2, CrashReport.List(_folder.Path).Count);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    public void A_record_of_shown_reports_that_cannot_be_written_leaves_the_report_and_pruning_and_tells_again(string how)
    {
        // The record's place is taken before any report is written. The FIFO is the harder case:
        // opening one can block until something opens its other end, so a careless write would
        // hang instead of failing.
        var record = _folder.File(CrashReport.SeenRecord);
        if (how == "a folder")
        {
            Directory.CreateDirectory(record);
        }
        else
        {
            Fifo.Make(record);
        }
        var start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < CrashReport.Kept + 2; i++)
        {
            CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("crash " + i), [], start.AddMinutes(i));
        }
        var reports = CrashReport.List(_folder.Path);
        Assert.Equal(CrashReport.Kept, reports.Count);
        // The loop ends at Kept + 1, which is 11 while Kept is 10; a change of Kept needs this
        // text changed too.
        Assert.Contains("crash 11", File.ReadAllText(reports[^1]));

        var reasons = new List<string>();
        Assert.Equal(reports[^1], CrashReport.TakeUnseen(_folder.Path, reasons.Add));
        // The same report comes again because showing it could not be recorded. Each call hands
        // over one reason, hence two below.
        Assert.Equal(reports[^1], CrashReport.TakeUnseen(_folder.Path, reasons.Add));
        Assert.Equal(2, reasons.Count);
    }

    [Fact]
    public void A_new_report_after_a_shown_one_is_told_and_one_notice_covers_every_report_since()
    {
        var start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var first = CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("a"), [], start);
        Assert.Equal(first, CrashReport.TakeUnseen(_folder.Path));
        CrashReport.Write(_folder.Path, "1.2.3", new InvalidOperationException("b"), [], start.AddMinutes(1));
        var third = CrashReport.WriteUnreported(_folder.Path, "1.2.3", "process 7, started then", ["the last line"], start.AddMinutes(2));

        // The second report was never shown, yet after the third is taken nothing is left to tell.
        Assert.Equal(third, CrashReport.TakeUnseen(_folder.Path));
        Assert.Null(CrashReport.TakeUnseen(_folder.Path));
        var text = File.ReadAllText(third);
        Assert.Contains("The last run (process 7, started then) ended without closing", text);
        Assert.Contains("Last 1 log lines:" + Environment.NewLine + "the last line", text);
    }

    [Fact]
    public void The_tail_of_a_log_is_its_last_whole_lines_read_from_its_end()
    {
        var log = _folder.File("plorvex.log.1");
        // Far past what is read from the end, so the first line read is cut and must be dropped.
        File.WriteAllText(log, string.Concat(Enumerable.Range(0, 20_000).Select(i => $"line {i} {new string('x', i % 40)}\n")) + "cut by the deat");

        // The 50 lines are the unfinished last one and the 49 whole lines before it, 19951 to
        // 19999. A last line without a line break still counts, as it may be the last thing
        // written before the end.
        var tail = RunMarker.LogTail(log, 50);

        Assert.Equal(50, tail.Count);
        Assert.StartsWith("line 19951 ", tail[0]);
        Assert.Equal("cut by the deat", tail[^1]);
        Assert.Empty(RunMarker.LogTail(_folder.File("missing.log"), 50));
    }

    [Fact]
    public void A_marker_is_read_until_removed_and_a_folder_in_its_place_is_no_marker()
    {
        Assert.Null(RunMarker.Read(_folder.Path));
        RunMarker.Write(_folder.Path, 42, new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
        Assert.Equal("process 42, started 2026-12-24T10:00:00.000Z", RunMarker.Read(_folder.Path));
        RunMarker.Remove(_folder.Path);
        Assert.Null(RunMarker.Read(_folder.Path));

        // An empty marker still says that a run did not close, so it reads as a fixed text and not
        // as null.
        File.WriteAllText(_folder.File(RunMarker.FileName), "");
        Assert.Equal("no details kept", RunMarker.Read(_folder.Path));
        File.Delete(_folder.File(RunMarker.FileName));
        Directory.CreateDirectory(_folder.File(RunMarker.FileName));
        Assert.Null(RunMarker.Read(_folder.Path));
        // Remove must leave the folder standing, as it is not a marker.
        RunMarker.Remove(_folder.Path);
        Assert.True(Directory.Exists(_folder.File(RunMarker.FileName)));
    }
}
