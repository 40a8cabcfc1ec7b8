using System.Globalization;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>A text label: its text, size in canvas units, colour, alignment and whether it wraps at its width.</summary>
public sealed class Label : UiElement
{
    private string _text = string.Empty;
    private long _shownNumber = long.MinValue;
    private float _shownFloat;
    private bool _showsFloat;
    // Whole numbers a HUD shows most (health, shield, ammo), each made once for the whole run.
    private static readonly string?[] SmallWholeNumbers = new string?[1000];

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
            _showsFloat = false;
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

    /// <summary>
    /// Shows a number in its shortest general form, whatever the player's language (100 as "100", 12.5 as "12.5"),
    /// without making a string when the number is unchanged or a whole number below 1,000.
    /// </summary>
    public void SetNumber(float value)
    {
        if (_showsFloat && value.Equals(_shownFloat))
        {
            return;
        }
        if (value >= 0f && value < SmallWholeNumbers.Length && value == MathF.Floor(value))
        {
            var index = (int)value;
            Text = SmallWholeNumbers[index] ??= index.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Text = value.ToString(CultureInfo.InvariantCulture);
        }
        _shownFloat = value;
        _showsFloat = true;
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
