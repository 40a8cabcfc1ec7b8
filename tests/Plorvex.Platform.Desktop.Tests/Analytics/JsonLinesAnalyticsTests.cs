/*
 * Checks the event log that JsonLinesAnalytics writes, one JSON object per line, by sending events
 * and then reading the file back from disk. Each test gets its own temporary folder, clock and
 * recording logger, since xUnit builds a new instance of the class per test and disposes it
 * afterwards. The tests cover appending across instances, escaping, a symbolic link standing at
 * the log's path, and the rollover to an older file once a size limit is reached.
 */
using System.Text.Json;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Desktop.Analytics;

namespace Plorvex.Platform.Desktop.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    /// <summary>
    /// The clock starts at a set moment, so the first test can compare a timestamp down to the
    /// millisecond.
    /// </summary>
    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    public void Dispose() => _dir.Dispose();

    private string LogPath => Path.Combine(_dir.Path, JsonLinesAnalytics.FileName);

    /// <summary>
    /// Parsing line by line is itself a check: an event broken over two lines makes Parse throw.
    /// Clone lets each element outlive its JsonDocument.
    /// </summary>
    private List<JsonElement> Lines(string? path = null) =>
        File.ReadAllLines(path ?? LogPath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Events_are_appended_as_json_lines_across_runs()
    {
        new JsonLinesAnalytics(_dir.Data, _log, _dir.Clock).CustomEvent("reward_collected", new Dictionary<string, int> { ["day"] = 1 });
        _dir.Clock.Advance(TimeSpan.FromMinutes(1));
        // A second instance on the same folder plays the next run; had it truncated the file, the
        // count below would be 2 and not 3.
        var second = new JsonLinesAnalytics(_dir.Data, _log, _dir.Clock);
        second.AdComplete(rewarded: true, network: null, placementId: "rewardedVideo");
        second.ItemAcquired(AcquisitionType.Soft, "Skin0", 250f);

        var lines = Lines();
        Assert.Equal(3, lines.Count);
        Assert.Equal(("custom", "reward_collected", 1, "2026-03-14T12:00:00.000"),
            (lines[0].GetProperty("event").GetString(), lines[0].GetProperty("name").GetString(),
             lines[0].GetProperty("parameters").GetProperty("day").GetInt32(), lines[0].GetProperty("time").GetString()));
        // GetProperty throws on a missing key, so a null network must be written out as null, not
        // left out.
        Assert.Equal(("ad_complete", true, JsonValueKind.Null, "rewardedVideo"),
            (lines[1].GetProperty("event").GetString(), lines[1].GetProperty("rewarded").GetBoolean(),
             lines[1].GetProperty("network").ValueKind, lines[1].GetProperty("placement_id").GetString()));
        Assert.Equal(("item_acquired", "soft", "Skin0", 250f, JsonValueKind.Null),
            (lines[2].GetProperty("event").GetString(), lines[2].GetProperty("currency_type").GetString(),
             lines[2].GetProperty("transaction_context").GetString(), lines[2].GetProperty("amount").GetSingle(),
             lines[2].GetProperty("item_id").ValueKind));
    }

    [Fact]
    public void Names_with_json_characters_stay_inside_their_line()
    {
        var analytics = new JsonLinesAnalytics(_dir.Data, _log, _dir.Clock);
        // Written raw, the newline in the name would split this event in two, and the second part
        // would look like an event of its own.
        analytics.CustomEvent("a\"b\n{\"event\":\"forged\"}", new Dictionary<string, int> { ["x\"\n"] = -1 });
        // JSON has no number for NaN, so the amount is expected as null.
        analytics.ItemAcquired(AcquisitionType.Premium, "ctx", float.NaN);

        var lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("a\"b\n{\"event\":\"forged\"}", lines[0].GetProperty("name").GetString());
        Assert.Equal(-1, lines[0].GetProperty("parameters").GetProperty("x\"\n").GetInt32());
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("amount").ValueKind);
    }

    [Theory]
    [InlineData("a file outside the data folder")]
    [InlineData("nothing")]
    public void A_link_in_the_files_place_is_kept_aside_and_events_start_a_file_of_their_own(string leadsTo)
    {
        using var outside = new TempFolder();
        var target = outside.File("elsewhere.txt");
        // With "nothing" the target is never created and the link dangles; the target must then
        // still be absent after both events.
        if (leadsTo != "nothing")
        {
            File.WriteAllText(target, "not the game's\n");
        }
        File.CreateSymbolicLink(LogPath, target);
        var analytics = new JsonLinesAnalytics(_dir.Data, _log, _dir.Clock);

        analytics.CustomEvent("first");
        analytics.CustomEvent("second");

        Assert.Equal(leadsTo == "nothing" ? null : "not the game's\n", File.Exists(target) ? File.ReadAllText(target) : null);
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.Equal(["first", "second"], Lines().Select(l => l.GetProperty("name").GetString()));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, JsonLinesAnalytics.FileName + ".link-*"));
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        // Two events but one message: the second finds an ordinary file already in place.
        Assert.Single(_log.Entries, e => e.Message.Contains("kept aside", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_full_file_becomes_the_older_generation()
    {
        var analytics = new JsonLinesAnalytics(_dir.Data, _log, _dir.Clock, maxFileBytes: 300);
        for (var day = 1; day <= 12; day++)
        {
            analytics.CustomEvent("reward_collected", new Dictionary<string, int> { ["day"] = day });
        }

        // Reading the older file throws if no rollover took place. Older lines come first, so the
        // joined days must ascend; the earliest may be gone, as only the order and the final 12
        // are checked.
        var older = Lines(Path.Combine(_dir.Path, JsonLinesAnalytics.OlderFileName));
        var current = Lines();
        var days = older.Concat(current).Select(l => l.GetProperty("parameters").GetProperty("day").GetInt32()).ToList();
        Assert.Equal(days.Order(), days);
        Assert.Equal(12, days[^1]);
        // The 200 spare bytes leave room for a last line that crosses the limit.
        Assert.True(new FileInfo(LogPath).Length < 300 + 200);
        Assert.Empty(_log.Errors);
    }
}
