/*
 * Checks that text from outside cannot break the log's layout of one message per line. The first
 * two tests call the escaping functions directly. The last one sends a hostile value through the
 * real logger and reads the file back.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Tests.Diagnostics;

public sealed class LogTextTests
{
    /// <summary>
    /// Quotes and backslashes are escaped too, so a quoted value has one clear end. Null gives
    /// (none) without quotes, which sets it apart from real text.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("7\nfail Plorvex: forged", "\"7\\nfail Plorvex: forged\"")]
    [InlineData("a\r\tb", "\"a\\r\\tb\"")]
    [InlineData("say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"")]
    [InlineData("\u001b[2K\u0000", "\"\\u001b[2K\\u0000\"")]
    [InlineData("line\u2028sep", "\"line\\u2028sep\"")]
    [InlineData("Ünïcode 🍬", "\"Ünïcode 🍬\"")]
    [InlineData(null, "(none)")]
    public void Outside_text_is_quoted_with_every_line_breaking_character_escaped(string? text, string expected) =>
        Assert.Equal(expected, LogText.Quote(text));

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_kept()
    {
        // built here: test data passed through the runner loses lone surrogates
        var text = "lone " + (char)0xD800 + " half";
        Assert.Equal("\"lone \\ud800 half\"", LogText.Quote(text));
        Assert.Equal("lone \\ud800 half", LogText.EscapeControls(text));
    }

    [Fact]
    public void The_logger_keeps_every_message_on_its_own_line_whatever_it_carries()
    {
        using var dir = new TempFolder(new DateTime(2026, 3, 14, 12, 0, 0));
        var file = Path.Combine(dir.Path, "test.log");
        // The inner block disposes the provider before the file is read back.
        using (var provider = new PlorvexLoggerProvider(file, writeToStandardError: false))
        {
            var log = provider.CreateLogger("Test");
            // Written raw, this value would spread over three lines and the file would hold four
            // instead of two.
            log.LogWarning("Unquoted value {Value}", "x\nfail Plorvex: forged\r\nmore");
            log.LogInformation("After");
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Unquoted value x\\nfail Plorvex: forged\\r\\nmore", lines[0]);
        Assert.EndsWith("info Test: After", lines[1]);
    }
}
