using System.Runtime.CompilerServices;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Lays a canvas out at a trial size without touching its objects and counts what would be wrong there: a control,
/// a text or a solid image reaching outside the canvas, or a control, a text or a solid image over a control, a text
/// or a picture that must be kept clear (a crosshair) it is not part of. The canvas scaler uses it to find how small a layout may get before it breaks.
/// Offsets and scales (animation) are left out, so a flying reward does not change the answer.
/// </summary>
internal sealed class LayoutProbe
{
    private const float Slack = 0.05f;
    /// <summary>How far two boxes must run into each other, on both axes, to count as overlapping.</summary>
    private const float Overlap = 1f;
    /// <summary>Canvas units kept free round a picture kept clear.</summary>
    private const float ClearMargin = 8f;

    private enum Kind { Control, Text, Box, Clear }

    private readonly record struct Item(Kind Kind, UiRect Rect, Transform Node, Transform? Scope);

    private readonly List<Item> _items = new(128);

    /// <summary>
    /// What is wrong with the canvas's layout at <paramref name="size"/> canvas units; with <paramref name="inactive"/>
    /// also what is hidden now, for a canvas whose size must hold whatever it shows; <paramref name="report"/>, if
    /// given, gets a line for each fault, to see what holds a layout back. Without <paramref name="boxesMeet"/> a
    /// picture may lie under a control or a text (a card under its own words), so what is left is what a player sees
    /// as wrong on any screen.
    /// </summary>
    public int Faults(Canvas canvas, System.Numerics.Vector2 size, bool inactive, List<string>? report = null, bool boxesMeet = true)
    {
        _items.Clear();
        var root = new UiRect(0f, 0f, size.X, size.Y);
        Walk(canvas.Transform, root, false, inactive, true, null);
        var faults = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var a = _items[i];
            // A crosshair follows the aim, out to the edges and past them.
            if (a.Kind != Kind.Clear && (a.Rect.X < root.X - Slack || a.Rect.Y < root.Y - Slack || a.Rect.Right > root.Right + Slack || a.Rect.Bottom > root.Bottom + Slack))
            {
                faults++;
                report?.Add($"{a.Node.GameObject.Name} at {a.Rect} leaves the canvas");
            }
            for (var j = i + 1; j < _items.Count; j++)
            {
                var b = _items[j];
                // What an open question covers is not compared with the question: its veil lies on all of it, and
                // where its card lies depends on the window, not on the page's size.
                if (MayMeet(a.Kind, b.Kind, boxesMeet) || a.Scope != b.Scope || !Meet(a.Rect, b.Rect) || Nested(a.Node, b.Node))
                {
                    continue;
                }
                faults++;
                report?.Add($"{a.Node.GameObject.Name} at {a.Rect} meets {b.Node.GameObject.Name} at {b.Rect}");
            }
        }
        return faults;
    }

    /// <summary>A hash of which objects of the canvas take part in its layout (and what its wrapping texts say), to see when it must be probed again.</summary>
    public static int Signature(Canvas canvas, bool inactive)
    {
        var hash = new HashCode();
        Sign(canvas.Transform, inactive, ref hash, true);
        return hash.ToHashCode();
    }

    private static void Sign(Transform node, bool inactive, ref HashCode hash, bool isRoot)
    {
        hash.Add(RuntimeHelpers.GetHashCode(node));
        if (node.GameObject.GetComponent<Image>() is { KeepClear: true } mark && mark.GetComponent<RectTransform>() is { } place)
        {
            // A crosshair that settles at another height (to a fiftieth of the view) is cleared anew.
            hash.Add(mark.Enabled);
            hash.Add((int)MathF.Round(place.AnchorMin.Y * 50f));
        }
        if (node.GameObject.GetComponent<Label>() is { Enabled: true, Wrap: true } wrapped)
        {
            // A text that wraps is as tall as its lines: new words (the line about the card in focus) may need another.
            hash.Add(wrapped.Text);
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).GameObject;
            if ((!child.ActiveSelf && !inactive) || child.IsDestroyed || (!isRoot && child.GetComponent<Canvas>() is not null))
            {
                continue;
            }
            Sign(child.Transform, inactive, ref hash, false);
        }
    }

    private void Walk(Transform node, UiRect parent, bool masked, bool inactive, bool isRoot, Transform? scope, FlowLayout? flow = null, int index = 0)
    {
        var gameObject = node.GameObject;
        if (gameObject.GetComponent<UiScreen>() is { Enabled: true, Modal: true })
        {
            scope = node;
        }
        var rectTransform = gameObject.GetComponent<RectTransform>();
        var rect = isRoot || rectTransform is null ? parent : flow is not null ? flow.PlaceOf(index) : rectTransform.LayoutIn(parent, inactive);
        if (!isRoot && !masked)
        {
            var components = gameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Selectable { Enabled: true }:
                        _items.Add(new Item(Kind.Control, rect, node, scope));
                        break;
                    case Label { Enabled: true, Text.Length: > 0 } label when label.Color.A >= 0.5f:
                        _items.Add(new Item(Kind.Text, TextExtent(label, rect), node, scope));
                        break;
                    case Image { Enabled: true, KeepClear: true } mark when rect.Width * rect.Height > 0f:
                        // With a little air round it.
                        _items.Add(new Item(Kind.Clear, rect.Inflated(ClearMargin), mark.Transform, scope));
                        break;
                    case Image { Enabled: true } image when image.Color.A >= 0.5f && rect.Width * rect.Height > 0f:
                        _items.Add(new Item(Kind.Box, rect, node, scope));
                        break;
                }
            }
        }
        if (gameObject.GetComponent<RectMask>() is { Enabled: true } && !masked)
        {
            // What a mask holds scrolls inside it; the mask itself must fit.
            _items.Add(new Item(Kind.Box, rect, node, scope));
            masked = true;
        }
        var rows = gameObject.GetComponent<FlowLayout>() is { Enabled: true } own ? own : null;
        rows?.Arrange(node, rect, inactive);
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).GameObject;
            if ((!child.ActiveSelf && !inactive) || child.IsDestroyed || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }
            Walk(child.Transform, rect, masked, inactive, false, scope, rows, i);
        }
    }

    /// <summary>Where the label's text sits in its box, measured with the windowless metric.</summary>
    private static UiRect TextExtent(Label label, UiRect box)
    {
        var metrics = new ApproximateGlyphMetrics(label.FontSize);
        Span<TextLine> lines = stackalloc TextLine[16];
        var count = TextLayout.BreakLines(label.Text, box.Width, label.Wrap, ref metrics, lines);
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            width = MathF.Max(width, lines[i].Width);
        }
        var height = count == 1 ? label.FontSize : count * metrics.LineHeight;
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var x = column switch { 0 => box.X, 1 => box.X + (box.Width - width) * 0.5f, _ => box.Right - width };
        var y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - height) * 0.5f, _ => box.Bottom - height };
        return new UiRect(x, y, width, height);
    }

    /// <summary>
    /// Pictures may lie on pictures (and, without <paramref name="boxesMeet"/>, under controls and texts); nothing
    /// may lie on a control, a text or a picture kept clear that it is not part of.
    /// </summary>
    private static bool MayMeet(Kind a, Kind b, bool boxesMeet) =>
        (a == Kind.Box && b == Kind.Box)
        || (a == Kind.Clear && b == Kind.Clear)
        || (!boxesMeet && ((a == Kind.Box && b != Kind.Clear) || (b == Kind.Box && a != Kind.Clear)));

    private static bool Meet(UiRect a, UiRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Overlap && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Overlap;

    /// <summary>Whether one node is the other or inside it (a button's own text).</summary>
    private static bool Nested(Transform a, Transform b) => IsWithin(a, b) || IsWithin(b, a);

    private static bool IsWithin(Transform node, Transform ancestor)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
