/*
 * Builds the save-conflict dialog under the hub object and returns the CloudSaveQuestion component
 * that works it. AddTo lays out the canvas, a dimmed backdrop and the panel, takes the two text
 * cards from Side, then gives the component its labels, buttons and screen node. The cards start
 * empty and the screen starts inactive, so nothing shows until the node is activated. A press on
 * either button ends in the component's Answer.
 */
using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The question when this computer's save and the cloud's both changed: the two side by side (coins, items owned,
/// total kills, last played, which device) and "Keep this computer's" / "Use the cloud save". Modal, above every
/// other screen; it has no way out but an answer, as either answer keeps the other save.
/// </summary>
public static class CloudSaveQuestionScreen
{
    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Mint = new(0.62f, 0.92f, 0.8f);
    private static readonly Color Sky = new(0.7f, 0.84f, 1f);

    public const float PanelWidth = 740f;
    public const float PanelHeight = 500f;

    public static CloudSaveQuestion AddTo(GameObject hub)
    {
        // The order is counted from the settings canvas, so moving that one up or down takes this
        // one along.
        var canvas = UiFactory.Canvas(hub.World, "Cloud Save Canvas", SettingsScreen.CanvasOrder + 20);
        canvas.Transform.SetParent(hub.Transform, worldPositionStays: false);
        var screen = UiFactory.Node(canvas.Transform, "Cloud Save Question");
        screen.GameObject.AddComponent<UiScreen>();
        screen.GameObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.05f, 0.1f, 0.6f));
        var panel = UiFactory.Panel(screen.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), Vector2.Zero).FitMargin = Menus.MenuStyle.CardMargin;
        var title = UiFactory.Label(panel.Transform, "Title", "Which save do you want?", 38f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(680f, 56f), new Vector2(0f, 18f), new Vector2(0.5f, 0f));
        var why = UiFactory.Label(panel.Transform, "Why", "This computer and another both played since they last agreed. The one you do not pick is kept.", 24f, UiFactory.Ink);
        why.Wrap = true;
        why.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(660f, 60f), new Vector2(0f, 74f), new Vector2(0.5f, 0f));

        // Cards and buttons share the offsets of 174 either side of the centre and a width of 320.
        // That leaves 28 between the two, and outer edges at 334, inside the panel's half width of
        // 370. Change offset and width together, for the buttons below as well.
        var local = Side(panel.Transform, "This Computer", -174f);
        var cloud = Side(panel.Transform, "Cloud", 174f);

        var keep = UiFactory.Button(panel.Transform, "Keep This Computers", "Keep this computer's", Mint, fontSize: 26f);
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(320f, 64f), new Vector2(-174f, -24f), new Vector2(0.5f, 1f));
        var use = UiFactory.Button(panel.Transform, "Use The Cloud Save", "Use the cloud save", Sky, fontSize: 26f);
        use.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(320f, 64f), new Vector2(174f, -24f), new Vector2(0.5f, 1f));

        // The component sits on the hub, not on the screen node, so hiding the screen does not
        // deactivate the object it lives on.
        var question = hub.AddComponent<CloudSaveQuestion>(q =>
        {
            q.screen = screen.GameObject;
            q.thisComputer = local;
            q.cloud = cloud;
            q.keepButton = keep;
            q.useButton = use;
        });
        // True stands for this computer's save, false for the cloud's.
        keep.OnClick.AddListener(() => question.Answer(true));
        use.OnClick.AddListener(() => question.Answer(false));
        screen.GameObject.SetActive(false);
        return question;
    }

    /// <summary>
    /// x is the distance of the card's centre from the panel's centre. The label comes back rather
    /// than the card, as its text is what changes later.
    /// </summary>
    private static Label Side(Transform panel, string name, float x)
    {
        var card = UiFactory.Panel(panel, name + " Card", Color.White);
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(320f, 236f), new Vector2(x, 142f), new Vector2(0.5f, 0f));
        var text = UiFactory.Label(card.Transform, name + " Side", string.Empty, 26f, UiFactory.Ink, TextAlignment.Left);
        text.Wrap = true;
        text.GetComponent<RectTransform>()!.Stretch(left: 18f, top: 12f, right: 12f, bottom: 12f);
        return text;
    }
}
