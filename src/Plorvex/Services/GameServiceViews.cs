using System.Globalization;
using System.Numerics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Services;

/// <summary>
/// The game service's in-game views, opened by its view requests: the achievements with the player's progress,
/// and every leaderboard with its best scores. Each is a scrolling list that keyboard and gamepad walk entry by
/// entry, with a close control (and Escape). It lives on the game-service wrapper's object and serves only there;
/// the screen and its entries are laid out by the content's game-service screen.
/// <para>Against a shared game server the leaderboards show each board's top ten and the player's own rank, a line
/// saying whether the server answers ("offline" shows the bests kept on this machine), and the player's display
/// name to change: typed with the keyboard, saved with Enter or the Save control, refused as the server would.</para>
/// </summary>
public sealed class GameServiceViews : Component
{
    public const float EntryHeight = 96f;
    public const float EntryGap = 12f;
    public const int ScoresShown = 3;
    public const float BoardEntryHeight = 200f;
    public const string OfflineText = "Offline: your bests on this machine";
    public const string ConnectingText = "Connecting to the game server...";
    public const string HiddenText = "The game's operators have hidden you from the boards";
    public const string SlowingDownText = "The game server is busy: your bests on this machine";

    public GameObject? screen;
    public Label? heading;
    public ScrollingList? list;
    public Button? close;
    public Label? statusLine;
    public GameObject? nameRow;
    public TextField? nameField;
    public Button? saveName;
    public Label? nameMessage;
    /// <summary>Makes an empty entry of the list: its parent, its index, its height and whether it is highlighted.</summary>
    public Func<Transform, int, float, bool, GameServiceEntry>? entryLayout;
    /// <summary>The list's insets (left, top, right, bottom) in its panel, without and with the name row under it.</summary>
    public (float Left, float Top, float Right, float Bottom) listInsets;
    public (float Left, float Top, float Right, float Bottom) listInsetsWithName;

    private readonly List<GameServiceEntry> _entries = new();
    private IGameServiceClient? _client;
    private IOnlineGameService? _online;
    private bool _showingBoards;

    public bool IsOpen => screen is { ActiveSelf: true };

    /// <summary>The texts of the entries on show, in order: title, detail, status.</summary>
    public IEnumerable<(string Title, string Detail, string Status)> EntryTexts()
    {
        foreach (var entry in _entries)
        {
            yield return (entry.Title.Text, entry.Detail.Text, entry.Status.Text);
        }
    }

    /// <summary>The entries' buttons, in order, for navigation.</summary>
    public IEnumerable<Button> EntryButtons()
    {
        foreach (var entry in _entries)
        {
            yield return entry.Button;
        }
    }

    public void ShowAchievements()
    {
        if (_client is null)
        {
            return;
        }
        // Cleared before the list is filled, so a late answer from the server cannot replace the
        // achievements with leaderboards.
        _showingBoards = false;
        ShowOnlineParts(false);
        var rows = new List<(string, string, string, bool)>();
        foreach (var a in _client.LoadAchievements())
        {
            // The order of the cases counts: a revealed achievement with steps must be caught
            // before the plain revealed one. One with 40 of 250 steps reads "40 / 250", one
            // without steps "Locked". Any other state hides the real title and description.
            rows.Add(a.State switch
            {
                AchievementState.Unlocked => (a.Title, a.Description, "Unlocked", true),
                AchievementState.Revealed when a.TotalSteps > 0 => (a.Title, a.Description,
                    string.Create(CultureInfo.InvariantCulture, $"{a.CurrentSteps} / {a.TotalSteps}"), false),
                AchievementState.Revealed => (a.Title, a.Description, "Locked", false),
                _ => ("Hidden achievement", "Keep playing to reveal it.", "?", false),
            });
        }
        Open("Achievements", rows);
    }

