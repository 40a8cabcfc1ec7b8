using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;
using Plorvex.Services;

namespace Plorvex.Menus;

/// <summary>
/// The main menu's controller: the coin total, the screens and their switching, the video offers and their
/// prizes, the daily login reward, the Rumble gate with its wait notice, the rate prompt, and the start of a game
/// behind the loading bar. This file holds the screens and their flow; the login ladder, the Rumble gate and the
/// rate prompt each have a file of their own.
/// <para>
/// The back key (Escape, the gamepad's east button) closes only the overlay that is open (settings, video,
/// achievements or leaderboards, login reward, Rumble notice, rate prompt, prize); with none open it goes back one
/// screen (a shop section to the shop page, the shop or a loadout to the main screen), and on the main screen it
/// asks before quitting. While a game loads it does nothing.
/// </para>
/// </summary>
public sealed partial class MainMenu : Component
{
    public Settings? settings;
    public MusicManager? musicManager;
    [SceneValue] public Label? totalCoins;
    public AudioSource? aud;
    public AdManager? advert;
    [SceneValue] public GameObject? rumbleError;
    [SceneValue] public GameObject? MenuScreen;
    [SceneValue] public GameObject? RegularSelectionMenu;
    [SceneValue] public GameObject? RumbleSelectionMenu;
    public GameObject? currentScreen;
    [SceneValue] public GameObject? shopScreen;
    [SceneValue] public StatisticsScreen? statistics;
    [SceneValue] public GameObject? shieldAdButton;
    [SceneValue] public GameObject? coinAdButton;
    [SceneValue] public GameObject? LoadingScreen;
    [SceneValue] public GameObject? loadingSlider;
    [SceneValue] public GameObject? shieldPrize;
    [SceneValue] public GameObject? coinsPrize;
    public bool isLoading;
    [SceneValue] public Label? timeToPlay;
    public SceneLoadOperation? @async;
    [SceneValue] public Transform? loginRewardsScreen;
    [SceneValue] public Transform? loginRewardSelector;
    public bool errorShowing;
    public GPSAuthentication? gameServicesManager;
    [SceneValue] public GameObject? rateObject;
    /// <summary>The main screen's calendar button, its claim-waiting dot and the ladder's claim control.</summary>
    [SceneValue] public GameObject? loginRewardButton;
    [SceneValue] public GameObject? loginRewardDot;
    [SceneValue] public Button? loginClaimButton;

    private static bool hasRunOnce;

    // The coin total shown before the last refresh, so a grant can count up from it.
    private int _shownTotal;
    private int _totalBeforeRefresh;
    private GameObject? _shopOpenedFrom;
    // An offer pressed whose video has not ended yet: a skip puts its button back.
    private bool _shieldVideoPending;
    private bool _coinsVideoPending;

    static MainMenu() => WorldStatics.Register(static () => hasRunOnce = false);

    protected override void OnEnable()
    {
        Settings.additionalCoinsCollected += UpdateCoins;
        AdManager.CoinsVideoWatched += CoinsVideoComplete;
        AdManager.ShieldVideoWatched += ShieldVideoComplete;
        NotificationManager.NotifCoinsCollected += CoinsVideoComplete;
        AdManager.VideoUnfinished += VideoUnfinished;
        musicManager = World.FindWithTag(GameTags.Settings)?.GetComponent<MusicManager>();
        musicManager?.UpdateSFXVolume();
    }

    protected override void OnDisable()
    {
        Settings.additionalCoinsCollected -= UpdateCoins;
        AdManager.CoinsVideoWatched -= CoinsVideoComplete;
        AdManager.ShieldVideoWatched -= ShieldVideoComplete;
        NotificationManager.NotifCoinsCollected -= CoinsVideoComplete;
        AdManager.VideoUnfinished -= VideoUnfinished;
    }

