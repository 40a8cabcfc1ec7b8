using System.Globalization;
using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// A small chart in its rectangle: a line through points or a row of bars, over two axes with round labels (0, half
/// and a round top on the side; the first and last point's names under it), one point marked, and ticks on the
/// bottom axis for events (the hits of a round, say). Data and labels are set rarely and copied in; drawing a frame
/// allocates nothing.
/// </summary>
public sealed class Chart : UiElement
{
    private Vector2[] _points = new Vector2[32];
    private float[] _ticks = new float[16];
    private string[] _barNames = new string[8];
    private int _count;
    private int _tickCount;
    private float _xMax = 1f;
    private float _yMax = 1f;
    private string _yTopLabel = "1";
    private string _yHalfLabel = "0.5";
    private string _xFirstLabel = string.Empty;
    private string _xLastLabel = string.Empty;
    private Sprite? _dot;
    private static readonly float[] RoundSteps = [1f, 2f, 5f, 10f];

    public Chart() => RaycastTarget = false;

    public ChartKind Kind { get; set; } = ChartKind.Line;
    public Color SeriesColor { get; set; } = new(0.85f, 0.25f, 0.5f);
    public Color AxisColor { get; set; } = new(0.35f, 0.28f, 0.34f);
    public Color GridColor { get; set; } = new(0.35f, 0.28f, 0.34f, 0.18f);
    public Color MarkColor { get; set; } = new(1f, 0.72f, 0.1f);
    public Color TickColor { get; set; } = new(0.9f, 0.15f, 0.15f);
    public Color LabelColor { get; set; } = new(0.35f, 0.28f, 0.34f);

    /// <summary>Text size of the axis labels, in canvas units.</summary>
    public float LabelSize { get; set; } = 18f;

    /// <summary>The line's (or a bar gap's) thickness, in canvas units.</summary>
    public float Thickness { get; set; } = 3f;

    /// <summary>The point drawn larger, in <see cref="MarkColor"/>; -1 for none.</summary>
    public int MarkedIndex { get; set; } = -1;

