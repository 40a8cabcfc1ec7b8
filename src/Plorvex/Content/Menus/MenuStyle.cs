using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>The menus' candy palette and the few shapes every screen is built from.</summary>
public static class MenuStyle
{
    public static readonly Color Ink = UiFactory.Ink;
    public static readonly Color Cream = new(1f, 0.97f, 0.92f);
    public static readonly Color Pink = new(1f, 0.55f, 0.72f);
    public static readonly Color Mint = new(0.55f, 0.92f, 0.78f);
    public static readonly Color Lemon = new(1f, 0.88f, 0.4f);
    public static readonly Color Lilac = new(0.76f, 0.66f, 1f);
    public static readonly Color Sky = new(0.56f, 0.8f, 1f);
    public static readonly Color Peach = new(1f, 0.74f, 0.56f);
    public static readonly Color Berry = new(0.86f, 0.24f, 0.52f);
    public static readonly Color Veil = new(0.16f, 0.06f, 0.16f, 0.55f);
    public static readonly Color Faded = new(0.45f, 0.36f, 0.45f);

    /// <summary>The least room, in canvas units, a card keeps from the window's edges when the window is small for it.</summary>
    public const float CardMargin = 16f;

    public static RectTransform Rect(Component component) => component.GetComponent<RectTransform>()!;

    /// <summary>A full-window modal overlay with a dim veil; the back key runs <paramref name="back"/>.</summary>
    public static RectTransform Overlay(Transform parent, string name, Action back)
    {
        var root = UiFactory.Node(parent, name);
        root.GameObject.AddComponent<UiScreen>().Back.AddListener(back);
        root.GameObject.AddComponent<Image>(i => i.Color = Veil);
        return root;
    }

    /// <summary>
    /// Lets the back key leave a whole screen the way its Back button does (not modal: the screen keeps no focus to
    /// itself, and an overlay open over it still takes the key first).
    /// </summary>
    public static void BackKeyPresses(RectTransform screen, Button back)
    {
        var keys = screen.GameObject.AddComponent<UiScreen>();
        keys.Modal = false;
        keys.Back.AddListener(back.Click);
    }

    /// <summary>A cream card with a coloured band along its top and a heading on the band.</summary>
    public static RectTransform Card(Transform parent, string name, string heading, Color band, Vector2 size, float headingSize = 40f)
    {
        var shadow = UiFactory.Panel(parent, name + " Shadow", new Color(0.3f, 0.1f, 0.25f, 0.25f));
        shadow.RaycastTarget = false;
        Rect(shadow).Place(new Vector2(0.5f, 0.5f), size, new Vector2(0f, 8f)).FitMargin = CardMargin;
        var card = UiFactory.Panel(parent, name, Cream);
        var rect = Rect(card).Place(new Vector2(0.5f, 0.5f), size);
        // On a canvas a large UI scale has made small, the card keeps to the window and its band to the card.
        rect.FitMargin = CardMargin;
        var top = UiFactory.Panel(card.Transform, "Band", band);
        var bandRect = Rect(top);
        bandRect.AnchorMin = Vector2.Zero;
        bandRect.AnchorMax = new Vector2(1f, 0f);
        bandRect.Pivot = new Vector2(0.5f, 0f);
        bandRect.SizeDelta = new Vector2(0f, 84f);
        bandRect.AnchoredPosition = Vector2.Zero;
        var title = UiFactory.Label(top.Transform, "Heading", heading, headingSize, Ink);
        Rect(title).Stretch(top: 4f);
        return rect;
    }

    /// <summary>
    /// A cream card with a coloured band and a heading, as tall as what is put in it: its children go one under
    /// another, centred, as wide as they ask and never wider than the card, which keeps to the window. Returns the
    /// card and its rows (to set their spacing).
    /// </summary>
    public static (RectTransform Card, FlowLayout Rows) FlowCard(Transform parent, string name, string heading, Color band, float width, float headingSize = 40f)
    {
        var card = UiFactory.Panel(parent, name, Cream);
        var rect = Rect(card).Place(new Vector2(0.5f, 0.5f), new Vector2(width, 1f));
        rect.FitMargin = CardMargin;
        var rows = card.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Align = new Vector2(0.5f, 0f);
            f.Spacing = new Vector2(0f, 16f);
            f.FitHeight = true;
        });
        var top = UiFactory.Panel(card.Transform, "Band", band);
        Rect(top).Place(Vector2.Zero, new Vector2(100000f, 84f));
        var title = UiFactory.Label(top.Transform, "Heading", heading, headingSize, Ink);
        Rect(title).Stretch(top: 4f, left: 8f, right: 8f);
        return (rect, rows);
    }

    /// <summary>A row of buttons, centred, that wraps where the room runs out; the last row of a <see cref="FlowCard"/>, with room under it.</summary>
    public static RectTransform ButtonRow(Transform card, float width)
    {
        var row = UiFactory.Node(card, "Buttons").Place(Vector2.Zero, new Vector2(width, 1f));
        row.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(80f, 16f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        // The card's bottom margin.
        UiFactory.Node(card, "Foot").Place(Vector2.Zero, new Vector2(1f, 8f));
        return row;
    }

    /// <summary>A big rounded button with an optional icon left of its text.</summary>
    public static Button Button(Transform parent, string name, string text, Color color, Action onClick, Vector2 anchor, Vector2 size,
        Vector2 position = default, string? icon = null, float fontSize = 32f, Vector2? pivot = null)
    {
        var button = UiFactory.Button(parent, name, text, color, onClick, fontSize);
        Rect(button).Place(anchor, size, position, pivot);
        if (icon is not null)
        {
            var sprite = parent.GameObject.World.Ui.Sprites.Get(icon);
            // A one-colour mark (an arrow) is drawn in the text's ink, so it shows on light buttons too.
            var image = UiFactory.Image(button.Transform, "Icon", sprite, IsMark(icon) ? Ink : Color.White);
            image.RaycastTarget = false;
            var side = MathF.Min(size.Y - 18f, 56f);
            Rect(image).Place(new Vector2(0f, 0.5f), new Vector2(side, side), new Vector2(18f, 0f), new Vector2(0f, 0.5f));
            var label = button.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
            label.Stretch(left: side + 20f, right: 12f);
        }
        return button;
    }

    private static bool IsMark(string sprite) =>
        sprite is SpriteLibrary.ArrowLeft or SpriteLibrary.ArrowRight or SpriteLibrary.ArrowUp or SpriteLibrary.ArrowDown or SpriteLibrary.Check;

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box,
        Vector2 position = default, TextAlignment alignment = TextAlignment.Center, Vector2? pivot = null)
    {
        var label = UiFactory.Label(parent, name, text, size, color, alignment);
        Rect(label).Place(anchor, box, position, pivot);
        return label;
    }

    public static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, float side, Vector2 position = default, Color? color = null)
    {
        var image = UiFactory.Image(parent, name, parent.GameObject.World.Ui.Sprites.Get(sprite), color ?? Color.White);
        image.RaycastTarget = false;
        Rect(image).Place(anchor, new Vector2(side, side), position, new Vector2(0.5f, 0.5f));
        return image;
    }
}
