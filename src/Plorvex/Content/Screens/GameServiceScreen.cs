using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Plorvex.Services;

namespace Plorvex.Content.Screens;

/// <summary>
/// The game service's screen, built onto the game-service wrapper's object: a panel with a title, a status line, a
/// scrolling list of entries, the display-name row of a shared server and a close control, hidden until a view
/// opens; and the entries of its lists (an achievement, a board's bests, or a board's top ten in two columns).
/// </summary>
public static class GameServiceScreen
{
    /// <summary>Above the settings screen, below the video.</summary>
    public const int CanvasOrder = 200;

    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Plain = new(1f, 0.88f, 0.92f);
    private static readonly Color Done = new(0.62f, 0.92f, 0.8f);
    private static readonly Color Faded = new(0.5f, 0.42f, 0.48f);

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
            v.entryLayout = Entry;
            v.listInsets = (36f, 112f, 36f, 116f);
            v.listInsetsWithName = (36f, 112f, 36f, 196f);
        });
        closeButton.OnClick.AddListener(views.Close);
        save.OnClick.AddListener(views.SaveName);
        field.OnSubmit.AddListener(views.SaveName);
        root.GameObject.GetComponent<UiScreen>()!.Back.AddListener(views.Close);
        root.GameObject.SetActive(false);
        return views;
    }

    /// <summary>An empty entry at <paramref name="index"/> of the list: a tall one holds a top ten in two columns.</summary>
    public static GameServiceEntry Entry(Transform parent, int index, float entryHeight, bool highlight)
    {
        var button = UiFactory.Button(parent, "Entry " + index, string.Empty, highlight ? Done : Plain);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(-16f, entryHeight);
        rect.AnchoredPosition = new Vector2(8f, index * (entryHeight + GameServiceViews.EntryGap));

        var tall = entryHeight > GameServiceViews.EntryHeight;
        var name = UiFactory.Label(button.Transform, "Title", string.Empty, 30f, UiFactory.Ink, TextAlignment.Left);
        name.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 10f, right: tall ? 240f : 180f, bottom: entryHeight - 52f);
        var state = UiFactory.Label(button.Transform, "Status", string.Empty, tall ? 26f : 30f, UiFactory.Ink, TextAlignment.Right);
        if (tall)
        {
            // The player's own place at the top right, held to the right edge at its own width, so a narrow entry
            // (a large UI scale) keeps it whole.
            state.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(268f, 42f), new Vector2(-24f, 10f), new Vector2(1f, 0f));
            return new GameServiceEntry(button, name, Column(button.Transform, "Detail", 24f, 52f), Column(button.Transform, "Detail More", 400f, 52f), state);
        }
        state.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(148f, entryHeight), new Vector2(-24f, 0f), new Vector2(1f, 0.5f));
        var line = UiFactory.Label(button.Transform, "Detail", string.Empty, 24f, Faded, TextAlignment.Left);
        line.GetComponent<RectTransform>()!.Stretch(left: 24f, top: 52f, right: 180f, bottom: 10f);
        return new GameServiceEntry(button, name, line, null, state);
    }

    private static Label Column(Transform parent, string name, float left, float top)
    {
        var column = UiFactory.Label(parent, name, string.Empty, 22f, UiFactory.Ink, TextAlignment.Left);
        column.Wrap = true;
        column.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 5 * 28f), new Vector2(left, top), Vector2.Zero);
        return column;
    }
}