    public void ShowLeaderboards()
    {
        if (_client is null)
        {
            return;
        }
        _showingBoards = true;
        if (_online is { } online)
        {
            ShowOnlineParts(true);
            // Set on opening only. A refill through BoardsChanged leaves the field alone, so it
            // does not wipe a name the player is typing.
            nameField!.Text = online.OnlineName ?? string.Empty;
            nameMessage!.Text = string.Empty;
            // What is known now, then the server's answer when it comes (BoardsChanged).
            FillBoards(select: true);
            // Asked for after the screen is open: BoardsChanged ignores answers while it is
            // closed, so even an immediate one is shown.
            online.RequestBoards();
            return;
        }
        ShowOnlineParts(false);
        Open("Leaderboards", LocalBoardRows(), select: true);
    }

    /// <summary>The Save control and Enter in the name field: a name the server would refuse is refused here.</summary>
    public void SaveName()
    {
        if (_online is not { } online || nameField is null || nameMessage is null)
        {
            return;
        }
        // The trimmed name is what gets checked and sent, so spaces at either end never count.
        var name = nameField.Text.Trim();
        if (online.CheckName(name) is { } refusal)
        {
            nameMessage.Text = refusal;
            return;
        }
        nameMessage.Text = "Saving...";
        // The answer arrives through the callback, with null for success or the reason for a
        // refusal. By then the player may have closed the screen or gone to the achievements,
        // hence the tests inside.
        online.Rename(name, reason =>
        {
            if (nameMessage is null)
            {
                return;
            }
            nameMessage.Text = reason ?? "Saved.";
            if (reason is null && IsOpen && _showingBoards)
            {
                // Fetches the boards again so that they can show the new name.
                online.RequestBoards();
            }
        });
    }

