using System.Globalization;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Tests.Storage;

public sealed class StoredTimeTests
{
    // The calendar's edges and an ordinary day: the wall time is kept as it reads, whatever this machine's zone
    // (west of UTC the end of year 9999 plus the offset is past the calendar, east of it so is the start of year 1).
    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999")]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("2026-12-22T10:00:00")]
    public void A_wall_time_with_its_offset_keeps_the_time_at_the_calendars_edges(string text)
    {
        var local = DateTime.ParseExact(text, ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"], CultureInfo.InvariantCulture, DateTimeStyles.None);

        var stamped = StoredTime.WithOffset(local);

        Assert.Equal(local, stamped.DateTime);
        if (text.StartsWith("2026", StringComparison.Ordinal))
        {
            Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(local), stamped.Offset);
        }
    }

    [Theory]
    [InlineData("2026-12-22T10:00:00", "2026-12-22 10:00")]
    [InlineData("2026-12-22T10:00:00", "2026-12-22T10:00:00")]
    [InlineData("2026-12-22T10:00:00.5", "2026-12-22T10:00:00.5000000")]
    public void Times_written_by_hand_in_iso_8601_are_read_and_anything_else_is_not(string expected, string text)
    {
        Assert.True(StoredTime.TryParseIso(text, out var time));
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), time);
        Assert.False(StoredTime.TryParseIso("garbage", out _));
        Assert.False(StoredTime.TryParseIso("12345", out _));
    }
}
