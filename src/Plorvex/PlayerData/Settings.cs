using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.PlayerData;

/// <summary>
/// The settings hub: lives for the whole app run on the object tagged "Settings", owns the live save record,
/// the count of games started and the loadout of the next round. Every change of the record goes through an
/// operation here, which writes the file, raises <see cref="additionalCoinsCollected"/> and re-reads the file.
/// <para>
/// The first hub registers itself; a copy that comes with a later load of the main menu destroys itself.
/// A reference placed in that scene still points at the copy, so the copy forwards its state and operations
/// to the registered hub: whoever holds it reaches the one live record.
/// </para>
/// </summary>
public sealed class Settings : Component
{
    private static Settings? settingsInstance;

    private Settings? _forwardTo;
    private SaveInfo _saveGame = new();
    private RoundHistory? _history;
    private int _gameCount;
    private string _characterName = string.Empty;
    private string _gunName = string.Empty;
    private Color _characterColor = Color.White;
    private LevelName _levelName;
    private Color _gunColor = Color.White;
    private int _roundSeed;
    private Plorvex.Server.Wire.DailyChallenge? _challenge;
    private bool _challengeCounted;

    static Settings() => WorldStatics.Register(static () =>
    {
        settingsInstance = null;
        additionalCoinsCollected = null;
    });

    /// <summary>What went wrong with the save file at start, as the player is told it; null when nothing did.</summary>
    public string? SaveProblem
    {
        get => Hub._saveProblem;
        private set => Hub._saveProblem = value;
    }

    private string? _saveProblem;

    /// <summary>Raised at the start of every reload, that is after every change made through the hub.</summary>
    public static event Action? additionalCoinsCollected;

    /// <summary>The registration as it stands (null before the main menu has made a hub); components use <see cref="Find"/>.</summary>
    public static Settings? Instance => settingsInstance;

    /// <summary>
    /// The settings hub, found as every component finds it: on the object tagged "Settings". Null before the main
    /// menu has made one. A copy found there stands for the registered hub, so the registered hub comes back.
    /// </summary>
    public static Settings? Find(World world) => world.FindWithTag(GameTags.Settings)?.GetComponent<Settings>()?.Hub;

    /// <summary>
    /// The hub this reference stands for: itself, or the registered hub when this is a discarded copy. The one
    /// way to the hub's state: every field and operation below reaches it through here.
    /// </summary>
    public Settings Hub => _forwardTo ?? this;

    /// <summary>The live save record; fetch it through the hub each time, it is replaced after every operation.</summary>
    /// <summary>The player's last rounds, read at start with the save.</summary>
    public RoundHistory History => Hub._history ??= RoundHistory.ForWorld(World);

    public SaveInfo saveGame
    {
        get => Hub._saveGame;
        set => Hub._saveGame = value;
    }

    public int gameCount
    {
        get => Hub._gameCount;
        set => Hub._gameCount = value;
    }

    public string characterName
    {
        get => Hub._characterName;
        set => Hub._characterName = value;
    }

    public string gunName
    {
        get => Hub._gunName;
        set => Hub._gunName = value;
    }

    public Color characterColor
    {
        get => Hub._characterColor;
        set => Hub._characterColor = value;
    }

    public LevelName levelName
    {
        get => Hub._levelName;
        set => Hub._levelName = value;
    }

    /// <summary>The seed of the next round's random choices; 0 for a fresh one.</summary>
    public int roundSeed
    {
        get => Hub._roundSeed;
        set => Hub._roundSeed = value;
    }

    /// <summary>The daily challenge the next round plays, or null for a round of the player's own loadout.</summary>
    public Plorvex.Server.Wire.DailyChallenge? challenge
    {
        get => Hub._challenge;
        set => Hub._challenge = value;
    }

    /// <summary>Whether the next round is the day's counted attempt at <see cref="challenge"/> (else practice).</summary>
    public bool challengeCounted
    {
        get => Hub._challengeCounted;
        set => Hub._challengeCounted = value;
    }

    public Color gunColor
    {
        get => Hub._gunColor;
        set => Hub._gunColor = value;
    }

