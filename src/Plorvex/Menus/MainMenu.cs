using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.Content.Scenes;
using Plorvex.PlayerData;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.Services;

namespace Plorvex.Menus;

/// <summary>
/// The main menu's controller: the coin total, the screens and their switching, the video offers and their
/// prizes, the daily login reward, the Rumble gate with its wait notice, the rate prompt, and the start of a game
/// behind the loading bar.
/// <para>
/// The back key (Escape, the gamepad's east button) closes only the overlay that is open (settings, video,
/// achievements or leaderboards, login reward, Rumble notice, rate prompt, prize); with none open it quits.
/// </para>
/// </summary>
public sealed class MainMenu : Component
{
    public const string RewardEventName = "reward_collected";
    public const string RewardEventDay = "day";
    public const int LadderLength = 6;

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    public Settings? settings;
    public MusicManager? musicManager;
    public Label? totalCoins;
    public AudioSource? aud;
    public AdManager? advert;
    public GameObject? rumbleError;
    public GameObject? MenuScreen;
    public GameObject? RegularSelectionMenu;
    public GameObject? RumbleSelectionMenu;
    public GameObject? currentScreen;
    public GameObject? shopScreen;
    public GameObject? shieldAdButton;
    public GameObject? coinAdButton;
    public GameObject? LoadingScreen;
    public GameObject? loadingSlider;
    public GameObject? shieldPrize;
    public GameObject? coinsPrize;
    public bool isLoading;
    public Label? timeToPlay;
    public SceneLoadOperation? @async;
    public Transform? loginRewardsScreen;
    public Transform? loginRewardSelector;
    public bool errorShowing;
    public GPSAuthentication? gameServicesManager;
    public GameObject? rateObject;

    private static bool hasRunOnce;

    // The coin total shown before the last refresh, so a grant can count up from it.
    private int _shownTotal;
    private int _totalBeforeRefresh;

    static MainMenu() => WorldStatics.Register(static () => hasRunOnce = false);

    protected override void OnEnable()
    {
        Settings.additionalCoinsCollected += UpdateCoins;
        AdManager.CoinsVideoWatched += CoinsVideoComplete;
        AdManager.ShieldVideoWatched += ShieldVideoComplete;
        NotificationManager.NotifCoinsCollected += CoinsVideoComplete;
        musicManager = World.FindWithTag(Settings.ObjectTag)?.GetComponent<MusicManager>();
        musicManager?.UpdateSFXVolume();
    }

    protected override void OnDisable()
    {
        Settings.additionalCoinsCollected -= UpdateCoins;
        AdManager.CoinsVideoWatched -= CoinsVideoComplete;
        AdManager.ShieldVideoWatched -= ShieldVideoComplete;
        NotificationManager.NotifCoinsCollected -= CoinsVideoComplete;
    }

