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
/// The daily challenge on the main screen: today's world and loadout, its rule, the time left until the next, the
/// player's best of the day, their rank once the server has told it, and whether a start counts or is practice.
/// Pressing it starts the challenge. The card follows the day: at midnight (UTC) it shows the next challenge.
/// It asks the server for the boards itself when it is shown, and again while a counted try has no rank yet; the
/// answer comes on a later frame, so a frame never waits for the network.
/// </summary>
public sealed class ChallengeCard : Component
{
    public const float Width = 344f;
    public const float Height = 338f;
    /// <summary>The menus' smallest legible size.</summary>
    public const float TextSize = 24f;
    public const string Rule = "No hearts, shield or multiplier";
    public const string OfflineText = "Offline: no rank";
    public const string NoRankText = "No rank yet";
    public const string CountsText = "Play: counts today";
    public const string PracticeText = "Play again: practice";

    /// <summary>How long a counted try waits for the server's board before the card asks again.</summary>
    public static readonly TimeSpan AskAgain = TimeSpan.FromSeconds(10);

    /// <summary>How many times a visit to the menu asks again: a result the server has not taken in a minute waits for the next visit.</summary>
    public const int MostAsksAgain = 6;

    private const string NextIn = "Next in ";

    // Every text the countdown shows, made once: "Next in 0h" to "Next in 24h", "00m" to "59m" and "00s" to "59s"
    // (the last two each in the room of a space before it).
    private static readonly string[] HourTexts = Texts(25, static i => NextIn + i.ToString(CultureInfo.InvariantCulture) + "h");
    private static readonly string[] MinuteTexts = Texts(60, static i => i.ToString("00", CultureInfo.InvariantCulture) + "m");
    private static readonly string[] SecondTexts = Texts(60, static i => i.ToString("00", CultureInfo.InvariantCulture) + "s");

    [SceneValue] public MainMenu? menu;
    [SceneValue] public Label? world;
    [SceneValue] public Label? character;
    [SceneValue] public Image? characterShade;
    [SceneValue] public Label? gun;
    [SceneValue] public Image? gunShade;
    [SceneValue] public Label? shades;
    [SceneValue] public Label? best;
    [SceneValue] public Label? rank;
    [SceneValue] public Label? hours;
    [SceneValue] public Label? minutes;
    [SceneValue] public Label? seconds;
    [SceneValue] public Label? action;

    private ChallengeLoadout? _loadout;
    private string _day = string.Empty;
    private long _shownSecondsLeft = -1;
    private int _historyVersion = -1;
    private bool _ranked;
    private double _askedAt = double.NegativeInfinity;
    private int _asksAgain;
    private IOnlineGameService? _online;

    /// <summary>Today's challenge as the card shows it.</summary>
    public ChallengeLoadout? Loadout => _loadout;

    /// <summary>Whether today's counted attempt has been started already, so a start now is practice.</summary>
    public bool Practice => _loadout is not null && World.Prefs.GetString(PreferenceKeys.ChallengeCounted) == _day;

    /// <summary>The countdown as drawn, "Next in 4h 05m 09s".</summary>
    public string TimeLeftText => $"{hours?.Text} {minutes?.Text} {seconds?.Text}";

    /// <summary>The room the countdown's minutes or seconds take with the space before them: every one is as wide.</summary>
    public static float PartWidth(bool minutes) =>
        Measure(minutes ? MinuteTexts[0] : SecondTexts[0], TextSize) + 0.5f * new ApproximateGlyphMetrics(TextSize).Advance(' ');

    protected override void OnEnable()
    {
        _online = World.Services.Get<IOnlineGameService>();
        if (_online is not null)
        {
            _online.BoardsChanged += ShowRank;
        }
        Refresh();
        _asksAgain = 0;
        Ask();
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
        ShowTimeLeft(DailyChallenge.UntilNext(now));
        // The counted try's result reaches the server a moment after the round; its rank follows once it has. A
        // player the server hides from the boards has no rank to wait for.
        if (_online is { HiddenFromBoards: false } && !_ranked && _asksAgain < MostAsksAgain && Practice
            && World.Clock.PreciseUnscaledTime - _askedAt >= AskAgain.TotalSeconds)
        {
            _asksAgain++;
            Ask();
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

    private void Ask()
    {
        if (_online is null)
        {
            return;
        }
        _askedAt = World.Clock.PreciseUnscaledTime;
        _online.RequestBoards();
    }

    private void ShowTimeLeft(TimeSpan left)
    {
        var whole = Math.Clamp((long)left.TotalSeconds, 0L, 24L * 3600L);
        if (whole == _shownSecondsLeft)
        {
            return;
        }
        _shownSecondsLeft = whole;
        var hour = (int)(whole / 3600);
        SetText(hours, HourTexts[hour]);
        SetText(minutes, MinuteTexts[whole / 60 % 60]);
        SetText(seconds, SecondTexts[whole % 60]);
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="fontSize"/>, as the layout measures it.</summary>
    public static float Measure(string text, float fontSize)
    {
        var metrics = new ApproximateGlyphMetrics(fontSize);
        var width = 0f;
        foreach (var c in text)
        {
            width += metrics.Advance(c);
        }
        return width;
    }

    private void Refresh()
    {
        var today = DailyChallenge.DayOf(StoredTime.WithOffset(World.WallClock.Now));
        if (_loadout?.Challenge.Day != today)
        {
            _loadout = ChallengeLoadout.For(DailyChallenge.For(today));
            _day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            _ranked = false;
        }
        SetText(world, _loadout.WorldName);
        SetText(character, _loadout.Character);
        SetText(gun, _loadout.Gun);
        // Named as well as shown, for a player who tells the shades apart by name.
        SetText(shades, $"Colours: {_loadout.CharacterShade}, {_loadout.GunShade}");
        if (characterShade is not null)
        {
            characterShade.Color = _loadout.CharacterColour;
        }
        if (gunShade is not null)
        {
            gunShade.Color = _loadout.GunColour;
        }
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
        SetText(best, bestKills < 0 ? "Not played today" : string.Create(CultureInfo.InvariantCulture, $"Best today: {bestKills} kills"));
        SetText(action, Practice ? PracticeText : CountsText);
        ShowRank();
    }

    private void ShowRank()
    {
        if (rank is null || _loadout is null)
        {
            return;
        }
        string text;
        _ranked = false;
        if (_online is null || _online.Status == OnlineStatus.Offline)
        {
            // No server set, or none answering: there is no rank to tell.
            text = OfflineText;
        }
        else if (_online.Boards is not { } boards)
        {
            // Asked; the answer is on its way.
            text = string.Empty;
        }
        else
        {
            text = NoRankText;
            foreach (var board in boards)
            {
                if (board.Id == _loadout.Challenge.BoardId && board.Me is { } me)
                {
                    text = string.Create(CultureInfo.InvariantCulture, $"Rank {me.Rank} today");
                    _ranked = true;
                }
            }
        }
        rank.Text = text;
    }

    private static string[] Texts(int count, Func<int, string> make)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = make(i);
        }
        return texts;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
