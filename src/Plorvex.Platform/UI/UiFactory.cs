using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>Short ways to build UI objects in scene builders: each makes a child object with a rect transform and its parts.</summary>
public static class UiFactory
{
    public static readonly Color Ink = new(0.24f, 0.12f, 0.2f);

    /// <summary>A canvas object at the scene root.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var gameObject = world.CreateObject(name);
        gameObject.AddComponent<RectTransform>();
        return gameObject.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty UI object under <paramref name="parent"/>, filling it.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var gameObject = parent.GameObject.World.CreateObject(name, parent);
        return gameObject.AddComponent<RectTransform>().Stretch();
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color)
    {
        var rect = Node(parent, name);
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
        });
    }

    /// <summary>A rounded panel from the built-in "panel" sprite.</summary>
    public static Image Panel(Transform parent, string name, Color color) =>
        Image(parent, name, parent.GameObject.World.Ui.Sprites.Get(SpriteLibrary.Panel), color);

    public static Label Label(Transform parent, string name, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var rect = Node(parent, name);
        // A text's box never reaches past its parent's: on a canvas a large UI scale has made small, it wraps or
        // shows where it is cut, rather than past the window's edge.
        rect.FitMargin = 0f;
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
        });
    }

    /// <summary>A rounded button with a centred label as its child 0.</summary>
    public static Button Button(Transform parent, string name, string text, Color color, Action? onClick = null, float fontSize = 30f)
    {
        var image = Panel(parent, name, color);
        var button = image.GameObject.AddComponent<Button>();
        Label(image.Transform, "Text", text, fontSize, Ink);
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A rounded on-screen control that is held (fire, turn), with a centred label as its child 0.</summary>
    public static HoldButton HoldButton(Transform parent, string name, string text, Color color, float fontSize = 30f)
    {
        var image = Panel(parent, name, color);
        var button = image.GameObject.AddComponent<HoldButton>();
        Label(image.Transform, "Text", text, fontSize, Ink);
        return button;
    }

    /// <summary>A slider with the given range; with <paramref name="onChanged"/> as its value-changed listener.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, bool wholeNumbers, float value, Action<float>? onChanged = null)
    {
        var rect = Node(parent, name);
        var slider = rect.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
            s.Value = value;
        });
        if (onChanged is not null)
        {
            slider.OnValueChanged.AddListener(onChanged);
        }
        return slider;
    }

    /// <summary>A toggle with a label as its child 0 (beside the box, or centred on a segment).</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn, ToggleStyle style = ToggleStyle.Checkbox, float fontSize = 28f)
    {
        var rect = Node(parent, name);
        var toggle = rect.GameObject.AddComponent<Toggle>(t =>
        {
            t.Style = style;
            t.SetIsOnWithoutNotify(isOn);
        });
        var label = Label(rect.Transform, "Text", text, fontSize, Ink, style == ToggleStyle.Checkbox ? TextAlignment.Left : TextAlignment.Center);
        if (style == ToggleStyle.Checkbox)
        {
            // Leave room for the box, which is at most Toggle.BoxSize wide.
            label.GetComponent<RectTransform>()!.Stretch(left: Plorvex.Platform.UI.Toggle.BoxSize + 14f);
        }
        return toggle;
    }
}