    private List<(string, string, string, bool)> LocalBoardRows()
    {
        var rows = new List<(string, string, string, bool)>();
        if (_client is null)
        {
            return rows;
        }
        foreach (var board in _client.Leaderboards)
        {
            var scores = _client.LoadScores(board.Id, ScoresShown);
            if (scores.Count == 0)
            {
                rows.Add((board.Title, "No scores yet", "-", false));
                continue;
            }
            // Every score kept here is this player's own: the store's name for them ("Player") read as someone else's.
            var me = _online?.OnlineName is { Length: > 0 } chosen ? chosen : "You";
            var detail = new System.Text.StringBuilder();
            for (var i = 0; i < scores.Count; i++)
            {
                detail.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "    " : "")}{i + 1}. {me}  {scores[i].Score}");
            }
            rows.Add((board.Title, detail.ToString(), scores[0].Score.ToString(CultureInfo.InvariantCulture), true));
        }
        return rows;
    }

    /// <summary>The server's boards when it answered, else the local bests; the status line says which.</summary>
    private void FillBoards(bool select)
    {
        if (_online is not { } online)
        {
            return;
        }
        var boards = online.Boards;
        if (boards is null || online.Status is OnlineStatus.Offline or OnlineStatus.Connecting)
        {
            statusLine!.Text = online.Status switch
            {
                OnlineStatus.Offline => OfflineText,
                OnlineStatus.SlowingDown => SlowingDownText,
                _ => ConnectingText,
            };
            Open("Leaderboards", LocalBoardRows(), select);
            return;
        }
        statusLine!.Text = online.HiddenFromBoards
            ? HiddenText
            : online.OnlineName is { } name ? $"Online as {name}" : "Online";
        var rows = new List<(string, string, string, bool)>(boards.Count);
        foreach (var board in boards)
        {
            var status = board.Me is { } me ? string.Create(CultureInfo.InvariantCulture, $"You: #{me.Rank}  {me.Score}") : "You: -";
            if (board.Top.Count == 0)
            {
                rows.Add((board.Title, "No scores yet", status, false));
                continue;
            }
            var lines = new System.Text.StringBuilder();
            for (var i = 0; i < board.Top.Count; i++)
            {
                var entry = board.Top[i];
                lines.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "\n" : "")}{entry.Rank}. {entry.Name}{(entry.IsMe ? " (you)" : "")}  {entry.Score}");
            }
            rows.Add((board.Title, lines.ToString(), status, board.Me is not null));
        }
        Open("Leaderboards", rows, select, BoardEntryHeight);
    }

    private void BoardsChanged()
    {
        // A closed screen is not refilled; the next opening reads the service's boards afresh.
        if (IsOpen && _showingBoards)
        {
            // Selecting nothing anew keeps the scroll position, and leaves the focus alone when it
            // is outside the list, for example in the name field.
            FillBoards(select: false);
        }
    }

    private void ShowOnlineParts(bool show)
    {
        nameRow?.SetActive(show);
        statusLine!.Text = string.Empty;
        // Room for the name row under the list.
        var (left, top, right, bottom) = show ? listInsetsWithName : listInsets;
        list?.GetComponent<RectTransform>()?.Stretch(left, top, right, bottom);
    }

    public void Close()
    {
        screen?.SetActive(false);
    }

    /// <summary>
    /// Runs to good effect only after the wrapper's own Start has set gps and platform; before that
    /// the test below fails and nothing is subscribed.
    /// </summary>
    protected override void Start()
    {
        // Only the live wrapper's object serves; a copy is on its way out.
        if (GPSAuthentication.gps?.GameObject != GameObject || GPSAuthentication.platform is not { } client)
        {
            return;
        }
        _client = client;
        client.AchievementsViewRequested += ShowAchievements;
        client.LeaderboardsViewRequested += ShowLeaderboards;
        _online = World.Services.Get<IOnlineGameService>();
        if (_online is not null)
        {
            _online.BoardsChanged += BoardsChanged;
        }
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the very objects Start subscribed to, not from the static platform,
        // which may have been reset meanwhile. Without this their events would go on calling a
        // destroyed component.
        if (_client is not null)
        {
            _client.AchievementsViewRequested -= ShowAchievements;
            _client.LeaderboardsViewRequested -= ShowLeaderboards;
            _client = null;
        }
        if (_online is not null)
        {
            _online.BoardsChanged -= BoardsChanged;
            _online = null;
        }
    }

    private void Open(string title, List<(string Title, string Detail, string Status, bool Highlight)> rows, bool select = true, float entryHeight = EntryHeight)
    {
        // A refill while open keeps the place of the selection.
        var selected = -1;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Button.IsSelected)
            {
                selected = i;
            }
        }
        if (screen is null || list?.Content is not { } content || entryLayout is null)
        {
            return;
        }
        foreach (var old in _entries)
        {
            World.Destroy(old.Button.GameObject);
        }
        _entries.Clear();
        heading!.Text = title;
        for (var i = 0; i < rows.Count; i++)
        {
            _entries.Add(Fill(entryLayout(content.Transform, i, entryHeight, rows[i].Highlight), rows[i].Title, rows[i].Detail, rows[i].Status));
        }
        var height = rows.Count == 0 ? 0f : rows.Count * (entryHeight + EntryGap) - EntryGap;
        content.SizeDelta = new Vector2(0f, height);
        list.ContentHeight = height;
        screen.SetActive(true);
        if (!select)
        {
            if (selected >= 0 && _entries.Count > 0)
            {
                _entries[Math.Min(selected, _entries.Count - 1)].Button.Select();
            }
            return;
        }
        list.Reset();
        if (_entries.Count > 0)
        {
            _entries[0].Button.Select();
        }
        else
        {
            close?.Select();
        }
    }

    private static GameServiceEntry Fill(GameServiceEntry entry, string title, string detail, string status)
    {
        entry.Title.Text = title;
        entry.Status.Text = status;
        if (entry.DetailMore is { } more)
        {
            // A top ten in two columns of five.
            var lines = detail.Split('\n');
            entry.Detail.Text = string.Join('\n', lines.Take(5));
            more.Text = string.Join('\n', lines.Skip(5));
        }
        else
        {
            entry.Detail.Text = detail;
        }
        return entry;
    }
}
