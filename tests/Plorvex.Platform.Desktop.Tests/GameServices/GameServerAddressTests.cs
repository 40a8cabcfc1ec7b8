using Plorvex.Platform.Desktop.GameServices;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

public sealed class GameServerAddressTests
{
    public static TheoryData<string, string?> Addresses => new()
    {
        { "https://scores.example.org", "https://scores.example.org/" },
        { "  https://scores.example.org/game  ", "https://scores.example.org/game/" },
        { "http://127.0.0.1:8080/", "http://127.0.0.1:8080/" },
        { "http://[::1]:8080", "http://[::1]:8080/" },
        { "http://localhost:8080/", "http://localhost:8080/" },
        // The token would cross the network in clear.
        { "http://scores.example.org/", null },
        { "http://192.168.1.20:8080/", null },
        // Secrets in the address, or parts the API's paths cannot follow.
        { "https://player:hunter2@scores.example.org/", null },
        { "https://scores.example.org/?key=hunter2", null },
        { "https://scores.example.org/#hunter2", null },
        { "ftp://scores.example.org/", null },
        { "file:///etc/passwd", null },
        { "scores.example.org", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_https_or_http_on_this_machine_without_secrets_in_it_is_used(string address, string? used)
    {
        var log = new RecordingLogger();

        Assert.Equal(used, GameServerAddress.Parse(address, log)?.ToString());
        Assert.Equal(used is null ? 1 : 0, log.Errors.Count());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_line_names_the_server_before_the_preference()
    {
        var none = new Dictionary<string, string>();
        var named = new Dictionary<string, string> { [GameServerAddress.Argument] = "https://cli.example.org/" };

        Assert.Null(GameServerAddress.Resolve(none, null));
        Assert.Null(GameServerAddress.Resolve(none, "   "));
        Assert.Equal("https://prefs.example.org/", GameServerAddress.Resolve(none, "https://prefs.example.org/"));
        Assert.Equal("https://cli.example.org/", GameServerAddress.Resolve(named, "https://prefs.example.org/"));
    }
}
