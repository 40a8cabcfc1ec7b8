using Plorvex.PlayerData;
using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>The rate prompt's three buttons; each ends by hiding the prompt it sits on.</summary>
public sealed class RateUs : Component
{
    public const string StoreLinkPrefix = "market://details?id=";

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
