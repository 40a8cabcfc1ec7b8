using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.RemoteConfig;

namespace Plorvex.Menus;

/// <summary>
/// The rate prompt's three buttons; each ends by hiding the prompt it sits on. A desktop has no store app for a
/// store link, so "Rate now" opens the game's web page: the address the remote configuration names, else the
/// built-in one.
/// </summary>
public sealed class RateUs : Component
{
    public const string StoreLinkPrefix = "market://details?id=";
    /// <summary>The remote configuration key of the game's web page, where a desktop player rates it.</summary>
    public const string RatePageKey = "rate_page_url";
    public const string DefaultRatePage = "https://plorvex.game/";
    public const int MaxRatePageLength = 2048;

    /// <summary>Declares the web page's key, with the built-in page as its default.</summary>
    public static RemoteConfigSchema DeclareRatePage(RemoteConfigSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        return schema.DeclareString(RatePageKey, DefaultRatePage, MaxRatePageLength);
    }

    protected override void OnEnable()
    {
        // The page's address may come from the remote configuration; ask for it while the player reads the prompt.
        if (World.Services.Get<IRemoteConfigService>() is { Origin: ConfigOrigin.Default } config)
        {
            config.RequestFetch();
        }
    }

    public void NoThanks()
    {
        World.Prefs.SetInt(PreferenceKeys.NoThanks, 1);
        GameObject.SetActive(false);
    }

    public void Later() => GameObject.SetActive(false);

    public void RateNow()
    {
        var page = RatePage();
        try
        {
            if (!World.Application.OpenUrl(page))
            {
                World.Log.LogError("The rate page {Page} could not be opened", LogText.Quote(page));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            World.Log.LogError("The rate page {Page} could not be opened: {Reason}", LogText.Quote(page), LogText.Quote(ex.Message));
        }
        finally
        {
            // The player chose to rate: never ask again, whether or not the page could be opened.
            World.Prefs.SetInt(PreferenceKeys.NoThanks, 1);
            GameObject.SetActive(false);
        }
    }

    /// <summary>The configured page when it is a web address, else the built-in one.</summary>
    public string RatePage()
    {
        var configured = World.Services.Get<IRemoteConfigService>()?.GetString(RatePageKey, DefaultRatePage) ?? DefaultRatePage;
        if (Uri.TryCreate(configured, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            return configured;
        }
        // Only the scheme is logged: the text came from outside.
        World.Log.LogError("The configured rate page (scheme '{Scheme}') is not a web address; opening {Default}", uri?.Scheme ?? "none", DefaultRatePage);
        return DefaultRatePage;
    }
}
