/*
 * Checks how MainMenu.CountdownText writes a remaining time: negative spans read as zero, and from
 * 86400 seconds on the whole days move in front, so 12 * 86400 + 61 seconds reads "12d 00:01:01".
 */
using Plorvex.Menus;

namespace Plorvex.Tests.Menus;

public sealed class RumbleCountdownTextTests
{
    [Theory]
    [InlineData(-5, "00:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(3 * 3600 + 5 * 60 + 9, "03:05:09")]
    [InlineData(23 * 3600 + 5 * 60 + 9, "23:05:09")]
    [InlineData(86400 - 1, "23:59:59")]
    [InlineData(86400, "1d 00:00:00")]
    [InlineData(54 * 3600, "2d 06:00:00")]
    [InlineData(12 * 86400 + 61, "12d 00:01:01")]
    public void The_countdown_reads_two_digits_a_part_with_the_days_in_front_when_there_are_any(int seconds, string text) =>
        Assert.Equal(text, MainMenu.CountdownText(TimeSpan.FromSeconds(seconds)));
}
