using Microsoft.Extensions.Logging;
using System.Globalization;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Arena;

/// <summary>
/// The screens over an arena round: pause, results with its one rewarded continue, restart and the way back to
/// the main menu behind a loading bar. It owns the time scale: 0 while paused or on the results, 1 when the round
/// runs. At the end of a round it reports the round to the game service.
/// </summary>
public sealed class MenuManager : Component
{
    [SceneValue] public GameObject? pausePanel;
    [SceneValue] public GameObject? gameOverPanel;
    [SceneValue] public GameObject? scoringPanel;
    [SceneValue] public Label? killsText;
    [SceneValue] public Label? highKillsText;
    [SceneValue] public Label? TimeText;
    [SceneValue] public Label? highTimeText;
    [SceneValue] public Label? coinsEarned;
    [SceneValue] public GameObject? controlsPanel;
    [SceneValue] public GameObject? pauseButton;
    [SceneValue] public GameObject? OneStar;
    [SceneValue] public GameObject? TwoStar;
    [SceneValue] public GameObject? ThreeStar;
    [SceneValue] public GameObject? AdButton;
    [SceneValue] public GameObject? LoadingPanel;
    public AudioSource? aud;
    public AdManager? ad;
    public bool didContinue;
    [SceneValue] public bool isRumble;
    [SceneValue] public ParticleSystem? highscoreParticles;
    public SceneLoadOperation? asyncLoad;
    [SceneValue] public GameObject? killcoinsUI;
    [SceneValue] public GameObject? timecoinsUI;
    [SceneValue] public GameObject? twoMultiplier;
    [SceneValue] public GameObject? threeMultipler;
    [SceneValue] public GameObject? fourMultipler;
    [SceneValue] public GameObject? fiveMultipler;
    [SceneValue] public Slider? loadingSlider;

    /// <summary>The Restart buttons of the pause and results screens; in Rumble the gate decides whether they show.</summary>
    public List<GameObject> restartButtons = new();

    /// <summary>The results' Main Menu button, centred on its row while Restart is not offered beside it.</summary>
    public RectTransform? resultsMainMenuButton;
    /// <summary>The results' Play again: the same loadout again, focused as the results open.</summary>
    public Button? resultsPlayAgain;

    /// <summary>What each coin row adds up: the count and the coins it earned over the whole round.</summary>
    [SceneValue] public Label? killCoinsText;
    [SceneValue] public Label? timeCoinsText;
    /// <summary>Says how a half coin rounds; shown when a row had one to round.</summary>
    [SceneValue] public GameObject? roundingNote;
    /// <summary>The results' Best column, left out in Rumble, whose bests the save does not keep.</summary>
    [SceneValue] public GameObject? bestColumn;
    /// <summary>On the results of a daily challenge round: the challenge's label and whether the round counted or was practice.</summary>
    [SceneValue] public GameObject? challengeMark;
    [SceneValue] public Label? challengeModeText;

    private static readonly WaitForSecondsRealtime RowPause = new(1f);

    private Routine? _collection;
    // The settings screen the round stands still for, opened while it ran.
    private GameObject? _heldForSettings;

    protected override void OnEnable()
    {
        World.Clock.TimeScale = 1f;
        didContinue = false;
        aud = GetComponent<AudioSource>();
        AdManager.ContinueGame += ContinueGame;
        if (AdButton?.GetComponent<Button>() is { } button)
        {
            buttonSetup(button);
        }
        ad = World.FindWithTag(GameTags.Ads)?.GetComponent<AdManager>();
    }

    protected override void OnDisable() => AdManager.ContinueGame -= ContinueGame;

    protected override void Update()
    {
        if (_heldForSettings is { ActiveSelf: false })
        {
            // The settings screen closed: back to the round as the player left it.
            _heldForSettings = null;
            World.Clock.TimeScale = 1f;
            controlsPanel?.SetActive(true);
            pauseButton?.SetActive(true);
        }
        // The back key opens the pause screen in every state, over the results too; on the pause screen it resumes.
        var input = World.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
        {
            if (pausePanel is { ActiveSelf: true })
            {
                ResumeGame();
            }
            else
            {
                PauseGame();
            }
        }
    }

