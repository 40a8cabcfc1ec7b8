using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Places the children of its object in rows, in child order, starting a new row where the next child would pass
/// the box's right edge: a row of buttons becomes a column when the window is narrow, a grid of equal cells takes as
/// many columns as the room holds, and a side panel placed after the content goes under it when both do not fit
/// side by side. A child's size is its <see cref="RectTransform.SizeDelta"/> (the parent's size plus it, on an axis
/// it stretches on), never wider than the box; its anchors, pivot and position are not used, its offset and scale
/// (animation) still are; a text that wraps is as tall as its lines. Rows go down from the top; what does not fit in the box's height reaches below it, so a
/// page that has room to grow grows down.
/// </summary>
public sealed class FlowLayout : Component
{
    /// <summary>Canvas units between two children of a row (x) and between rows (y).</summary>
    public Vector2 Spacing { get; set; } = new(16f, 16f);

    /// <summary>
    /// Where a row sits in the box's width (0 left, 0.5 centred, 1 right), and on the other axis where the rows sit in
    /// the box's height and a child shorter than its row sits in the row (0 top).
    /// </summary>
    public Vector2 Align { get; set; }

    /// <summary>Whether the children of a row widen, each by the same amount, until the row fills the box's width.</summary>
    public bool FillRows { get; set; }

    /// <summary>
    /// A grid's cell: when set, every child takes this size (its own is not used), the columns are as many as fit
    /// (at least one, at most <see cref="MaxColumns"/>), and with <see cref="FillRows"/> every cell widens alike.
    /// </summary>
    public Vector2? Cell { get; set; }

    /// <summary>Canvas units kept clear inside the box: x on the left and right, y at the top and bottom.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Whether a hidden child keeps its place (what comes after it stays where it is when it shows).</summary>
    public bool KeepsHiddenPlaces { get; set; }

    /// <summary>At most this many children to a row.</summary>
    public int MaxColumns { get; set; } = int.MaxValue;

    /// <summary>Whether a row's free room goes between its children (the first at the left edge, the last at the right).</summary>
    public bool Spread { get; set; }

    /// <summary>
    /// Whether a row runs from the right: the first child is the rightmost (a question's first, focused answer on
    /// the right, where the eye ends).
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>Whether the box's free height goes between the rows (the first at the top, the last at the bottom).</summary>
    public bool SpreadRows { get; set; }

    /// <summary>
    /// Whether the object's own box is as tall as its rows (from its pivot, so a bar anchored to the bottom grows up),
    /// and so is a child of an outer flow.
    /// </summary>
    public bool FitHeight { get; set; }

    /// <summary>
    /// Whether the children lie on one another in one place (pages of which one shows at a time), across as
    /// <see cref="Align"/> says, the rows as tall as the tallest child, shown or hidden: showing another page moves
    /// nothing that follows.
    /// </summary>
    public bool Stacked { get; set; }

    private readonly List<UiRect> _rects = new(16);
    private readonly List<int> _rowOf = new(16);

    /// <summary>
    /// Places the children of <paramref name="node"/> (this component's object) in <paramref name="box"/>; with
    /// <paramref name="inactive"/> the hidden ones take their place too. Read each one's place with <see cref="PlaceOf"/>.
    /// </summary>
    internal void Arrange(Transform node, UiRect box, bool inactive)
    {
        _rects.Clear();
        _rowOf.Clear();
        var count = node.ChildCount;
        for (var i = 0; i < count; i++)
        {
            _rects.Add(default);
            _rowOf.Add(0);
        }
        Rows(node, Inset(box), inactive, true);
    }

    private UiRect Inset(UiRect box) =>
        new(box.X + Padding.X, box.Y + Padding.Y, MathF.Max(0f, box.Width - 2f * Padding.X), MathF.Max(0f, box.Height - 2f * Padding.Y));

    /// <summary>How tall the rows of <paramref name="node"/>'s children are in a box <paramref name="width"/> wide.</summary>
    internal float Measure(Transform node, float width, bool inactive) =>
        Rows(node, new UiRect(0f, 0f, MathF.Max(0f, width - 2f * Padding.X), 0f), inactive, false) + 2f * Padding.Y;

