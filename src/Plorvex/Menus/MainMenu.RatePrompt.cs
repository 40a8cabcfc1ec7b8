using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;

namespace Plorvex.Menus;

// The rate prompt: offered when the game count is a multiple of ten, until the player has said no thanks.
public sealed partial class MainMenu
{
    public void RateUs()
    {
        if (settings is not null && settings.gameCount % 10 == 0 && !World.Prefs.HasKey(PreferenceKeys.NoThanks))
        {
            rateObject?.SetActive(true);
        }
    }
}
