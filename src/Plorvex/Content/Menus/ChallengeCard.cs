using System.Globalization;
using Plorvex.Menus;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Storage;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Server.Wire;

namespace Plorvex.Content.Menus;

/// <summary>
/// The daily challenge on the main screen: today's world and loadout, the time left until the next, the player's
/// best of the day, their rank once the server has told it, and whether a start counts or is practice. Pressing
/// it starts the challenge. The card follows the day: at midnight (UTC) it shows the next challenge.
/// </summary>
public sealed class ChallengeCard : Component
{
    [SceneValue] public MainMenu? menu;
    [SceneValue] public Label? world;
    [SceneValue] public Label? character;
    [SceneValue] public Label? gun;
    [SceneValue] public Label? best;
    [SceneValue] public Label? rank;
    [SceneValue] public Label? timeLeft;
    [SceneValue] public Label? action;

    private ChallengeLoadout? _loadout;
    private long _shownSecondsLeft = -1;
    private int _historyVersion = -1;
    private IOnlineGameService? _online;

    /// <summary>Today's challenge as the card shows it.</summary>
    public ChallengeLoadout? Loadout => _loadout;

    /// <summary>Whether today's counted attempt has been started already, so a start now is practice.</summary>
    public bool Practice => World.Prefs.GetString(PreferenceKeys.ChallengeCounted) == Day(Today());

    protected override void OnEnable()
    {
        _online = World.Services.Get<IOnlineGameService>();
        if (_online is not null)
        {
            _online.BoardsChanged += ShowRank;
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_online is not null)
        {
            _online.BoardsChanged -= ShowRank;
        }
    }

    protected override void Update()
    {
        var now = StoredTime.WithOffset(World.WallClock.Now);
        if (_loadout is null || _loadout.Challenge.Day != DailyChallenge.DayOf(now)
            || Settings.Find(World) is { } hub && hub.History.Version != _historyVersion)
        {
            Refresh();
        }
        var left = (long)DailyChallenge.UntilNext(now).TotalSeconds;
        if (left != _shownSecondsLeft && timeLeft is not null)
        {
            _shownSecondsLeft = left;
            timeLeft.Text = string.Create(CultureInfo.InvariantCulture, $"Next challenge in {left / 3600}:{left / 60 % 60:D2}:{left % 60:D2}");
        }
    }

    /// <summary>Starts today's challenge: the counted attempt if it has not been started today, else practice.</summary>
    public void Play()
    {
        if (_loadout is null || Settings.Find(World) is not { } hub)
        {
            return;
        }
        _loadout.ApplyTo(hub, counted: !Practice);
        menu?.StartChallenge(_loadout.World == LevelName.Rumble);
    }

    private DateOnly Today() => DailyChallenge.DayOf(StoredTime.WithOffset(World.WallClock.Now));

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void Refresh()
    {
        var today = Today();
        _loadout = ChallengeLoadout.For(DailyChallenge.For(today));
        SetText(world, _loadout.WorldName);
        SetText(character, $"{_loadout.Character}, {_loadout.CharacterShade}");
        SetText(gun, $"{_loadout.Gun}, {_loadout.GunShade}");
        var hub = Settings.Find(World);
        _historyVersion = hub?.History.Version ?? -1;
        var bestKills = -1;
        if (hub is not null)
        {
            foreach (var round in hub.History.Rounds)
            {
                if (round.Mode is RoundSummary.DailyMode or RoundSummary.PracticeMode && DailyChallenge.DayOf(round.PlayedAt) == today)
                {
                    bestKills = Math.Max(bestKills, round.Kills);
                }
            }
        }
        SetText(best, bestKills < 0 ? "Not played today" : $"Best today: {bestKills} kills");
        SetText(action, Practice ? "Practice (counted try used)" : "Play: counts today");
        ShowRank();
    }

    private void ShowRank()
    {
        if (rank is null || _loadout is null)
        {
            return;
        }
        var text = string.Empty;
        if (_online?.Boards is { } boards)
        {
            foreach (var board in boards)
            {
                if (board.Id == _loadout.Challenge.BoardId && board.Me is { } me)
                {
                    text = $"Rank {me.Rank} today";
                }
            }
        }
        rank.Text = text;
        // Shown once the server has a rank to tell; an empty line draws nothing.
        rank.GameObject.SetActive(text.Length > 0);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
