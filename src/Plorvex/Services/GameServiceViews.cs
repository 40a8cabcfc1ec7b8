using System.Globalization;
using System.Numerics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Services;

/// <summary>
/// The game service's in-game views, opened by its view requests: the achievements with the player's progress,
/// and every leaderboard with its best scores. Each is a scrolling list that keyboard and gamepad walk entry by
/// entry, with a close control (and Escape). It lives on the game-service wrapper's object and serves only there.
/// <para>Against a shared game server the leaderboards show each board's top ten and the player's own rank, a line
/// saying whether the server answers ("offline" shows the bests kept on this machine), and the player's display
/// name to change: typed with the keyboard, saved with Enter or the Save control, refused as the server would.</para>
/// </summary>
public sealed class GameServiceViews : Component
{
    public const int CanvasOrder = 200;
    public const float EntryHeight = 96f;
    public const float EntryGap = 12f;
    public const int ScoresShown = 3;
    public const float BoardEntryHeight = 200f;
    public const string OfflineText = "Offline: your bests on this machine";
    public const string ConnectingText = "Connecting to the game server...";
    public const string SlowingDownText = "The game server is busy: your bests on this machine";

    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Entry = new(1f, 0.88f, 0.92f);
    private static readonly Color Done = new(0.62f, 0.92f, 0.8f);
    private static readonly Color Faded = new(0.5f, 0.42f, 0.48f);

    public GameObject? screen;
    public Label? heading;
    public ScrollingList? list;
    public Button? close;
    public Label? statusLine;
    public GameObject? nameRow;
    public TextField? nameField;
    public Button? saveName;
    public Label? nameMessage;

    private readonly List<Row> _entries = new();
    private IGameServiceClient? _client;
    private IOnlineGameService? _online;
    private bool _showingBoards;

