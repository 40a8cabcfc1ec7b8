using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Menus;

/// <summary>
/// The loadout being put together on a selection screen: character and its colour, gun and its colour, and the
/// world (fixed to Rumble on the Rumble screen). Its start button copies it into the settings hub and starts.
/// </summary>
public sealed class SelectionManager : Component
{
    public const string DefaultCharacter = "Regular Joe";
    public const string DefaultGun = "Pistol";
    public const string DefaultLevel = "Gummy";
    public const string RumbleLevel = GameWorlds.RumbleName;

    public Color characterColor;
    /// <summary>The swatch names of the colours chosen, as the loadout remembers them.</summary>
    public string characterShade = DefaultCharacterShade;
    public string gunShade = DefaultGunShade;
    public const string DefaultCharacterShade = "Red";
    public const string DefaultGunShade = "Grey";
    public string character = string.Empty;
    public string level = string.Empty;
    public string gun = string.Empty;
    public Color gunColor;
    [SceneValue] public Color PinkShade;
    [SceneValue] public Color RedShade;
    [SceneValue] public Color GreyShade;
    [SceneValue] public Color BlueShade;
    [SceneValue] public Color GreenShade;
    [SceneValue] public Color BlackShade;
    [SceneValue] public Color YellowShade;
    [SceneValue] public MainMenu? menuManager;
    public Settings? settingsValues;
    [SceneValue] public bool isRumble;

    private readonly List<UIScroll> _carousels = new();
    private bool _carouselsFound;

    /// <summary>
    /// Whether a carousel of this screen shows an item still to be bought. The loadout then holds another item
    /// than the one on show, so no game starts until the player steps to an owned one.
    /// </summary>
    public bool ShowsLockedItem
    {
        get
        {
            if (!_carouselsFound)
            {
                _carouselsFound = true;
                GameObject.GetComponentsInChildren(_carousels, includeInactive: true);
            }
            foreach (var carousel in _carousels)
            {
                if (carousel.CurrentItemLocked)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void OnEnable()
    {
        settingsValues = Settings.Find(World);
        gunColor = GreyShade;
        gun = DefaultGun;
        level = isRumble ? RumbleLevel : DefaultLevel;
        characterColor = RedShade;
        character = DefaultCharacter;
        characterShade = DefaultCharacterShade;
        gunShade = DefaultGunShade;
    }

    public void ChangeCharacterColor(string setColor)
    {
        characterShade = setColor;
        characterColor = CharacterShade(setColor);
    }

    public void ChangeGunColor(string setColor)
    {
        gunShade = setColor;
        gunColor = GunShade(setColor);
    }

    private Color CharacterShade(string setColor) => setColor switch
    {
        "Red" => RedShade,
        "Yellow" => YellowShade,
        "Green" => GreenShade,
        _ => BlueShade,
    };

    private Color GunShade(string setColor) => setColor switch
    {
        "Grey" => GreyShade,
        "Black" => BlackShade,
        "Red" => RedShade,
        _ => PinkShade,
    };

    public void StartGame()
    {
        if (ShowsLockedItem)
        {
            World.Log.LogInformation("Start refused: the loadout on show holds a locked item");
            return;
        }
        if (settingsValues is { } hub)
        {
            hub.characterColor = characterColor;
            hub.characterName = character;
            // A name of no world leaves the hub's level as it was.
            if (GameWorlds.LevelNamed(level) is { } chosen)
            {
                hub.levelName = chosen;
            }
            hub.gunName = gun;
            hub.gunColor = gunColor;
            // The player's own loadout: no challenge and a fresh seed.
            hub.challenge = null;
            hub.challengeCounted = false;
            hub.roundSeed = 0;
        }
        LastLoadout.Remember(World, this);
        if (level != RumbleLevel)
        {
            menuManager?.StartGame();
        }
        else
        {
            menuManager?.Rumble();
        }
    }
}
