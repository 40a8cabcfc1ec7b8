using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Coordinates are canvas units (the 1280×720 reference
/// layout), top-left origin, y downwards: anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right.
/// The anchors mark a box in the parent; <see cref="SizeDelta"/> is added to that box's size (so with equal anchors
/// it is the size itself) and <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> from its place in the box.
/// Children are the transform's children, in order.
/// <para>For animation, <see cref="Offset"/> and <see cref="Scale"/> move and scale the drawn box (and its children)
/// from where the layout put it, without changing the layout: a reward can fly to the coin counter and shrink while
/// its anchors stay as they are. <see cref="Position"/> is the drawn pivot in canvas units, the same space for every
/// object of a canvas, so one element can be sent to where another is drawn.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// When set, a box larger than its parent less this margin on each side is cut down to that and moved back
    /// inside it: a card keeps to a canvas a large UI scale has made small, and what is stretched in it lays out in
    /// what is left. A box that fits is where its anchors put it. A flow as tall as its rows keeps its height and
    /// starts at the top margin instead.
    /// </summary>
    public float? FitMargin { get; set; }

    /// <summary>Canvas units (of the parent's drawn space) the drawn box is moved from its laid-out place.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The drawn box's scale about its pivot, children included: the object's own <see cref="Transform.LocalScale"/> (x and y).</summary>
    public Vector2 Scale
    {
        get
        {
            var scale = Transform.LocalScale;
            return new Vector2(scale.X, scale.Y);
        }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>
    /// Where the pivot is drawn, in canvas units from the canvas's top-left corner: the laid-out pivot moved by
    /// <see cref="Offset"/> and by the parents' offsets and scales (as of the last layout pass). Setting it changes
    /// <see cref="Offset"/> only.
    /// </summary>
    public Vector2 Position
    {
        get => _parentMove + _parentScale * (_layoutPivot + Offset);
        set
        {
            var local = value - _parentMove;
            var offset = Offset;
            // A parent squashed to nothing on an axis leaves that axis where it is.
            Offset = new Vector2(
                _parentScale.X != 0f ? local.X / _parentScale.X - _layoutPivot.X : offset.X,
                _parentScale.Y != 0f ? local.Y / _parentScale.Y - _layoutPivot.Y : offset.Y);
        }
    }

    private Vector2 _layoutPivot;
    private Vector2 _parentScale = Vector2.One;
    private Vector2 _parentMove;

    /// <summary>Set by the layout pass: the laid-out pivot and how the parent's space is drawn.</summary>
    internal void Placed(Vector2 layoutPivot, Vector2 parentScale, Vector2 parentMove)
    {
        _layoutPivot = layoutPivot;
        _parentScale = parentScale;
        _parentMove = parentMove;
    }

    /// <summary>The laid-out rectangle in canvas units from the last layout pass (before offsets and scales).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The drawn rectangle in window pixels from the last layout pass (offsets and scales applied).</summary>
    public UiRect ScreenRect { get; internal set; }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="position"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>
    /// Computes this rectangle inside <paramref name="parent"/> (both in canvas units); a flow that fits its height
    /// takes its rows' height, counting hidden children too with <paramref name="inactive"/>.
    /// </summary>
    public UiRect LayoutIn(UiRect parent, bool inactive = false)
    {
        var rect = Layout(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        if (FitMargin is { } across)
        {
            var (x, width) = Fit(rect.X, rect.Width, parent.X + across, parent.Width - 2f * across);
            rect = rect with { X = x, Width = width };
        }
        // Rows are measured in the width the box keeps.
        var fitsRows = false;
        if (GameObject.GetComponent<FlowLayout>() is { Enabled: true, FitHeight: true } flow)
        {
            var rows = flow.Measure(Transform, rect.Width, inactive);
            rect = new UiRect(rect.X, rect.Y + (rect.Height - rows) * Pivot.Y, rect.Width, rows);
            fitsRows = true;
        }
        if (FitMargin is not { } margin)
        {
            return rect;
        }
        var (y, height) = Fit(rect.Y, rect.Height, parent.Y + margin, parent.Height - 2f * margin);
        // Rows are never cut: a box too tall for the room starts at its top and reaches below, where a page grows.
        return fitsRows ? rect with { Y = MathF.Min(rect.Y, y) } : rect with { Y = y, Height = height };
    }

    /// <summary>A span larger than its room becomes the room; one that fits stays as it is.</summary>
    private static (float Start, float Length) Fit(float start, float length, float roomStart, float room) =>
        length <= room + 0.01f ? (start, length) : (roomStart, MathF.Max(0f, room));

    public static UiRect Layout(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var boxX0 = parent.X + anchorMin.X * parent.Width;
        var boxX1 = parent.X + anchorMax.X * parent.Width;
        var boxY0 = parent.Y + anchorMin.Y * parent.Height;
        var boxY1 = parent.Y + anchorMax.Y * parent.Height;
        var width = boxX1 - boxX0 + sizeDelta.X;
        var height = boxY1 - boxY0 + sizeDelta.Y;
        var pivotX = boxX0 + (boxX1 - boxX0) * pivot.X + anchoredPosition.X;
        var pivotY = boxY0 + (boxY1 - boxY0) * pivot.Y + anchoredPosition.Y;
        return new UiRect(pivotX - pivot.X * width, pivotY - pivot.Y * height, width, height);
    }

    /// <summary>The rect transform of the parent object, if it has one.</summary>
    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public int ChildCount => Transform.ChildCount;

    /// <summary>The rect transform of child <paramref name="index"/> (in child order), or null if that child has none.</summary>
    public RectTransform? GetChild(int index) => Transform.GetChild(index).GameObject.GetComponent<RectTransform>();
}
