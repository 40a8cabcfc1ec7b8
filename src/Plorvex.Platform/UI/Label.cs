using System.Globalization;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>A text label: its text, size in canvas units, colour, alignment and whether it wraps at its width.</summary>
public sealed class Label : UiElement
{
    private string _text = string.Empty;
    private long _shownNumber = long.MinValue;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }
            _text = value;
            _shownNumber = long.MinValue;
            Version++;
        }
    }

    /// <summary>Counts changes of <see cref="Text"/>; a write of the same text does not count.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Wrap { get; set; }

    /// <summary>Shows a whole number, making a new string only when the number changes (for per-frame counters).</summary>
    public void SetNumber(long value)
    {
        if (value == _shownNumber && _text.Length > 0)
        {
            return;
        }
        Text = value.ToString(CultureInfo.CurrentCulture);
        _shownNumber = value;
    }

    /// <summary>The text's lines at the label's width, measured with the approximate metric used without a window.</summary>
    public int MeasureLines(Span<TextLine> lines)
    {
        var rect = GetComponent<RectTransform>()?.Rect ?? default;
        var metrics = new ApproximateGlyphMetrics(FontSize);
        return TextLayout.BreakLines(_text, rect.Width, Wrap, ref metrics, lines);
    }

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        if (_text.Length == 0 || Color.A <= 0f)
        {
            return;
        }
        list.AddText(rect, _text, FontSize * scale, Shade(Color, VisualState), Alignment, Wrap);
    }
}