    protected override void Start()
    {
        // The results screen stops the clock and its main-menu button leaves it stopped; the tutorial, which has
        // no results screen to start it again, would open frozen.
        World.Clock.TimeScale = 1f;
        settings = World.FindWithTag(Settings.ObjectTag)?.GetComponent<Settings>();
        gameServicesManager = World.FindWithTag(GPSAuthentication.ObjectTag)?.GetComponent<GPSAuthentication>();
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
        if (musicManager is not null)
        {
            StartCoroutine(musicManager.CueMenuMusic());
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        // An open overlay takes the back key first and closes (the UI uses the key up), so only a press that
        // reaches the menu quits, from any of its screens and while loading.
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
        {
            World.Application.Quit();
        }
        if (isLoading && @async is not null && loadingSlider?.GetComponent<Slider>() is { } bar)
        {
            bar.Value = @async.Progress;
        }
    }

    // ---- buttons ----

    public void OpenSettings() => musicManager?.ShowSettingsScreen();

    public void ShowLeaderboards() => Services()?.ShowLeaderboard();

    public void ShowAchievements() => Services()?.ShowAchievements();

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
            currentScreen?.SetActive(false);
        }
        currentScreen = shopScreen;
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
        advert?.ShowShieldAd();
        shieldAdButton?.SetActive(false);
    }

    public void CoinsAd()
    {
        advert?.ShowCoinsAd();
        coinAdButton?.SetActive(false);
    }

    /// <summary>The prize panels' own close buttons.</summary>
    public void CloseShieldPrize() => shieldPrize?.SetActive(false);

    public void CloseCoinsPrize() => coinsPrize?.SetActive(false);

    // ---- events ----

    public void UpdateCoins()
    {
        _totalBeforeRefresh = _shownTotal;
        ShowTotal(Coins());
    }

    public void ShieldVideoComplete() => shieldPrize?.SetActive(true);

    /// <summary>
    /// The coins are already in the record and on the label; the counter replays the grant from the total shown
    /// before it, so it ends on the stored total.
    /// </summary>
    public void CoinsVideoComplete()
    {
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

    // ---- daily login reward ----

    public void LoginRewardManager()
    {
        hasRunOnce = true;
        if (loginRewardsScreen is null)
        {
            return;
        }
        var screen = loginRewardsScreen.GameObject;
        screen.SetActive(true);
        var prefs = World.Prefs;
        // Unreadable text counts as no claim yet (logged), so the player is offered the day rather than locked out.
        if (PreferenceDates.ReadAfter(prefs, PreferenceKeys.RewardDate, TimeSpan.FromDays(1), World.Log) is { } nextClaim && nextClaim > World.WallClock.Now)
        {
            screen.SetActive(false);
        }
        var n = 0;
        if (prefs.HasKey(PreferenceKeys.LoginRewardDay))
        {
            n = prefs.GetInt(PreferenceKeys.LoginRewardDay);
            if (n >= LadderLength)
            {
                screen.SetActive(false);
                return;
            }
            if (n < 0)
            {
                World.Log.LogWarning("Stored login reward day {Day} is below zero; showing the first day", n);
                n = 0;
            }
            for (var i = 0; i < n; i++)
            {
                Overlay(i, 1)?.SetActive(false);
            }
            if (loginRewardSelector is not null && n < loginRewardsScreen.ChildCount)
            {
                loginRewardSelector.SetParent(loginRewardsScreen.GetChild(n), worldPositionStays: false);
                loginRewardSelector.LocalPosition = System.Numerics.Vector3.Zero;
                if (loginRewardSelector.GameObject.GetComponent<RectTransform>() is { } marker)
                {
                    marker.AnchoredPosition = System.Numerics.Vector2.Zero;
                }
            }
        }
        Overlay(n, 0)?.SetActive(false);
        Overlay(n, 1)?.SetActive(false);
    }

    public void ClaimLoginReward()
    {
        if (loginRewardsScreen is not { GameObject.ActiveSelf: true })
        {
            // Only the open screen's button claims, and the claim closes it: one step per visit.
            return;
        }
        var prefs = World.Prefs;
        int day;
        if (!prefs.HasKey(PreferenceKeys.LoginRewardDay))
        {
            prefs.SetInt(PreferenceKeys.LoginRewardDay, 1);
            settings?.AddCoins(50);
            day = 1;
        }
        else
        {
            day = prefs.GetInt(PreferenceKeys.LoginRewardDay) + 1;
            prefs.SetInt(PreferenceKeys.LoginRewardDay, day);
            switch (day)
            {
                case 2:
                case 4:
                    settings?.AddCoins(100);
                    break;
                case 3:
                    settings?.PurchaseItem("Shield0", 0, 1, 1);
                    break;
                case 5:
                    settings?.PurchaseItem("Multiplier0", 0, 2, 5);
                    break;
                case 6:
                    settings?.PurchaseItem("Skin2", 0, 0, 0);
                    break;
            }
        }
        RewardCollected(day);
        PreferenceDates.Write(prefs, PreferenceKeys.RewardDate, World.WallClock.Now.Date);
        CloseLoginReward();
    }

    public void RewardCollected(int day)
    {
        if (World.Services.Get<IAnalyticsService>() is { } analytics)
        {
            analytics.CustomEvent(RewardEventName, new Dictionary<string, int> { [RewardEventDay] = day });
        }
    }

    public void CloseLoginReward() => loginRewardsScreen?.GameObject.SetActive(false);

    private GameObject? Overlay(int entry, int overlay)
    {
        if (loginRewardsScreen is null || entry < 0 || entry >= loginRewardsScreen.ChildCount)
        {
            return null;
        }
        var day = loginRewardsScreen.GetChild(entry);
        return overlay < day.ChildCount ? day.GetChild(overlay).GameObject : null;
    }

    // ---- Rumble gate ----

    public void RumbleSelectionScreen()
    {
        var stored = World.Prefs.GetString(PreferenceKeys.RumblePlayed);
        // Unreadable text opens the mode (logged): a broken date must not lock the player out for good.
        if (stored.Length > 0 && PreferenceDates.TryParseAfter(stored, TimeSpan.FromDays(1), World.Log, out var opens))
        {
            var now = World.WallClock.Now;
            if (opens > now)
            {
                aud?.Play();
                StartCoroutine(inactiveRumble(opens - now));
                return;
            }
        }
        RumbleSelectionMenu?.SetActive(true);
        currentScreen = RumbleSelectionMenu;
        MenuScreen?.SetActive(false);
        LogScreen();
    }

    /// <summary>The wait notice's countdown, once a second of real time until the notice is closed.</summary>
    public IEnumerator<object?> inactiveRumble(TimeSpan timeLeft)
    {
        errorShowing = true;
        rumbleError?.SetActive(true);
        while (true)
        {
            if (!errorShowing)
            {
                yield return null;
                yield break;
            }
            if (timeToPlay is not null)
            {
                timeToPlay.Text = CountdownText(timeLeft);
            }
            yield return OneSecond;
            timeLeft -= TimeSpan.FromSeconds(1);
        }
    }

    /// <summary>Hours, minutes and seconds without leading zeros (whole days are not shown); 0:0:0 once the wait is over.</summary>
    public static string CountdownText(TimeSpan timeLeft)
    {
        if (timeLeft < TimeSpan.Zero)
        {
            timeLeft = TimeSpan.Zero;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{timeLeft.Hours}:{timeLeft.Minutes}:{timeLeft.Seconds}");
    }

    public void CloseRumbleError()
    {
        rumbleError?.SetActive(false);
        errorShowing = false;
    }

    public void ResetRubmle() => World.Prefs.SetString(PreferenceKeys.RumblePlayed, string.Empty);

    // ---- rate prompt ----

    public void RateUs()
    {
        if (settings is not null && settings.gameCount % 10 == 0 && !World.Prefs.HasKey(PreferenceKeys.NoThanks))
        {
            rateObject?.SetActive(true);
        }
    }

    // ---- helpers ----

    private void LogScreen() => World.Log.LogInformation("Menu screen: {Screen}", currentScreen?.Name);

    private GPSAuthentication? Services() => GPSAuthentication.gps ?? gameServicesManager;

    private int Coins()
    {
        // A returning-player grant can arrive before this menu's start has found the hub.
        settings ??= World.FindWithTag(Settings.ObjectTag)?.GetComponent<Settings>();
        return settings?.saveGame.totalCurrentCoins ?? 0;
    }

    private void ShowTotal(int coins)
    {
        _shownTotal = coins;
        totalCoins?.SetNumber(coins);
    }
}
