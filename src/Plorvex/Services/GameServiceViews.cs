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
/// </summary>
public sealed class GameServiceViews : Component
{
    public const int CanvasOrder = 200;
    public const float EntryHeight = 96f;
    public const float EntryGap = 12f;
    public const int ScoresShown = 3;

    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Entry = new(1f, 0.88f, 0.92f);
    private static readonly Color Done = new(0.62f, 0.92f, 0.8f);
    private static readonly Color Faded = new(0.5f, 0.42f, 0.48f);

    public GameObject? screen;
    public Label? heading;
    public ScrollingList? list;
    public Button? close;

    private readonly List<Row> _entries = new();
    private IGameServiceClient? _client;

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
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 660f));
        var title = UiFactory.Label(panel.Transform, "Title", "Achievements", 44f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(700f, 60f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));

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

        var views = owner.AddComponent<GameServiceViews>(v =>
        {
            v.screen = root.GameObject;
            v.heading = title;
            v.list = scroller;
            v.close = closeButton;
        });
        closeButton.OnClick.AddListener(views.Close);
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
        var rows = new List<(string, string, string, bool)>();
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
        Open("Leaderboards", rows);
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
    }

    protected override void OnDestroy()
    {
        if (_client is not null)
        {
            _client.AchievementsViewRequested -= ShowAchievements;
            _client.LeaderboardsViewRequested -= ShowLeaderboards;
            _client = null;
        }
    }

    private void Open(string title, List<(string Title, string Detail, string Status, bool Highlight)> rows)
    {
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
            _entries.Add(BuildEntry(content.Transform, i, rows[i].Title, rows[i].Detail, rows[i].Status, rows[i].Highlight));
        }
        var height = rows.Count == 0 ? 0f : rows.Count * (EntryHeight + EntryGap) - EntryGap;
        content.SizeDelta = new Vector2(0f, height);
        list.ContentHeight = height;
        screen.SetActive(true);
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

    private static Row BuildEntry(Transform parent, int index, string title, string detail, string status, bool highlight)
    {
        var button = UiFactory.Button(parent, "Entry " + index, string.Empty, highlight ? Done : Entry);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(-16f, EntryHeight);
        rect.AnchoredPosition = new Vector2(8f, index * (EntryHeight + EntryGap));

        var name = UiFactory.Label(button.Transform, "Title", title, 30f, UiFactory.Ink, TextAlignment.Left);
        name.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 10f, right: 180f, bottom: EntryHeight - 52f);
        var line = UiFactory.Label(button.Transform, "Detail", detail, 24f, Faded, TextAlignment.Left);
        line.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 52f, right: 180f, bottom: 10f);
        var state = UiFactory.Label(button.Transform, "Status", status, 30f, UiFactory.Ink, TextAlignment.Right);
        state.GetComponent<RectTransform>()!.Stretch(left: 600f, top: 0f, right: 24f, bottom: 0f);
        return new Row(button, name, line, state);
    }

    private sealed record Row(Button Button, Label Title, Label Detail, Label Status);
}