    public int Count => _count;

    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);

    public ReadOnlySpan<float> Ticks => _ticks.AsSpan(0, _tickCount);

    public string TopLabel => _yTopLabel;

    /// <summary>
    /// One value per step (rounds, say): point i sits at x = i. <paramref name="firstName"/> and <paramref name="lastName"/>
    /// are written under the first and last point.
    /// </summary>
    public void SetSeries(ReadOnlySpan<float> values, string firstName, string lastName)
    {
        Grow(ref _points, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            _points[i] = new Vector2(i, Clean(values[i]));
        }
        _count = values.Length;
        _xMax = Math.Max(1, values.Length - 1);
        _xFirstLabel = firstName;
        _xLastLabel = lastName;
        Rescale();
    }

    /// <summary>Points at their own x from 0 to <paramref name="xMax"/> (seconds of a round, say), in order of x.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points, float xMax, string firstName, string lastName)
    {
        Grow(ref _points, points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            _points[i] = new Vector2(Math.Clamp(Clean(points[i].X), 0f, Math.Max(0f, xMax)), Clean(points[i].Y));
        }
        _count = points.Length;
        _xMax = xMax > 0f && float.IsFinite(xMax) ? xMax : 1f;
        _xFirstLabel = firstName;
        _xLastLabel = lastName;
        Rescale();
    }

    /// <summary>Event ticks on the bottom axis, at x values on the same scale as the points.</summary>
    public void SetTicks(ReadOnlySpan<float> xs)
    {
        Grow(ref _ticks, xs.Length);
        for (var i = 0; i < xs.Length; i++)
        {
            _ticks[i] = Math.Clamp(Clean(xs[i]), 0f, _xMax);
        }
        _tickCount = xs.Length;
    }

    /// <summary>The names under the bars (with <see cref="ChartKind.Bars"/>), one per value.</summary>
    public void SetBarNames(ReadOnlySpan<string> names)
    {
        Grow(ref _barNames, names.Length);
        names.CopyTo(_barNames);
    }

    /// <summary>The smallest round number (1, 2 or 5 times a power of ten) at or above <paramref name="value"/>.</summary>
    public static float RoundUp(float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            return 1f;
        }
        var power = MathF.Pow(10f, MathF.Floor(MathF.Log10(value)));
        foreach (var step in RoundSteps)
        {
            if (step * power >= value * 0.9999f)
            {
                return step * power;
            }
        }
        return 10f * power;
    }

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        var label = LabelSize * scale;
        var left = label * 3.2f;
        var bottom = label * 1.5f;
        var plot = new UiRect(rect.X + left, rect.Y + label * 0.6f, Math.Max(1f, rect.Width - left - label * 0.8f), Math.Max(1f, rect.Height - bottom - label * 0.6f));
        var line = Math.Max(1f, Thickness * scale);

        // Grid at half height, then the axes over it.
        list.AddSprite(new UiRect(plot.X, plot.Y + plot.Height * 0.5f, plot.Width, Math.Max(1f, scale)), null, GridColor, scale);
        list.AddSprite(new UiRect(plot.X, plot.Y, plot.Width, Math.Max(1f, scale)), null, GridColor, scale);
        list.AddSprite(new UiRect(plot.X - line * 0.5f, plot.Y, line, plot.Height), null, AxisColor, scale);
        list.AddSprite(new UiRect(plot.X, plot.Y + plot.Height - line * 0.5f, plot.Width, line), null, AxisColor, scale);

        var side = new UiRect(rect.X, 0f, left - label * 0.3f, label * 1.2f);
        list.AddText(side with { Y = plot.Y - label * 0.6f }, _yTopLabel, label, LabelColor, TextAlignment.Right, false);
        list.AddText(side with { Y = plot.Y + plot.Height * 0.5f - label * 0.6f }, _yHalfLabel, label, LabelColor, TextAlignment.Right, false);
        list.AddText(side with { Y = plot.Y + plot.Height - label * 0.6f }, "0", label, LabelColor, TextAlignment.Right, false);

        if (Kind == ChartKind.Bars)
        {
            EmitBars(list, plot, label, line, scale);
        }
        else
        {
            EmitLine(list, plot, label, line, scale);
        }
    }

    private void EmitLine(UiDrawList list, UiRect plot, float label, float line, float scale)
    {
        var under = new UiRect(0f, plot.Y + plot.Height + label * 0.2f, plot.Width * 0.5f, label * 1.2f);
        // Two names that would run into each other: the last (the span's length, say) says more.
        if ((_xFirstLabel.Length + _xLastLabel.Length + 1) * label * 0.62f <= plot.Width)
        {
            list.AddText(under with { X = plot.X }, _xFirstLabel, label, LabelColor, TextAlignment.Left, false);
        }
        list.AddText(under with { X = plot.X + plot.Width * 0.5f }, _xLastLabel, label, LabelColor, TextAlignment.Right, false);
        for (var i = 0; i < _tickCount; i++)
        {
            var x = plot.X + _ticks[i] / _xMax * plot.Width;
            list.AddSprite(new UiRect(x - line * 0.5f, plot.Y + plot.Height - label * 0.7f, line, label * 0.7f), null, TickColor, scale);
        }
        for (var i = 1; i < _count; i++)
        {
            list.AddLine(At(plot, _points[i - 1]), At(plot, _points[i]), SeriesColor, line);
        }
        _dot ??= GameObject.World.Ui.Sprites.Get(SpriteLibrary.Circle);
        var size = line * 2.4f;
        for (var i = 0; i < _count; i++)
        {
            var marked = i == MarkedIndex;
            var d = marked ? size * 2f : size;
            var p = At(plot, _points[i]);
            // Many points make a line of their own; a dot is kept for the marked one.
            if (marked || _count <= 40)
            {
                list.AddSprite(new UiRect(p.X - d * 0.5f, p.Y - d * 0.5f, d, d), _dot, marked ? MarkColor : SeriesColor, scale);
            }
        }
    }

    private void EmitBars(UiDrawList list, UiRect plot, float label, float line, float scale)
    {
        if (_count == 0)
        {
            return;
        }
        var slot = plot.Width / _count;
        var gap = Math.Min(slot * 0.3f, line * 6f);
        for (var i = 0; i < _count; i++)
        {
            var height = _points[i].Y / _yMax * plot.Height;
            var x = plot.X + i * slot + gap * 0.5f;
            list.AddSprite(new UiRect(x, plot.Y + plot.Height - height, slot - gap, height), null, i == MarkedIndex ? MarkColor : SeriesColor, scale);
            if (_barNames[i] is { Length: > 0 } name)
            {
                list.AddText(new UiRect(plot.X + i * slot, plot.Y + plot.Height + label * 0.2f, slot, label * 1.2f), name, label, LabelColor, TextAlignment.Center, false);
            }
        }
    }

    private Vector2 At(UiRect plot, Vector2 point) =>
        new(plot.X + point.X / _xMax * plot.Width, plot.Y + plot.Height - Math.Clamp(point.Y / _yMax, 0f, 1f) * plot.Height);

    private void Rescale()
    {
        var max = 0f;
        for (var i = 0; i < _count; i++)
        {
            max = Math.Max(max, _points[i].Y);
        }
        _yMax = RoundUp(max);
        _yTopLabel = Number(_yMax);
        _yHalfLabel = Number(_yMax * 0.5f);
    }

    private static string Number(float value) =>
        value >= 10_000f ? (value / 1000f).ToString("0.#", CultureInfo.CurrentCulture) + "k" : value.ToString("0.##", CultureInfo.CurrentCulture);

    private static float Clean(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }
}
