using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Storage;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Arena;

/// <summary>
/// Keeps the score of an arena round: kills, the clock, health and shield on the HUD; one more game counted at
/// the start; at the player's death the coins, the results screen and the save. After a rewarded continue the
/// clock runs on and the next save holds only what came after the continue, so the two saves hold the round once.
/// </summary>
public sealed class ScoreManager : Component
{
    public MenuManager? menu;
    [SceneValue] public Label? killsText;
    [SceneValue] public Label? timeText;
    [SceneValue] public Label? healthText;
    [SceneValue] public Label? shieldText;
    [SceneValue] public Slider? healthSlider;
    [SceneValue] public Slider? shieldSlider;
    public int kills;
    public float timer;
    public CharacterMover? player;
    public bool timeRunning;
    public Settings? settingsValues;
    [SceneValue] public float coinsPerAction;
    public int multiplier;
    public bool didContinue;
    public int conKills;
    public float conTimer;
    [SceneValue] public bool isRumble;
    public NotificationManager? nm;

    /// <summary>The weapon's shot count at the continue; the second save counts only the shots after it.</summary>
    public int conShots;

    // A round told to the game service and not yet closed there (see OnDestroy).
    private bool _roundOpen;
    private Plorvex.Server.Wire.DailyChallenge? _challenge;
    private bool _counted;

    /// <summary>The day's challenge this round plays, or null for a round of the player's own loadout.</summary>
    public Plorvex.Server.Wire.DailyChallenge? Challenge => _challenge;

    /// <summary>Whether this round is the day's counted attempt at <see cref="Challenge"/>; a further try is practice.</summary>
    public bool Counted => _counted;

    /// <summary>How the player's history files this round.</summary>
    public string Mode => _challenge is not null
        ? _counted ? RoundSummary.DailyMode : RoundSummary.PracticeMode
        : isRumble ? RoundSummary.RumbleMode : RoundSummary.RegularMode;
    private int _shownMinutes = -1;
    private int _shownSeconds = -1;
    // The round's timeline for its results and the player's history: made once, so a kill or hit allocates nothing.
    private readonly List<float> _killTimes = new(512);
    private readonly List<float> _hitTimes = new(64);
    private float _lastHealth = float.NaN;
    private Guid _roundId = Guid.NewGuid();

