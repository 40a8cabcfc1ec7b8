using Plorvex.Arena;
using Plorvex.Content.Screens;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Autoplay;

/// <summary>
/// Over an arena's screens: on the results it watches the coins count up, takes the continue in every second
/// round and lets the video run to its end, else restarts, and every third time goes back to the main menu
/// instead; on the pause screen it resumes. Only the screens' own buttons are used.
/// </summary>
public sealed class ResultsBotBehaviour : BotBehaviour
{
    /// <summary>Frames the results stay up before the bot chooses: the rows and the coins have come in by then.</summary>
    public const int ReadFrames = 180;
    /// <summary>Frames the bot keeps asking for the continue video before it gives up and restarts instead.</summary>
    public const int ContinuePatience = 900;

    private MenuManager? _menu;
    private MenuManager? _continuedIn;
    private bool _onResults;
    private int _results;
    private int _rounds;
    private int _continues;
    private int _restarts;
    private int _mainMenus;
    private int? _coinsAtStart;
    private Selectable? _target;
    private Scene? _searched;
    private bool _gaveUp;

    public override bool Applies(World world)
    {
        _coinsAtStart ??= Record(world)?.totalCoinsEarned;
        if (_menu is null || _menu.IsDestroyed)
        {
            // Looked for once per scene: most scenes have none.
            var scene = world.Scenes.ActiveScene;
            if (scene == _searched)
            {
                return false;
            }
            _searched = scene;
            _menu = world.FindObjectOfType<MenuManager>();
            _onResults = false;
            if (_menu is not null)
            {
                _rounds++;
            }
        }
        if (_menu is null)
        {
            return false;
        }
        if (_menu.didContinue && !_menu.isRumble && _continuedIn != _menu)
        {
            _continuedIn = _menu;
            _continues++;
        }
        var results = _menu.gameOverPanel is { ActiveInHierarchy: true };
        if (results && !_onResults)
        {
            _results++;
            _target = null;
            _gaveUp = false;
        }
        _onResults = results;
        return results || _menu.pausePanel is { ActiveInHierarchy: true } || _menu.LoadingPanel is { ActiveInHierarchy: true };
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        var menu = _menu!;
        if (menu.LoadingPanel is { ActiveInHierarchy: true } || world.Services.Get<IRewardedVideoService>() is DesktopRewardedVideo { IsShowing: true })
        {
            // Loading, or the video plays: hands off until it has finished.
            device.Release(PointerButton.Left);
            return;
        }
        if (menu.pausePanel is { ActiveInHierarchy: true })
        {
            Tap(world, device, RoundScreens.PauseResumeName, frame);
            return;
        }
        if (frame < ReadFrames)
        {
            return;
        }
        if (_target is not null && _target.GameObject == menu.AdButton && frame > ReadFrames + ContinuePatience)
        {
            // No video came (none ready, or it keeps failing): a player would stop waiting too.
            _target = null;
            _gaveUp = true;
        }
        if (_target is null || _target.IsDestroyed || !_target.IsActiveAndEnabled)
        {
            _target = Choose(world, menu);
        }
        if (_target is not null)
        {
            PointerTaps.Tap(device, _target, frame);
        }
    }

    /// <summary>The figures so far, with the save record's totals as they stand.</summary>
    public RoundFigures Figures(World world)
    {
        var record = Record(world);
        return new RoundFigures
        {
            ResultsScreens = _results,
            Continues = _continues,
            Restarts = _restarts,
            MainMenus = _mainMenus,
            CoinsEarned = (record?.totalCoinsEarned ?? 0) - (_coinsAtStart ?? 0),
            SavedTotalCoinsEarned = record?.totalCoinsEarned ?? 0,
            SavedCurrentCoins = record?.totalCurrentCoins ?? 0,
            SavedTotalKills = record?.totalKills ?? 0,
            SavedTotalTime = record?.totalTime ?? 0f,
            SavedTotalShots = record?.totalShotsTaken ?? 0,
            SavedHighestKills = record?.highestKills ?? 0,
            SavedHighestTime = record?.highestTimeSurived ?? 0f,
        };
    }

    private Selectable? Choose(World world, MenuManager menu)
    {
        if (menu.AdButton is { ActiveInHierarchy: true } ad && _rounds % 2 == 1 && !_gaveUp)
        {
            return ad.GetComponent<Button>();
        }
        // A Rumble round offers no restart once it has ended: the gate allows one a day.
        var home = (_restarts + _mainMenus) % 3 == 2 || !menu.RestartOffered();
        if (home)
        {
            _mainMenus++;
        }
        else
        {
            _restarts++;
        }
        return Find(world, home ? RoundScreens.ResultsMainMenuName : RoundScreens.ResultsRestartName);
    }

    private static void Tap(World world, VirtualDevice device, string name, long frame)
    {
        if (Find(world, name) is { } button)
        {
            PointerTaps.Tap(device, button, frame);
        }
    }

    private static Button? Find(World world, string name) => world.Objects.Find(name)?.GetComponent<Button>();

    private static SaveInfo? Record(World world) => Settings.Find(world)?.saveGame;
}