    /// <summary>Builds both views (one screen, filled on opening) under <paramref name="owner"/>, hidden.</summary>
    public static GameServiceViews AddTo(GameObject owner)
    {
        var world = owner.World;
        var canvas = UiFactory.Canvas(world, "Game Service Canvas", CanvasOrder);
        canvas.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var root = UiFactory.Node(canvas.Transform, "Game Service Screen");
        root.GameObject.AddComponent<UiScreen>();
        root.GameObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.05f, 0.1f, 0.55f));
        var panel = UiFactory.Panel(root.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 660f)).FitMargin = 16f;
        var title = UiFactory.Label(panel.Transform, "Title", "Achievements", 44f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(700f, 60f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));

        var status = UiFactory.Label(panel.Transform, "Status", string.Empty, 24f, Faded);
        status.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(780f, 28f), new Vector2(0f, 78f), new Vector2(0.5f, 0f));

        var viewport = UiFactory.Node(panel.Transform, "Viewport").Stretch(left: 36f, top: 96f, right: 36f, bottom: 116f);
        viewport.GameObject.AddComponent<RectMask>();
        // Something to hit, so a drag anywhere in the list scrolls it.
        viewport.GameObject.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0.35f));
        var content = UiFactory.Node(viewport.Transform, "Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var scroller = viewport.GameObject.AddComponent<ScrollingList>(s => s.Content = content);

        var closeButton = UiFactory.Button(panel.Transform, "Close", "Close", new Color(1f, 0.62f, 0.74f));
        closeButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(260f, 68f), new Vector2(0f, -28f), new Vector2(0.5f, 1f));

        // The display name, shown with the leaderboards of a shared server only.
        var row = UiFactory.Node(panel.Transform, "Name Row");
        row.Place(new Vector2(0.5f, 1f), new Vector2(788f, 64f), new Vector2(0f, -112f), new Vector2(0.5f, 1f));
        var fieldImage = UiFactory.Panel(row.Transform, "Name", Color.White);
        fieldImage.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(400f, 60f), Vector2.Zero, new Vector2(0f, 0.5f));
        var fieldText = UiFactory.Label(fieldImage.Transform, "Text", string.Empty, 26f, UiFactory.Ink, TextAlignment.Left);
        fieldText.GetComponent<RectTransform>()!.Stretch(left: 16f, top: 0f, right: 12f, bottom: 0f);
        var field = fieldImage.GameObject.AddComponent<TextField>(f =>
        {
            f.TextLabel = fieldText;
            f.Placeholder = "Your name on the boards";
            f.MaxLength = 20;
        });
        var save = UiFactory.Button(row.Transform, "Save Name", "Save name", new Color(0.62f, 0.92f, 0.8f), fontSize: 26f);
        save.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(170f, 60f), new Vector2(412f, 0f), new Vector2(0f, 0.5f));
        var message = UiFactory.Label(row.Transform, "Message", string.Empty, 24f, Faded, TextAlignment.Left);
        message.Wrap = true;
        message.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(200f, 64f), new Vector2(592f, 0f), new Vector2(0f, 0.5f));
        row.GameObject.SetActive(false);

        var views = owner.AddComponent<GameServiceViews>(v =>
        {
            v.screen = root.GameObject;
            v.heading = title;
            v.list = scroller;
            v.close = closeButton;
            v.statusLine = status;
            v.nameRow = row.GameObject;
            v.nameField = field;
            v.saveName = save;
            v.nameMessage = message;
        });
        closeButton.OnClick.AddListener(views.Close);
        save.OnClick.AddListener(views.SaveName);
        field.OnSubmit.AddListener(views.SaveName);
        root.GameObject.GetComponent<UiScreen>()!.Back.AddListener(views.Close);
        root.GameObject.SetActive(false);
        return views;
    }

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
        _showingBoards = false;
        ShowOnlineParts(false);
        var rows = new List<(string, string, string, bool)>();
        foreach (var a in _client.LoadAchievements())
        {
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
            nameField!.Text = online.OnlineName ?? string.Empty;
            nameMessage!.Text = string.Empty;
            // What is known now, then the server's answer when it comes (BoardsChanged).
            FillBoards(select: true);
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
        var name = nameField.Text.Trim();
        if (online.CheckName(name) is { } refusal)
        {
            nameMessage.Text = refusal;
            return;
        }
        nameMessage.Text = "Saving...";
        online.Rename(name, reason =>
        {
            if (nameMessage is null)
            {
                return;
            }
            nameMessage.Text = reason ?? "Saved.";
            if (reason is null && IsOpen && _showingBoards)
            {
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
            var detail = new System.Text.StringBuilder();
            for (var i = 0; i < scores.Count; i++)
            {
                detail.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "    " : "")}{i + 1}. {scores[i].PlayerName} {scores[i].Score}");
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
        statusLine!.Text = online.OnlineName is { } name ? $"Online as {name}" : "Online";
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
        if (IsOpen && _showingBoards)
        {
            FillBoards(select: false);
        }
    }

    private void ShowOnlineParts(bool show)
    {
        nameRow?.SetActive(show);
        statusLine!.Text = string.Empty;
        // Room for the name row under the list.
        list?.GetComponent<RectTransform>()?.Stretch(left: 36f, top: 112f, right: 36f, bottom: show ? 196f : 116f);
    }

    public void Close()
    {
        screen?.SetActive(false);
    }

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
        if (screen is null || list?.Content is not { } content)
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
            _entries.Add(BuildEntry(content.Transform, i, rows[i].Title, rows[i].Detail, rows[i].Status, rows[i].Highlight, entryHeight));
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

    private static Row BuildEntry(Transform parent, int index, string title, string detail, string status, bool highlight, float entryHeight)
    {
        var button = UiFactory.Button(parent, "Entry " + index, string.Empty, highlight ? Done : Entry);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(-16f, entryHeight);
        rect.AnchoredPosition = new Vector2(8f, index * (entryHeight + EntryGap));

        var tall = entryHeight > EntryHeight;
        var name = UiFactory.Label(button.Transform, "Title", title, 30f, UiFactory.Ink, TextAlignment.Left);
        name.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 10f, right: tall ? 240f : 180f, bottom: entryHeight - 52f);
        var state = UiFactory.Label(button.Transform, "Status", status, tall ? 26f : 30f, UiFactory.Ink, TextAlignment.Right);
        Label line;
        if (tall)
        {
            // A top ten in two columns of five under the title, the player's own place at the top right.
            // Held to the right edge at its own width, so a narrow entry (a large UI scale) keeps it whole.
            state.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(268f, 42f), new Vector2(-24f, 10f), new Vector2(1f, 0f));
            var lines = detail.Split('\n');
            line = Column(button.Transform, "Detail", string.Join('\n', lines.Take(5)), 24f, 52f);
            Column(button.Transform, "Detail More", string.Join('\n', lines.Skip(5)), 400f, 52f);
        }
        else
        {
            state.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(148f, entryHeight), new Vector2(-24f, 0f), new Vector2(1f, 0.5f));
            line = UiFactory.Label(button.Transform, "Detail", detail, 24f, Faded, TextAlignment.Left);
            line.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 52f, right: 180f, bottom: 10f);
        }
        return new Row(button, name, line, state);
    }

    private static Label Column(Transform parent, string name, string text, float left, float top)
    {
        var column = UiFactory.Label(parent, name, text, 22f, UiFactory.Ink, TextAlignment.Left);
        column.Wrap = true;
        column.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 5 * 28f), new Vector2(left, top), Vector2.Zero);
        return column;
    }

    private sealed record Row(Button Button, Label Title, Label Detail, Label Status);
}
