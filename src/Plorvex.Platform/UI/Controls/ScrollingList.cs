using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// A vertical list inside a clipping viewport (this object, with a <see cref="RectMask"/>). The list follows the
/// selected entry, so keyboard and gamepad navigation always shows what is selected; the mouse wheel and a drag
/// scroll it too. The content is laid out top-down by whoever fills it; <see cref="ContentHeight"/> says how tall.
/// </summary>
public sealed class ScrollingList : Component, IDragHandler
{
    /// <summary>Canvas units moved per wheel step.</summary>
    public const float WheelStep = 60f;

    /// <summary>The object that holds the entries, moved up and down inside the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>How tall the entries are together, in canvas units.</summary>
    public float ContentHeight { get; set; }

    /// <summary>How far the content is scrolled up, in canvas units.</summary>
    public float Offset { get; private set; }

    private RectTransform? _viewport;
    private Selectable? _followed;

    public float MaxOffset => MathF.Max(0f, ContentHeight - (_viewport?.Height ?? 0f));

    /// <summary>Back to the top, for a list that has just been filled again.</summary>
    public void Reset()
    {
        _followed = null;
        ScrollTo(0f);
    }

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(0f, -Offset);
        }
    }

    public void OnDrag(PointerEventData data) => ScrollTo(Offset - data.Delta.Y / data.Scale);

    protected internal override void Awake() => _viewport = GetComponent<RectTransform>();

    protected internal override void Update()
    {
        if (Content is null || _viewport is null)
        {
            return;
        }
        var input = World.Input;
        if (input.ScrollDelta != 0f && _viewport.ScreenRect.Contains(input.PointerPosition) && MaxOffset > 0f)
        {
            ScrollTo(Offset - input.ScrollDelta * WheelStep);
            World.Ui.TakeWheel();
        }
        // Follow a new selection once, so the wheel and drags can still move away from it afterwards.
        if (World.Ui.Selected is { } selected && selected != _followed && IsInContent(selected.Transform)
            && selected.GetComponent<RectTransform>() is { Rect.Height: > 0f } entry)
        {
            _followed = selected;
            Follow(entry);
        }
    }

    /// <summary>Scrolls just enough to bring <paramref name="entry"/> fully into view.</summary>
    private void Follow(RectTransform entry)
    {
        // Rectangles are from the last layout, which already includes the current offset.
        var top = entry.Rect.Y - _viewport!.Rect.Y;
        var bottom = entry.Rect.Bottom - _viewport.Rect.Y;
        if (top < 0f)
        {
            ScrollTo(Offset + top);
        }
        else if (bottom > _viewport.Height)
        {
            ScrollTo(Offset + bottom - _viewport.Height);
        }
    }

    private bool IsInContent(Transform transform)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t == Content!.Transform)
            {
                return true;
            }
        }
        return false;
    }
}