    protected override void Start()
    {
        // The results screen stops the clock and its main-menu button leaves it stopped; the tutorial, which has
        // no results screen to start it again, would open frozen.
        World.Clock.TimeScale = 1f;
        settings = Settings.Find(World);
        gameServicesManager = World.FindWithTag(GameTags.GameService)?.GetComponent<GPSAuthentication>();
        ShowTotal(Coins());
        _totalBeforeRefresh = _shownTotal;
        aud = GetComponent<AudioSource>();
        currentScreen = MenuScreen;
        InitializeAdManager();
        if (hasRunOnce)
        {
            RateUs();
        }
        if (!hasRunOnce)
        {
            LoginRewardManager();
        }
        RefreshLadderButton();
        if (musicManager is not null)
        {
            StartCoroutine(musicManager.CueMenuMusic());
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        // An open overlay or a screen with a way back takes the back key first (the UI uses the key up).
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
        {
            BackKey();
        }
        if (isLoading && @async is not null && loadingSlider?.GetComponent<Slider>() is { } bar)
        {
            bar.Value = @async.Progress;
        }
        // A menu left open past midnight notices the new day's reward.
        _ladderCheckIn -= World.Clock.UnscaledDeltaTime;
        if (_ladderCheckIn <= 0f)
        {
            _ladderCheckIn = LadderCheckSeconds;
            RefreshLadderButton();
        }
    }

    // ---- buttons ----

    public void OpenSettings() => musicManager?.ShowSettingsScreen();

    public void ShowLeaderboards() => Services()?.ShowLeaderboard();

    public void ShowAchievements() => Services()?.ShowAchievements();

    public void ShowStatistics() => statistics?.Open();

    public void SelectionScreen()
    {
        RegularSelectionMenu?.SetActive(true);
        currentScreen = RegularSelectionMenu;
        MenuScreen?.SetActive(false);
        LogScreen();
    }

    public void ShopScreen()
    {
        shopScreen?.SetActive(true);
        if (currentScreen != shopScreen)
        {
            _shopOpenedFrom = currentScreen;
            currentScreen?.SetActive(false);
        }
        currentScreen = shopScreen;
        LogScreen();
    }

    /// <summary>The shop's way out: back to the loadout it was opened from, where Play is, else to the main screen.</summary>
    public void LeaveShop()
    {
        var from = _shopOpenedFrom;
        _shopOpenedFrom = null;
        if (currentScreen != shopScreen || from is null || (from != RegularSelectionMenu && from != RumbleSelectionMenu))
        {
            BackToMainMenu();
            return;
        }
        shopScreen?.SetActive(false);
        from.SetActive(true);
        currentScreen = from;
        LogScreen();
    }

    public void BackToMainMenu()
    {
        if (currentScreen != MenuScreen)
        {
            currentScreen?.SetActive(false);
        }
        MenuScreen?.SetActive(true);
        currentScreen = MenuScreen;
        LogScreen();
    }

    public void ShieldAd()
    {
        shieldAdButton?.SetActive(false);
        if (settings?.HasShield() == true)
        {
            // A free shield would replace the one the player has.
            World.Log.LogInformation("Shield video not shown: a shield is active");
            return;
        }
        _shieldVideoPending = true;
        advert?.ShowShieldAd();
    }

    public void CoinsAd()
    {
        coinAdButton?.SetActive(false);
        _coinsVideoPending = true;
        advert?.ShowCoinsAd();
    }

    /// <summary>The prize panels' own close buttons.</summary>
    public void CloseShieldPrize() => shieldPrize?.SetActive(false);

    public void CloseCoinsPrize() => coinsPrize?.SetActive(false);

    // ---- events ----

    public void UpdateCoins()
    {
        _totalBeforeRefresh = _shownTotal;
        ShowTotal(Coins());
        // The free shield is offered only while the player has none: one from the shop or the daily reward ends the offer.
        if (shieldAdButton is { ActiveSelf: true } && settings?.HasShield() == true)
        {
            shieldAdButton.SetActive(false);
        }
    }

    public void ShieldVideoComplete()
    {
        _shieldVideoPending = false;
        shieldPrize?.SetActive(true);
    }

    /// <summary>A video skipped or failed earned nothing, so its offer stays where it was.</summary>
    private void VideoUnfinished(string placement)
    {
        if (advert is null)
        {
            return;
        }
        if (_shieldVideoPending && string.Equals(placement, advert.shieldVideoAd, StringComparison.Ordinal))
        {
            _shieldVideoPending = false;
            if (settings?.HasShield() != true)
            {
                ShowShieldAdButton();
            }
        }
        if (_coinsVideoPending && string.Equals(placement, advert.coinsVideoAd, StringComparison.Ordinal))
        {
            _coinsVideoPending = false;
            ShowSCoinAdButton();
        }
    }

    /// <summary>
    /// The coins are already in the record and on the label; the counter replays the grant from the total shown
    /// before it, so it ends on the stored total.
    /// </summary>
    public void CoinsVideoComplete()
    {
        _coinsVideoPending = false;
        coinsPrize?.SetActive(true);
        var stored = Coins();
        if (totalCoins?.GetComponent<Arena.UIAnimations>() is { } counter && stored > _totalBeforeRefresh)
        {
            totalCoins.Text = _totalBeforeRefresh.ToString(CultureInfo.CurrentCulture);
            counter.ChangeValue(stored);
        }
        _shownTotal = stored;
        _totalBeforeRefresh = stored;
    }

    // ---- starting a game ----

    /// <summary>A regular game: the tutorial while it has never been completed, else the arena.</summary>
    public void StartGame()
    {
        if (isLoading)
        {
            World.Log.LogInformation("A game is already loading; the second start is ignored");
            return;
        }
        var active = World.Scenes.ActiveScene.BuildIndex;
        var target = active + 1;
        if (World.Prefs.HasKey(PreferenceKeys.TutorialComplete))
        {
            aud?.Play();
        }
        else if (World.Scenes.IsRegistered(SceneIndex.Tutorial))
        {
            target = SceneIndex.Tutorial;
        }
        else
        {
            World.Log.LogWarning("The tutorial scene is not in this build; starting the arena instead");
        }
        Load(target, musicManager?.CueGameMusic());
    }

    /// <summary>
    /// The daily challenge's card: its round starts straight away in its own world (the hub holds its loadout and
    /// seed already), with no tutorial and no Rumble gate: the challenge is the same round for everyone today.
    /// </summary>
    public void StartChallenge(bool rumble)
    {
        if (isLoading)
        {
            World.Log.LogInformation("A game is already loading; the second start is ignored");
            return;
        }
        aud?.Play();
        Load(rumble ? SceneIndex.RumbleArena : SceneIndex.Arena, rumble ? musicManager?.CueRumbleMusic() : musicManager?.CueGameMusic());
    }

    /// <summary>The Rumble selection's start button; the gate guards only the way to that screen.</summary>
    public void Rumble() => LoadRumble();

    public void LoadRumble()
    {
        if (isLoading)
        {
            World.Log.LogInformation("A game is already loading; the second start is ignored");
            return;
        }
        aud?.Play();
        Load(World.Scenes.ActiveScene.BuildIndex + 2, musicManager?.CueRumbleMusic());
    }

    private void Load(int buildIndex, IEnumerator<object?>? music)
    {
        if (!World.Scenes.IsRegistered(buildIndex))
        {
            World.Log.LogError("Scene {Index} is not in this build; staying on the menu", buildIndex);
            return;
        }
        LoadingScreen?.SetActive(true);
        if (music is not null)
        {
            StartCoroutine(music);
        }
        @async = World.Scenes.LoadSceneAsync(buildIndex);
        isLoading = true;
        World.Log.LogInformation("Starting scene {Index} in world {World}", buildIndex, settings?.levelName);
    }

    // ---- video offers ----

    public void InitializeAdManager()
    {
        advert = AdManager.adInstance ?? World.FindObjectOfType<AdManager>(includeInactive: true);
        if (settings is null)
        {
            return;
        }
        var prefs = World.Prefs;
        var count = settings.gameCount;
        if (count % 5 == 0 && !settings.HasShield() && prefs.GetInt(PreferenceKeys.RewardedShieldCount) != count)
        {
            ShowShieldAdButton();
            prefs.SetInt(PreferenceKeys.RewardedShieldCount, count);
        }
        if (count % 3 == 0 && prefs.GetInt(PreferenceKeys.RewardedCoinCount) != count)
        {
            ShowSCoinAdButton();
            prefs.SetInt(PreferenceKeys.RewardedCoinCount, count);
        }
    }

    public void ShowShieldAdButton() => shieldAdButton?.SetActive(true);

    public void ShowSCoinAdButton() => coinAdButton?.SetActive(true);

    // ---- helpers ----

    private void LogScreen() => World.Log.LogInformation("Menu screen: {Screen}", currentScreen?.Name);

    private GPSAuthentication? Services() => GPSAuthentication.gps ?? gameServicesManager;

    private int Coins()
    {
        // A returning-player grant can arrive before this menu's start has found the hub.
        settings ??= Settings.Find(World);
        return settings?.saveGame.totalCurrentCoins ?? 0;
    }

    private void ShowTotal(int coins)
    {
        _shownTotal = coins;
        totalCoins?.SetNumber(coins);
    }
}
