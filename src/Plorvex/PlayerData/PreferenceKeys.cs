namespace Plorvex.PlayerData;

/// <summary>
/// Every fixed key the game keeps in the preference store, with its type. Keys are case-sensitive; the coin
/// shop's price keys are named per section in its configuration and are not listed here.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int: arena games started so far.</summary>
    public const string GameCount = "gamecount";

    /// <summary>float 1: the tutorial is done; only presence counts.</summary>
    public const string TutorialComplete = "Tutorial_Complete";

    /// <summary>string: date-time text of the end of the last Rumble game; "" or absent means available.</summary>
    public const string RumblePlayed = "RumblePlayed";

    /// <summary>string: date-time text of midnight of the last daily reward claim.</summary>
    public const string RewardDate = "RewardDate";

    /// <summary>int: daily rewards claimed so far, up to 6.</summary>
    public const string LoginRewardDay = "LoginRewardDay";

    /// <summary>int: game count at which the coins-video offer was last shown.</summary>
    public const string RewardedCoinCount = "RewardedCoinCount";

    /// <summary>int: game count at which the shield-video offer was last shown.</summary>
    public const string RewardedShieldCount = "RewardedShieldCount";

    /// <summary>int 1: never show the rate prompt again; only presence counts.</summary>
    public const string NoThanks = "NoThanks";

    /// <summary>float 0 to 10: music volume; its presence marks that the four settings keys exist.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>float 0 to 10: sound-effects volume.</summary>
    public const string SFXVolume = "SFXVolume";

    /// <summary>float: exactly 1 selects high graphics quality.</summary>
    public const string GFXValue = "GFXValue";

    /// <summary>float: 0 far camera, anything else the close camera.</summary>
    public const string Camera = "Camera";

    /// <summary>int: identifier of the scheduled returning-player reminder.</summary>
    public const string AndroidMissNotif = "AndroidMissNotif";

    /// <summary>int 1: the game service's first-run set-up is done; only presence counts.</summary>
    public const string GpgFirst = "GPG-First";

    /// <summary>string: the advertising service's game identifier for Android; absent keeps the scene's value.</summary>
    public const string AdsAndroidGameId = "AdsAndroidGameId";

    /// <summary>string: the advertising service's game identifier for iOS; absent keeps the scene's value.</summary>
    public const string AdsIosGameId = "AdsIosGameId";

    /// <summary>int: 0 turns the advertising service's test mode off; absent keeps the scene's value (on).</summary>
    public const string AdsTestMode = "AdsTestMode";

    // The desktop's own settings, beside the specified ones; each default is in DesktopDefaults.

    /// <summary>int: window mode, 0 windowed, 1 borderless fullscreen, 2 fullscreen.</summary>
    public const string DisplayMode = "DisplayMode";

    /// <summary>int 0 or 1: vertical sync.</summary>
    public const string VSync = "VSync";

    /// <summary>int: frames per second at most, 60, 120, 144 or 240; 0 for no cap.</summary>
    public const string FrameCap = "FrameCap";

    /// <summary>int: UI size in percent, 75 to 200 in steps of 25.</summary>
    public const string UiScale = "UiScale";

    /// <summary>int 0 or 1: calmer effects, no shake and no floating menu props.</summary>
    public const string ReducedMotion = "ReducedMotion";

    /// <summary>float 0 to 10: volume over music and effects, on the sliders' scale.</summary>
    public const string MasterVolume = "MasterVolume";

    /// <summary>int 0 or 1: a round pauses when the window loses focus or is minimised.</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    /// <summary>int 0 or 1: silence while the window is in the background.</summary>
    public const string MuteInBackground = "MuteInBackground";

    /// <summary>int: the windowed window's left edge on the desktop; absent until the first close.</summary>
    public const string WindowX = "WindowX";

    /// <summary>int: the windowed window's top edge on the desktop.</summary>
    public const string WindowY = "WindowY";

    /// <summary>int: the windowed window's width in pixels; its presence marks a remembered window.</summary>
    public const string WindowWidth = "WindowWidth";

    /// <summary>int: the windowed window's height in pixels.</summary>
    public const string WindowHeight = "WindowHeight";

    /// <summary>int: the monitor the window was on, 0 the primary one.</summary>
    public const string WindowMonitor = "WindowMonitor";

    /// <summary>int: the settings tab shown last (0 Sound, 1 Game, 2 Display, 3 Controls); they reopen on it.</summary>
    public const string SettingsTab = "SettingsTab";

    /// <summary>string: the character, gun, their colours' swatch names and the world of the last game started, "|"-separated; the loadout opens on them.</summary>
    public const string LastLoadout = "LastLoadout";

    /// <summary>What each desktop key reads as while absent (the window's place has none: the window opens where the desktop puts it).</summary>
    public static IReadOnlyDictionary<string, object> DesktopDefaults { get; } = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        [DisplayMode] = 0,
        [VSync] = 0,
        [FrameCap] = 60,
        [UiScale] = 100,
        [ReducedMotion] = 0,
        [MasterVolume] = 10f,
        [PauseOnFocusLoss] = 1,
        [MuteInBackground] = 0,
    };

    /// <summary>
    /// string, added by the desktop: the game server's http(s) address, when the command line names none; absent or
    /// empty plays on the local store alone.
    /// </summary>
    public const string GameServerAddress = "GameServerAddress";

    /// <summary>string: the UTC day (YYYY-MM-DD) whose daily challenge the player last started as the counted attempt.</summary>
    public const string ChallengeCounted = "ChallengeCounted";

    /// <summary>Every fixed key and its type.</summary>
    public static IReadOnlyList<KeyValuePair<string, PreferenceValueType>> All { get; } =
    [
        new(GameCount, PreferenceValueType.Int),
        new(TutorialComplete, PreferenceValueType.Float),
        new(RumblePlayed, PreferenceValueType.String),
        new(RewardDate, PreferenceValueType.String),
        new(LoginRewardDay, PreferenceValueType.Int),
        new(RewardedCoinCount, PreferenceValueType.Int),
        new(RewardedShieldCount, PreferenceValueType.Int),
        new(NoThanks, PreferenceValueType.Int),
        new(MusicVolume, PreferenceValueType.Float),
        new(SFXVolume, PreferenceValueType.Float),
        new(GFXValue, PreferenceValueType.Float),
        new(Camera, PreferenceValueType.Float),
        new(AndroidMissNotif, PreferenceValueType.Int),
        new(GpgFirst, PreferenceValueType.Int),
        new(AdsAndroidGameId, PreferenceValueType.String),
        new(AdsIosGameId, PreferenceValueType.String),
        new(AdsTestMode, PreferenceValueType.Int),
        new(DisplayMode, PreferenceValueType.Int),
        new(VSync, PreferenceValueType.Int),
        new(FrameCap, PreferenceValueType.Int),
        new(UiScale, PreferenceValueType.Int),
        new(ReducedMotion, PreferenceValueType.Int),
        new(MasterVolume, PreferenceValueType.Float),
        new(PauseOnFocusLoss, PreferenceValueType.Int),
        new(MuteInBackground, PreferenceValueType.Int),
        new(WindowX, PreferenceValueType.Int),
        new(WindowY, PreferenceValueType.Int),
        new(WindowWidth, PreferenceValueType.Int),
        new(WindowHeight, PreferenceValueType.Int),
        new(WindowMonitor, PreferenceValueType.Int),
        new(SettingsTab, PreferenceValueType.Int),
        new(LastLoadout, PreferenceValueType.String),
        new(GameServerAddress, PreferenceValueType.String),
        new(ChallengeCounted, PreferenceValueType.String),
    ];
}