    /// <summary>True while the round runs: no pause, results or loading screen is up.</summary>
    public bool IsPlaying =>
        pausePanel is not { ActiveSelf: true } && gameOverPanel is not { ActiveSelf: true } && LoadingPanel is not { ActiveSelf: true };

    public void buttonSetup(Button button)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handleButton);
    }

    /// <summary>The continue control: a video watched to the end comes back as <see cref="AdManager.ContinueGame"/>.</summary>
    public void handleButton() => ad?.ShowRewardAd();

    public void PauseGame()
    {
        // Paused over the settings: closing them now returns to the pause screen.
        _heldForSettings = null;
        Click();
        World.Clock.TimeScale = 0f;
        controlsPanel?.SetActive(false);
        pausePanel?.SetActive(true);
        pauseButton?.SetActive(false);
        OfferRestart();
        World.Log.LogInformation("Round paused");
    }

    /// <summary>
    /// Settings opened over the running round hold it still, as the pause screen does, until <paramref name="settingsScreen"/>
    /// closes. Over the pause or results screen the round already stands still and stays where it was.
    /// </summary>
    public void HoldForSettings(GameObject settingsScreen)
    {
        ArgumentNullException.ThrowIfNull(settingsScreen);
        if (World.Clock.TimeScale == 0f || !settingsScreen.ActiveSelf)
        {
            return;
        }
        _heldForSettings = settingsScreen;
        World.Clock.TimeScale = 0f;
        controlsPanel?.SetActive(false);
        pauseButton?.SetActive(false);
    }

    public void ResumeGame()
    {
        Click();
        if (gameOverPanel is { ActiveSelf: true })
        {
            // Paused over the results: back to the results, the round stays frozen and its stars stay.
            pausePanel?.SetActive(false);
            return;
        }
        World.Clock.TimeScale = 1f;
        World.Log.LogInformation("Round resumed at {Time:0.00} s", World.FindObjectOfType<ScoreManager>()?.timer ?? 0f);
        controlsPanel?.SetActive(true);
        pausePanel?.SetActive(false);
        pauseButton?.SetActive(true);
        OneStar?.SetActive(false);
        TwoStar?.SetActive(false);
        ThreeStar?.SetActive(false);
    }

    public void ContinueGame()
    {
        World.Services.Get<IAnalyticsService>()?.AdComplete(true, null, AdManager.RewardedVideoPlacement);
        didContinue = true;
        World.Clock.TimeScale = 1f;
        scoringPanel?.SetActive(true);
        controlsPanel?.SetActive(true);
        gameOverPanel?.SetActive(false);
        pauseButton?.SetActive(true);
    }

    public void RestartGame()
    {
        if (!RestartOffered())
        {
            // A restart would be a second Rumble game before the gate opens again.
            return;
        }
        Click();
        var scenes = World.Scenes;
        scenes.LoadScene(scenes.ActiveScene.Name);
    }

    public void MainMenu()
    {
        LoadingPanel?.SetActive(true);
        Click();
        if (asyncLoad is null)
        {
            StartCoroutine(LoadSceneAsync());
        }
    }

    /// <summary>Frame by frame, so the bar moves while the time scale is 0.</summary>
    public IEnumerator<object?> LoadSceneAsync()
    {
        asyncLoad = World.Scenes.LoadSceneAsync(SceneIndex.MainMenu);
        while (!asyncLoad.IsDone)
        {
            if (loadingSlider is not null)
            {
                loadingSlider.Value = asyncLoad.Progress;
            }
            yield return null;
        }
    }

    /// <summary>
    /// The results of a round against the bests saved before it. <paramref name="gameCount"/> comes with the
    /// call and is not shown; <paramref name="coinsPerAction"/> only explains the two coin rows.
    /// </summary>
    public void GameOverMenu(int kills, float time, int coins, float coinsPerAction, int gameCount, int highestKills, float highestTime, int multiplier)
    {
        _ = gameCount;
        World.Clock.TimeScale = 0f;
        controlsPanel?.SetActive(false);
        pauseButton?.SetActive(false);
        gameOverPanel?.SetActive(true);
        scoringPanel?.SetActive(false);

        // A second results screen (after a continue) brings its rows in again instead of showing the old ones.
        StopCoroutine(_collection);
        HideCollection();
        _collection = StartCoroutine(AnimateCollection(multiplier));

        UpdateKills(kills);
        var score = GetComponent<ScoreManager>();
        challengeMark?.SetActive(score?.Challenge is not null);
        if (challengeModeText is not null && score?.Challenge is not null)
        {
            challengeModeText.Text = score.Counted ? "Counted today" : "Practice";
        }
        var service = GPSAuthentication.gps;
        service?.UpdateLeaderboard(GPGSIds.leaderboard_kills_in_game, kills);

        string achievement;
        bestColumn?.SetActive(!isRumble);
        if (isRumble)
        {
            achievement = GPGSIds.achievement_first_rumble;
        }
        else
        {
            if (time > highestTime || kills > highestKills)
            {
                highscoreParticles?.Play();
                if (kills > highestKills)
                {
                    highestKills = kills;
                }
                if (time > highestTime)
                {
                    highestTime = time;
                }
            }
            if (highKillsText is not null)
            {
                highKillsText.Text = highestKills.ToString(CultureInfo.InvariantCulture);
            }
            if (highTimeText is not null)
            {
                highTimeText.Text = ClockText(highestTime);
            }
            achievement = GPGSIds.achievement_first_game;
        }
        service?.UnlockRegular(achievement);

        var minutes = WholeMinutes(time);
        var text = ClockText(time);
        service?.UpdateLeaderboard(GPGSIds.leaderboard_time_survived_in_game, Saturating.ToInt(MathF.Floor(time)));
        for (var i = 0; i < MinuteAchievements.Length && minutes >= i + 1; i++)
        {
            service?.UnlockRegular(MinuteAchievements[i]);
        }
        UpdateTime(text);

        OneStar?.SetActive(false);
        TwoStar?.SetActive(false);
        ThreeStar?.SetActive(false);
        var stars = minutes == 0 ? OneStar : minutes < 3 ? TwoStar : ThreeStar;
        stars?.SetActive(true);

        coinsEarned?.GetComponent<UIAnimations>()?.ChangeValue(coins);
        ShowCoinRows(kills, time, coinsPerAction);

        if (!didContinue && isRumble)
        {
            didContinue = true;
        }
        AdButton?.SetActive(!didContinue);
        OfferRestart();
        if (resultsPlayAgain is { } again && again.GameObject.ActiveSelf)
        {
            again.Select();
        }
        else if (resultsMainMenuButton?.GameObject.GetComponent<Button>() is { } mainMenu)
        {
            mainMenu.Select();
        }
    }

    /// <summary>Restart is offered in every regular round; in Rumble only while the Rumble gate would open.</summary>
    public bool RestartOffered() => !isRumble || RumbleGate.TimeLeft(World) <= TimeSpan.Zero;

    /// <summary>Shows or hides the Restart buttons by <see cref="RestartOffered"/>; the end of a Rumble game asks again once it is stamped.</summary>
    public void OfferRestart()
    {
        var offered = RestartOffered();
        foreach (var button in restartButtons)
        {
            button.SetActive(offered);
        }
        if (resultsMainMenuButton is { } mainMenu)
        {
            mainMenu.AnchoredPosition = new System.Numerics.Vector2(offered ? ResultsButtonSpread : 0f, mainMenu.AnchoredPosition.Y);
        }
    }

    /// <summary>How far the results' Restart and Main Menu buttons sit either side of the card's middle.</summary>
    public const float ResultsButtonSpread = 130f;

    public void UpdateKills(int kills)
    {
        if (killsText is not null)
        {
            killsText.Text = kills.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateTime(string time)
    {
        if (TimeText is not null)
        {
            TimeText.Text = time;
        }
    }

    /// <summary>On real time: the time scale is 0 while the results show.</summary>
    public IEnumerator<object?> AnimateCollection(int m)
    {
        killcoinsUI?.SetActive(true);
        yield return RowPause;
        timecoinsUI?.SetActive(true);
        yield return RowPause;
        var badge = m switch
        {
            2 => twoMultiplier,
            3 => threeMultipler,
            4 => fourMultipler,
            5 => fiveMultipler,
            _ => null,
        };
        badge?.SetActive(true);
    }

    /// <summary>
    /// "mm:ss" with at least two digits each; minutes grow past two digits. A time below 0 or NaN shows as 00:00,
    /// and past the largest whole minute count an int holds the clock stops at that count and 59 seconds.
    /// </summary>
    public static string ClockText(double seconds)
    {
        int minutes, rest;
        if (!(seconds > 0))
        {
            (minutes, rest) = (0, 0);
        }
        else if (seconds / 60 >= int.MaxValue + 1d)
        {
            (minutes, rest) = (int.MaxValue, 59);
        }
        else
        {
            var whole = Math.Floor(seconds / 60);
            (minutes, rest) = ((int)whole, Math.Clamp((int)Math.Floor(seconds - whole * 60), 0, 59));
        }
        if (minutes < ClockMinutes.Length)
        {
            return (ClockMinutes[minutes] ??= MinuteTexts(minutes))[rest];
        }
        return FormatClock(minutes, rest);
    }

    // The HUD's clock shows a new second every second: each minute's sixty texts are made together the first time
    // the minute is shown, so a round's clock allocates once a minute at most, and a second round's not at all.
    private static readonly string[]?[] ClockMinutes = new string[]?[100];

    private static string[] MinuteTexts(int minutes)
    {
        var texts = new string[60];
        for (var second = 0; second < texts.Length; second++)
        {
            texts[second] = FormatClock(minutes, second);
        }
        return texts;
    }

    private static string FormatClock(int minutes, int rest)
    {
        var digits = 2;
        for (var m = minutes; m >= 100; m /= 10)
        {
            digits++;
        }
        return string.Create(digits + 3, (minutes, rest), static (span, clock) =>
        {
            clock.minutes.TryFormat(span, out var written, "00", CultureInfo.InvariantCulture);
            span[written] = ':';
            clock.rest.TryFormat(span[(written + 1)..], out _, "00", CultureInfo.InvariantCulture);
        });
    }

    private static int WholeMinutes(float seconds) => Saturating.ToInt(MathF.Floor(seconds / 60f));

    private static readonly string[] MinuteAchievements =
    [
        GPGSIds.achievement_1_minute_survived,
        GPGSIds.achievement_2_minutes_survived,
        GPGSIds.achievement_3_minutes_survived,
        GPGSIds.achievement_4_minutes_survived,
        GPGSIds.achievement_5_minutes_survived,
    ];

    private void ShowCoinRows(int kills, float time, float coinsPerAction)
    {
        var half = false;
        if (killCoinsText is not null)
        {
            killCoinsText.Text = CoinRowText(kills, string.Empty, coinsPerAction, ScoreManager.Coins(coinsPerAction, kills, 0f), ref half);
        }
        if (timeCoinsText is not null)
        {
            timeCoinsText.Text = CoinRowText(time, " s", coinsPerAction, ScoreManager.Coins(coinsPerAction, 0, time), ref half);
        }
        roundingNote?.SetActive(half);
    }

    /// <summary>
    /// A coin row as the sum it pays: the amount as the coins count it (the time to the hundredth, not the
    /// clock's whole seconds), the product, and where it is rounded, the whole coins it rounds to.
    /// </summary>
    public static string CoinRowText(float amount, string unit, float coinsPerAction, int coins, ref bool half)
    {
        var exact = amount * coinsPerAction;
        var amountText = Hundredths(amount);
        if (exact == coins)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{amountText}{unit} x {coinsPerAction} = +{coins}");
        }
        half |= exact - MathF.Floor(exact) == 0.5f;
        return string.Create(CultureInfo.InvariantCulture, $"{amountText}{unit} x {coinsPerAction} = {Hundredths(exact)} -> +{coins}");
    }

    // Cut, not rounded, so a shown 30.49 never reads as 30.5.
    private static string Hundredths(float value) =>
        (Math.Floor(value * 100.0 + 1e-4) / 100.0).ToString("0.##", CultureInfo.InvariantCulture);

    private void HideCollection()
    {
        killcoinsUI?.SetActive(false);
        timecoinsUI?.SetActive(false);
        twoMultiplier?.SetActive(false);
        threeMultipler?.SetActive(false);
        fourMultipler?.SetActive(false);
        fiveMultipler?.SetActive(false);
    }

    private void Click() => aud?.Play();
}