    /// <summary>When each kill of the round came, in seconds of the round's clock.</summary>
    public ReadOnlySpan<float> KillTimes => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_killTimes);

    /// <summary>When each blow that cost health or shield landed, in seconds of the round's clock.</summary>
    public ReadOnlySpan<float> HitTimes => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hitTimes);

    protected override void OnEnable()
    {
        CharacterMover.UpdateHealth += HealthUpdate;
        Enemy.KillConfirm += KillsUpdate;
        CharacterMover.GameOver += StopTime;
        AdManager.ContinueGame += ContinueGame;
    }

    protected override void OnDisable()
    {
        CharacterMover.UpdateHealth -= HealthUpdate;
        Enemy.KillConfirm -= KillsUpdate;
        CharacterMover.GameOver -= StopTime;
        AdManager.ContinueGame -= ContinueGame;
    }

    protected override void Start()
    {
        player = World.FindWithTag(GameTags.Player)?.GetComponent<CharacterMover>();
        if (player is not null)
        {
            var starting = player.StartingHealth();
            if (healthSlider is not null)
            {
                healthSlider.MaxValue = starting[0];
            }
            if (shieldSlider is not null)
            {
                shieldSlider.MaxValue = starting[1];
            }
            HealthUpdate(starting[0], starting[1]);
        }
        kills = 0;
        conKills = 0;
        conTimer = 0f;
        timeRunning = true;

        var hubObject = World.FindWithTag(GameTags.Settings);
        settingsValues = hubObject?.GetComponent<Settings>();
        if (hubObject is null || settingsValues is null)
        {
            // Opened without the main menu: nothing to count or save into.
            World.Scenes.LoadScene(SceneIndex.MainMenu);
            return;
        }
        nm = hubObject.GetComponent<NotificationManager>();
        hubObject.GetComponent<MusicManager>()?.UpdateSFXVolume();

        // A challenge's counted attempt is used up when it starts: a restart or a later round is practice.
        _challenge = settingsValues.challenge;
        _counted = _challenge is not null && settingsValues.challengeCounted;
        settingsValues.challengeCounted = false;
        if (_counted)
        {
            World.Prefs.SetString(PreferenceKeys.ChallengeCounted, _challenge!.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }

        // Practice at the challenge counts for no board, so the server never hears of it.
        if (_challenge is null || _counted)
        {
            GPSAuthentication.gps?.StartRound();
            _roundOpen = true;
        }

        settingsValues.gameCount = Saturating.Add(settingsValues.gameCount, 1);
        World.Prefs.SetInt(PreferenceKeys.GameCount, settingsValues.gameCount);

        var saved = settingsValues.saveGame.multiplier;
        multiplier = isRumble || _challenge is not null ? 1 : SaveInfoLimits.Multiplier(saved);
        if (!isRumble && _challenge is null && multiplier != saved)
        {
            World.Log.LogWarning("The save's multiplier {Saved} is outside 1 to {Largest}; this round uses {Used}",
                saved, SaveInfoLimits.LargestMultiplier, multiplier);
        }

        menu = GetComponent<MenuManager>();
    }

    // The round's clock counts fixed steps, so its seconds are the same at every frame rate.
    protected override void FixedUpdate()
    {
        if (timeRunning)
        {
            timer += World.Clock.FixedDeltaTime;
        }
    }

    protected override void Update()
    {
        if (!timeRunning)
        {
            return;
        }
        var minutes = Saturating.ToInt(MathF.Floor(timer / 60f));
        var seconds = Saturating.ToInt(MathF.Floor(timer - minutes * 60f));
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            if (timeText is not null)
            {
                timeText.Text = MenuManager.ClockText(timer);
            }
        }
    }

    public void HealthUpdate(float h, float s)
    {
        var left = h + s;
        if (timeRunning && left < _lastHealth)
        {
            _hitTimes.Add(timer);
        }
        _lastHealth = left;
        if (healthSlider is not null)
        {
            healthSlider.Value = h;
        }
        if (healthText is not null)
        {
            healthText.SetNumber(h);
        }
        if (s <= 0f)
        {
            // Nothing switches the bar back on: once the shield is gone it stays hidden for the round.
            shieldSlider?.GameObject.SetActive(false);
            return;
        }
        // Every mode with a shield shows what is left of it, Rumble too.
        if (shieldSlider is not null)
        {
            shieldSlider.Value = s;
        }
        if (shieldText is not null)
        {
            shieldText.SetNumber(s);
        }
    }

    public void KillsUpdate()
    {
        kills++;
        if (timeRunning)
        {
            _killTimes.Add(timer);
        }
        killsText?.SetNumber(kills);
    }

    /// <summary>The player died: the results, then the save of what this part of the round earned.</summary>
    public void StopTime()
    {
        if (!timeRunning)
        {
            // A second fatal hit before the round froze: the round is already counted and saved.
            return;
        }
        var shotsFired = ShotsFired();
        timeRunning = false;

        var sinceContinue = Coins(coinsPerAction, kills - conKills, timer - conTimer);
        var wholeRound = Coins(coinsPerAction, kills, timer);

        var record = settingsValues?.saveGame;
        menu?.GameOverMenu(kills, timer, Saturating.Multiply(multiplier, wholeRound), coinsPerAction, settingsValues?.gameCount ?? 0,
            record?.highestKills ?? 0, record?.highestTimeSurived ?? 0f, multiplier);

        // The result first: nothing after it (a stamp, a reminder) can lose the round.
        settingsValues?.SaveGameInfo(
            Saturating.Multiply(multiplier, sinceContinue),
            didContinue ? kills - conKills : kills,
            didContinue ? timer - conTimer : timer,
            didContinue ? shotsFired - conShots : shotsFired,
            // A challenge uses up no shield or multiplier round: it had none.
            isRumble || _challenge is not null);

        settingsValues?.History.Add(new RoundSummary(_roundId, StoredTime.WithOffset(World.WallClock.Now),
            isRumble ? LevelName.Rumble : settingsValues.levelName, Mode,
            settingsValues.characterName, settingsValues.gunName, kills, timer, shotsFired,
            Saturating.Multiply(multiplier, wholeRound), didContinue ? 1 : 0));

        if (isRumble && _challenge is null)
        {
            PreferenceDates.Write(World.Prefs, PreferenceKeys.RumblePlayed, World.WallClock.Now);
            nm?.SendRumbleReadyNotification();
            // The stamp closes the gate: the results no longer offer another Rumble game today.
            menu?.OfferRestart();
        }

        if (_roundOpen)
        {
            // A continue can still follow the first death of a regular round, so that result is not final yet.
            GPSAuthentication.gps?.EndRound(kills, timer, shotsFired, settingsValues?.levelName ?? LevelName.Gummy, isRumble,
                final: isRumble || didContinue, challengeDay: _counted ? _challenge!.Day : null);
        }
    }

    protected override void OnDestroy()
    {
        if (_roundOpen)
        {
            _roundOpen = false;
            GPSAuthentication.gps?.CloseRound();
        }
    }

    public void ContinueGame()
    {
        didContinue = true;
        conKills = kills;
        conTimer = timer;
        conShots = ShotsFired();
        if (healthSlider is not null && player is not null)
        {
            healthSlider.Value = player.continueHealth;
        }
        timeRunning = true;
        HealthUpdate(healthSlider?.Value ?? player?.continueHealth ?? 0f, 0f);
    }

    /// <summary>The HUD's settings button: the settings screen opens over the round, which stands still until it closes.</summary>
    public void OpenSettings()
    {
        if (World.FindWithTag(GameTags.Settings)?.GetComponent<MusicManager>() is not { } music)
        {
            return;
        }
        music.ShowSettingsScreen();
        if (music.settingsScreen is { } screen)
        {
            menu?.HoldForSettings(screen);
        }
    }

    /// <summary>
    /// Kill coins and time coins, each rounded on its own to the nearest whole coin with halves to the even
    /// neighbour, then added.
    /// </summary>
    public static int Coins(float coinsPerAction, int kills, float seconds) => Saturating.Add(
        Saturating.ToInt(MathF.Round(coinsPerAction * kills, MidpointRounding.ToEven)),
        Saturating.ToInt(MathF.Round(seconds * coinsPerAction, MidpointRounding.ToEven)));

    private int ShotsFired() => World.FindWithTag(GameTags.Gun)?.GetComponent<Guns>()?.shotsFired ?? 0;
}
