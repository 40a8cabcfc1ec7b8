/*
 * Checks what "Rate now" opens and what it remembers. The first test serves a configuration from a
 * local server, waits until the menu's service has taken it, clicks, and compares the opened
 * address, the error log and the stored answer. The second makes opening fail and expects the
 * answer to be kept all the same.
 */
using Plorvex.Menus;
using Plorvex.Platform.Desktop.RemoteConfig;
using Plorvex.Platform.RemoteConfig;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>"Rate now" on the desktop: the game's web page, from the remote configuration or built in.</summary>
[Collection("World")]
public sealed class RatePageTests
{
    public static TheoryData<string?, string, bool> Pages => new()
    {
        // address sent by the remote configuration (null: none sent), address opened, error logged
        { null, RateUs.DefaultRatePage, false },
        { "https://example.org/plorvex/rate", "https://example.org/plorvex/rate", false },
        { "market://details?id=com.plorvex.game", RateUs.DefaultRatePage, true },
        { "file:///etc/passwd", RateUs.DefaultRatePage, true },
        { "not an address", RateUs.DefaultRatePage, true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Rate_now_opens_the_configured_web_page_or_the_built_in_one(string? sent, string opened, bool logged)
    {
        // With nothing to send, the server still answers, with an empty object, so that row tests
        // a missing key and not a failed fetch.
        using var server = new Testing.LoopbackHttpServer(Testing.LoopbackHttpServer.Json(
            sent is null ? "{}" : $"{{\"{RateUs.RatePageKey}\": \"{sent}\"}}"));
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10),
            arguments: new Dictionary<string, string> { [RemoteConfigService.AddressArgument] = server.Address });
        menu.ReloadMenu();
        Assert.True(menu.Menu.rateObject!.ActiveSelf);
        var remote = (RemoteConfigService)menu.World.Services.Get<IRemoteConfigService>()!;
        // Clicking before the remote values arrive could open the built-in page whatever was sent,
        // so the test waits for their origin to change.
        menu.RunUntilByClock(() => remote.Origin == ConfigOrigin.Remote);
        Assert.Equal(ConfigOrigin.Remote, remote.Origin);

        menu.Click("Rate Now Button");

        // Comparing the whole list also proves that a refused address was not opened before the
        // built-in one.
        Assert.Equal([opened], menu.World.Application.OpenedUrls);
        Assert.Equal(logged, menu.Game.Logs.Errors.Any(e => e.Contains("rate", StringComparison.OrdinalIgnoreCase)));
        // The preference is set by "Rate now" too, so it marks the question as answered, not only
        // as declined.
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.NoThanks));
    }

    [Fact]
    public void A_page_that_cannot_be_opened_is_logged_and_the_answer_kept()
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10));
        // Replaced before the click, so the exception is thrown inside the button's handling, and
        // its message is what the log is searched for.
        menu.World.Application.UrlOpener = _ => throw new InvalidOperationException("no browser on this machine");
        menu.ReloadMenu();

        menu.Click("Rate Now Button");

        Assert.Contains(menu.Game.Logs.Errors, e => e.Contains("no browser on this machine", StringComparison.Ordinal));
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.NoThanks));
        Assert.False(menu.Menu.rateObject!.ActiveSelf);
    }
}
