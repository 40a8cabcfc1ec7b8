using Microsoft.Extensions.Logging;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Services;

/// <summary>
/// The one wrapper around the rewarded video service, on the object tagged "Ads". It lives for the whole run,
/// initialises the service once and turns a video watched to the end into its reward: a continue, a one-game
/// shield or 50 coins, each announced by a static event. A copy that arrives with a later main-menu load
/// removes itself at creation and takes part in nothing.
/// <para>
/// The game identifiers and the test mode are configuration: the scene's values hold unless the preference
/// store carries <see cref="PreferenceKeys.AdsAndroidGameId"/>, <see cref="PreferenceKeys.AdsIosGameId"/> or
/// <see cref="PreferenceKeys.AdsTestMode"/>.
/// </para>
/// </summary>
public sealed class AdManager : Component, IRewardedVideoListener
{
    public const string RewardedVideoPlacement = "rewardedVideo";
    public const string ShieldVideoPlacement = "shieldVideo";
    public const string CoinsVideoPlacement = "50CoinsVideo";
    public const int CoinsVideoReward = 50;

    [SceneValue] public string androidAdvertID = string.Empty;
    [SceneValue] public string iosAdvertID = string.Empty;
    [SceneValue] public bool testMode = true;
    [SceneValue] public string rewardAdID = RewardedVideoPlacement;
    [SceneValue] public string shieldVideoAd = ShieldVideoPlacement;
    [SceneValue] public string coinsVideoAd = CoinsVideoPlacement;
    public Settings? settings;

    private IRewardedVideoService? _listeningTo;

    static AdManager() => WorldStatics.Register(static () =>
    {
        adInstance = null;
        ContinueGame = null;
        CoinsVideoWatched = null;
        ShieldVideoWatched = null;
        VideoUnfinished = null;
    });

    /// <summary>Raised when the continue video has been watched to the end.</summary>
    public static event Action? ContinueGame;

    /// <summary>Raised after the coins of the coins video have been added and saved.</summary>
    public static event Action? CoinsVideoWatched;

    /// <summary>Raised after the shield of the shield video has been granted.</summary>
    public static event Action? ShieldVideoWatched;

    /// <summary>Raised with the placement when a video ends skipped or failed: it earned nothing.</summary>
    public static event Action<string>? VideoUnfinished;

    /// <summary>The one live instance of this run.</summary>
    public static AdManager? adInstance { get; private set; }

    protected override void Awake()
    {
        if (!FirstInstance.Survives(this, adInstance, "advert wrapper"))
        {
            return;
        }
        adInstance = this;
        ReadConfiguration();
    }

    protected override void Start()
    {
        if (adInstance != this)
        {
            return;
        }
        settings = Settings.Find(World);
        if (World.Services.Get<IRewardedVideoService>() is not { } service)
        {
            World.Log.LogWarning("No rewarded video service in this world; videos offer no rewards this run");
            return;
        }
        service.AddListener(this);
        _listeningTo = service;
        service.Initialize(androidAdvertID, testMode);
    }

    protected override void OnDestroy()
    {
        _listeningTo?.RemoveListener(this);
        _listeningTo = null;
    }

    /// <summary>The results screen's continue control.</summary>
    public void ShowRewardAd() => Show(rewardAdID);

    /// <summary>The main menu's shield offer.</summary>
    public void ShowShieldAd() => Show(shieldVideoAd);

    /// <summary>The main menu's coins offer.</summary>
    public void ShowCoinsAd() => Show(coinsVideoAd);

    public void OnVideoReady(string placementId)
    {
    }

    public void OnVideoError(string message)
    {
    }

    public void OnVideoStart(string placementId)
    {
    }

    /// <summary>A video watched to the end earns its reward; a skipped or failed one earns nothing.</summary>
    public void OnVideoFinish(string placementId, ShowResult result)
    {
        if (result != ShowResult.Finished)
        {
            // Nothing earned; whoever offered the video may offer it again.
            VideoUnfinished?.Invoke(placementId);
            return;
        }
        // Independent tests: a placement string configured twice earns both rewards, in this order.
        if (string.Equals(placementId, rewardAdID, StringComparison.Ordinal))
        {
            ContinueGame?.Invoke();
        }
        if (string.Equals(placementId, coinsVideoAd, StringComparison.Ordinal))
        {
            GrantCoins();
        }
        if (string.Equals(placementId, shieldVideoAd, StringComparison.Ordinal))
        {
            GrantShield();
        }
    }

    private void Show(string placementId)
    {
        // A discarded copy still reaches the service; the outcome goes to the live instance, which listens.
        if (World.Services.Get<IRewardedVideoService>() is { } service)
        {
            service.Show(placementId);
        }
        else
        {
            World.Log.LogWarning("Video {Placement} not shown: no rewarded video service", placementId);
        }
    }

    private void GrantCoins()
    {
        if (Hub() is not { } hub)
        {
            return;
        }
        hub.AddCoins(CoinsVideoReward);
        CoinsVideoWatched?.Invoke();
    }

    private void GrantShield()
    {
        if (Hub() is not { } hub)
        {
            return;
        }
        var record = hub.saveGame;
        record.currentShieldDamage = 1;
        record.shieldRoundsLeft = 1;
        // Stored now: a player who quits before the next save must not lose the shield they watched for.
        try
        {
            record.SaveToFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.LogError(ex, "The shield from a video could not be saved yet; the next save stores it");
        }
        ShieldVideoWatched?.Invoke();
    }

    private Settings? Hub()
    {
        settings ??= Settings.Find(World);
        if (settings is null)
        {
            World.Log.LogError("A video reward was earned but there is no settings hub to hold it");
            return null;
        }
        return settings.Hub;
    }

    private void ReadConfiguration()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(PreferenceKeys.AdsAndroidGameId))
        {
            androidAdvertID = prefs.GetString(PreferenceKeys.AdsAndroidGameId);
        }
        if (prefs.HasKey(PreferenceKeys.AdsIosGameId))
        {
            iosAdvertID = prefs.GetString(PreferenceKeys.AdsIosGameId);
        }
        if (prefs.HasKey(PreferenceKeys.AdsTestMode))
        {
            testMode = prefs.GetInt(PreferenceKeys.AdsTestMode) != 0;
        }
    }
}