    private float Rows(Transform node, UiRect box, bool inactive, bool place)
    {
        if (Stacked)
        {
            return Stack(node, box, inactive, place);
        }
        var count = node.ChildCount;
        var columns = Cell is { } cell ? Math.Clamp((int)((box.Width + Spacing.X) / (cell.X + Spacing.X)), 1, MaxColumns) : MaxColumns;
        var cellWidth = Cell is not null && FillRows ? (box.Width - (columns - 1) * Spacing.X) / columns : Cell?.X ?? 0f;
        var y = 0f;
        var first = 0;
        var rows = 0;
        while (first < count)
        {
            // One row: as many children as fit across, at least one.
            var width = 0f;
            var height = 0f;
            var taken = 0;
            var end = first;
            for (; end < count; end++)
            {
                if (!Takes(node, end, inactive))
                {
                    continue;
                }
                var size = SizeOf(node, end, box, cellWidth, inactive);
                var wider = width + (taken > 0 ? Spacing.X : 0f) + size.X;
                if (taken > 0 && (wider > box.Width + 0.01f || taken >= columns))
                {
                    break;
                }
                width = wider;
                height = MathF.Max(height, size.Y);
                taken++;
            }
            if (place && taken > 0)
            {
                var free = MathF.Max(0f, box.Width - width);
                var grow = FillRows && Cell is null ? free / taken : 0f;
                var gap = Spread && !FillRows && taken > 1 ? free / (taken - 1) : 0f;
                var x = grow > 0f || gap > 0f ? 0f : free * Align.X;
                for (var i = first; i < end; i++)
                {
                    if (!Takes(node, i, inactive))
                    {
                        continue;
                    }
                    var size = SizeOf(node, i, box, cellWidth, inactive);
                    var left = RightToLeft ? box.Width - x - size.X - grow : x;
                    _rects[i] = new UiRect(box.X + left, box.Y + y + (height - size.Y) * Align.Y, size.X + grow, size.Y);
                    _rowOf[i] = rows;
                    x += size.X + grow + Spacing.X + gap;
                }
            }
            if (taken > 0)
            {
                y += height + Spacing.Y;
                rows++;
            }
            first = end;
        }
        var used = MathF.Max(0f, y - Spacing.Y);
        if (place && rows > 0)
        {
            // Free height: between the rows, or before them all as the alignment says.
            var free = MathF.Max(0f, box.Height - used);
            var step = SpreadRows && rows > 1 ? free / (rows - 1) : 0f;
            var drop = step > 0f ? 0f : free * Align.Y;
            for (var i = 0; i < count; i++)
            {
                var r = _rects[i];
                _rects[i] = r with { Y = r.Y + drop + step * _rowOf[i] };
            }
        }
        return used;
    }

    private float Stack(Transform node, UiRect box, bool inactive, bool place)
    {
        var tallest = 0f;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).GameObject;
            if (child.IsDestroyed || child.GetComponent<RectTransform>() is null)
            {
                continue;
            }
            var size = SizeOf(node, i, box, Cell?.X ?? 0f, inactive);
            if (place)
            {
                _rects[i] = new UiRect(box.X + (box.Width - size.X) * Align.X, box.Y, size.X, size.Y);
            }
            tallest = MathF.Max(tallest, size.Y);
        }
        return tallest;
    }

    /// <summary>Where the last <see cref="Arrange"/> put child <paramref name="index"/>.</summary>
    internal UiRect PlaceOf(int index) => index < _rects.Count ? _rects[index] : default;

    private bool Takes(Transform node, int index, bool inactive)
    {
        var child = node.GetChild(index).GameObject;
        return (child.ActiveSelf || inactive || KeepsHiddenPlaces) && !child.IsDestroyed && child.GetComponent<RectTransform>() is not null;
    }

    private Vector2 SizeOf(Transform node, int index, UiRect box, float cellWidth, bool inactive)
    {
        var child = node.GetChild(index);
        var rect = child.GameObject.GetComponent<RectTransform>()!;
        var size = Cell is { } cell
            ? new Vector2(cellWidth, cell.Y)
            : box.Size * (rect.AnchorMax - rect.AnchorMin) + rect.SizeDelta;
        var width = MathF.Min(MathF.Max(0f, size.X), box.Width);
        if (child.GameObject.GetComponent<FlowLayout>() is { Enabled: true, FitHeight: true } inner)
        {
            return new Vector2(width, inner.Measure(child, width, inactive));
        }
        if (child.GameObject.GetComponent<Label>() is { Enabled: true, Wrap: true } label)
        {
            // A text that wraps is as tall as its lines in the width it gets.
            var metrics = new ApproximateGlyphMetrics(label.FontSize);
            Span<TextLine> lines = stackalloc TextLine[16];
            var count = TextLayout.BreakLines(label.Text, width, true, ref metrics, lines);
            return new Vector2(width, MathF.Max(size.Y, count * metrics.LineHeight));
        }
        return new Vector2(width, MathF.Max(0f, size.Y));
    }
}
