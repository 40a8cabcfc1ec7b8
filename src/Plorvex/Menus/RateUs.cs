using Plorvex.PlayerData;
using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>The rate prompt's three buttons; each ends by hiding the prompt it sits on.</summary>
public sealed class RateUs : Component
{
    public const string StoreLinkPrefix = "market://details?id=";
    /// <summary>The remote configuration key of the game's web page, where a desktop player rates it.</summary>
    public const string RatePageKey = "rate_page_url";
    public const string DefaultRatePage = "https://plorvex.game/";

    public void NoThanks()
    {
        World.Prefs.SetInt(PreferenceKeys.NoThanks, 1);
        GameObject.SetActive(false);
    }

    public void Later() => GameObject.SetActive(false);

    public void RateNow()
    {
        try
        {
            World.Application.OpenUrl(StoreLinkPrefix + World.Application.PackageIdentifier);
        }
        finally
        {
            // The player chose to rate: never ask again, whether or not the store could be opened.
            World.Prefs.SetInt(PreferenceKeys.NoThanks, 1);
            GameObject.SetActive(false);
        }
    }
}