    protected override void Awake()
    {
        if (!FirstInstance.Survives(this, settingsInstance, "settings hub"))
        {
            _forwardTo = settingsInstance;
            return;
        }
        settingsInstance = this;

        var prefs = World.Prefs;
        if (prefs.HasKey(PreferenceKeys.GameCount))
        {
            _gameCount = prefs.GetInt(PreferenceKeys.GameCount);
        }

        World.Clock.VSyncCount = 0;
        World.Clock.TargetFrameRate = 60;

        _history = RoundHistory.ForWorld(World);
        var file = SaveFile.ForWorld(World);
        _saveGame = new SaveInfo(file);
        try
        {
            _saveGame = _saveGame.LoadGame();
        }
        catch (Exception ex) when (ex is SaveFileFormatException or IOException or UnauthorizedAccessException)
        {
            // Whatever stopped the load, keep what the player had: the next write must not land on the only copy.
            file.Log.LogError("Save file {Path} could not be read ({Reason}); playing on with a new record", file.Path, LogText.Quote(ex.Message));
            _saveGame = new SaveInfo(file);
            if (file.KeepAside(World.WallClock.Now) is { } aside)
            {
                // Then start a fresh file in its place, so rewards that expect the file find one.
                TryWrite(_saveGame);
                SaveProblem = $"Your save file could not be read; this game starts afresh.\nThe old file is kept beside it as\n{System.IO.Path.GetFileName(aside)}";
            }
            else
            {
                file.Refuse("it could not be read nor moved aside");
                SaveProblem = "Your save file could not be read, so it is left untouched.\nProgress in this session will not be saved.";
            }
            return;
        }
        file.Log.LogInformation("Coin balance: {Coins}", _saveGame.totalCurrentCoins);
    }

    protected override void OnApplicationQuit()
    {
        if (_forwardTo is null)
        {
            GetComponent<IMissYouNotifier>()?.SendWeMissYouNotification();
        }
    }

    /// <summary>True while the shield still lasts at least one round.</summary>
    public bool HasShield() => saveGame.shieldRoundsLeft > 0;

    /// <summary>Stores one finished arena game; regular games use up one shield and one multiplier round.</summary>
    public void SaveGameInfo(int coins, int kills, float time, int shots, bool isRumble)
    {
        // One write holds the game and the rounds it used up: a kill can never keep one without the other.
        saveGame.SaveGameInfo(coins, kills, time, shots, usesUpRound: !isRumble);
        ReLoad();
    }

    /// <summary>Spends the price (unchecked: callers check the balance) and grants the item.</summary>
    public void PurchaseItem(string itemName, int price, int additive, int secondaryAdditive)
    {
        saveGame.PurchaseItem(itemName, price, additive, secondaryAdditive);
        ReLoad();
    }

    public void AddCoins(int coins)
    {
        saveGame.AdditionalCoins(coins);
        ReLoad();
    }

    /// <summary>
    /// Adds the coins of a reward that must be paid once, with its receipt in the same save; false (and nothing
    /// paid) when the save already holds that receipt.
    /// </summary>
    public bool AddCoinsOnce(int coins, string receipt)
    {
        if (saveGame.unlockedItems.Contains(receipt))
        {
            return false;
        }
        saveGame.AdditionalCoins(coins, receipt);
        ReLoad();
        return true;
    }

    /// <summary>Uses up one shield round of the live record without writing it.</summary>
    public void UseShield() => saveGame.SubtractShield();

    /// <summary>Uses up one multiplier round of the live record without writing it.</summary>
    public void UseMultiplier() => saveGame.SubtractMultiplier();

    /// <summary>Debug: 200 coins.</summary>
    public void TestAddCoins() => AddCoins(200);

    /// <summary>
    /// Debug: clears every preference. The record's reset rewrites the file with the current record and its
    /// fresh default record is not adopted, so the save itself keeps its contents.
    /// </summary>
    public void TestClearDB()
    {
        World.Prefs.DeleteAll();
        saveGame.ResetGame();
    }

    /// <summary>Announces the change, then replaces the record with a fresh reading of the file.</summary>
    internal void ReLoad()
    {
        additionalCoinsCollected?.Invoke();
        saveGame = saveGame.LoadGame();
    }

    private static void TryWrite(SaveInfo record)
    {
        try
        {
            record.SaveToFile();
            // The old file was just moved aside: the new one goes to disk now, not some frames later.
            record.File!.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            record.File!.Log.LogError(ex, "A new save file could not be written at {Path}", record.File.Path);
        }
    }
}
