namespace Plorvex;

/// <summary>
/// Every tag the game gives its objects, in one place: the scene builders set them, the behaviours look objects
/// up by them.
/// </summary>
public static class GameTags
{
    /// <summary>The player character.</summary>
    public const string Player = "Player";

    /// <summary>Every live enemy.</summary>
    public const string Enemy = "Enemy";

    /// <summary>The player's bullets.</summary>
    public const string Bullet = "Bullet";

    /// <summary>The gun the player holds.</summary>
    public const string Gun = "Gun";

    /// <summary>The settings hub's object, with the audio settings and the notifications.</summary>
    public const string Settings = "Settings";

    /// <summary>The rewarded-video wrapper's object.</summary>
    public const string Ads = "Ads";

    /// <summary>The game-service wrapper's object.</summary>
    public const string GameService = "GPG";
}
