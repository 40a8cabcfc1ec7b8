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

    /// <summary>
    /// string, added by the desktop: the game server's http(s) address, when the command line names none; absent or
    /// empty plays on the local store alone.
    /// </summary>
    public const string GameServerAddress = Plorvex.Platform.Desktop.GameServices.OnlineGameServiceClient.AddressPreferenceKey;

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
        new(GameServerAddress, PreferenceValueType.String),
    ];
}
