using Xunit;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Testing;

/// <summary>
/// What a screen must hold at any UI scale: every control it offers reachable (selected, it is shown whole inside
/// the window) and clear of every other control; for a screen that reflows, also every page laid out in the
/// window's width (scrolling down only, if at all) with nothing leaving it and nothing on a control or a text.
/// </summary>
public static class ScaledScreenChecks
{
    /// <summary>
    /// Every UI size at the smallest window and at each shape of window (16:9, 16:10, 4:3, 21:9); the canvas is laid
    /// out in the same units at every size of one shape, so the largest window is checked at the ends of the range.
    /// </summary>
    public static TheoryData<int, int, int> Grid
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (var (width, height) in new[] { (640, 360), (1280, 800), (800, 600), (2560, 1080) })
            {
                for (var scale = 75; scale <= 200; scale += 25)
                {
                    data.Add(width, height, scale);
                }
            }
            data.Add(3840, 2160, 75);
            data.Add(3840, 2160, 200);
            return data;
        }
    }

    /// <summary>
    /// Selects each control of the open screen in turn (<paramref name="frame"/> runs one frame) and lists every one
    /// not shown whole inside the <paramref name="width"/>×<paramref name="height"/> window once selected, and every
    /// two that overlap; also the control that had the focus, if it was not in sight. The selection is put back after.
    /// </summary>
    public static List<string> Faults(World world, Action frame, int width, int height)
    {
        var faults = new List<string>();
        var before = world.Ui.Selected;
        // What the screen gave the focus to is in sight as it is, before anything is selected again: a page that
        // grew a row above it scrolled on to keep it shown.
        if (before is { IsActiveAndEnabled: true } focus && Outside(VisibleRect(focus), width, height))
        {
            faults.Add($"the focus '{Name(focus)}' at {VisibleRect(focus)} is not inside the {width}x{height} window");
        }
        var reached = new List<Selectable>();
        foreach (var control in Controls(world))
        {
            control.Select();
            frame();
            if (world.Ui.Selected != control)
            {
                // Not on the open screen (behind a modal one), or not one navigation reaches.
                continue;
            }
            reached.Add(control);
            var rect = VisibleRect(control);
            if (Outside(rect, width, height))
            {
                faults.Add($"'{Name(control)}' at {rect} is not inside the {width}x{height} window when selected");
            }
        }
        for (var i = 0; i < reached.Count; i++)
        {
            for (var j = i + 1; j < reached.Count; j++)
            {
                var (a, b) = (reached[i], reached[j]);
                if (InList(a) || InList(b) || Nested(a.Transform, b.Transform) || Nested(b.Transform, a.Transform) || CanvasOf(a) != CanvasOf(b))
                {
                    continue;
                }
                // Laid-out boxes, on the one page of their canvas, whatever was scrolled when each was reached.
                var overlap = Rect(a).Intersect(Rect(b));
                if (overlap.Width > 1f && overlap.Height > 1f)
                {
                    faults.Add($"'{Name(a)}' at {Rect(a)} overlaps '{Name(b)}' at {Rect(b)}");
                }
            }
        }
        if (before is not null && before.IsActiveAndEnabled)
        {
            before.Select();
            frame();
        }
        return faults;
    }

    /// <summary>
    /// Walks the focus of the open screen with the arrow keys alone (<paramref name="frame"/> runs one frame), from
    /// the control it has, trying each direction from each control reached, and lists every control of the screen
    /// the walk never gets to: where a narrow window has wrapped a row, the keys (and the d-pad, which moves the
    /// focus the same way) must still get everywhere. A slider's left and right move its value, so only up and
    /// down are tried from one. The selection is put back after.
    /// </summary>
    public static List<string> Unreached(World world, Action frame)
    {
        var before = world.Ui.Selected;
        var offered = new List<Selectable>();
        foreach (var control in Controls(world))
        {
            control.Select();
            frame();
            if (world.Ui.Selected == control)
            {
                offered.Add(control);
            }
        }
        var faults = new List<string>();
        var start = before is not null && offered.Contains(before) ? before : offered.FirstOrDefault();
        if (start is null)
        {
            return faults;
        }
        var reached = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>();
        queue.Enqueue(start);
        while (queue.Count > 0 && reached.Count < offered.Count)
        {
            var node = queue.Dequeue();
            foreach (var key in new[] { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow })
            {
                if (node is Slider && key is Key.LeftArrow or Key.RightArrow)
                {
                    continue;
                }
                node.Select();
                frame();
                world.Input.Virtual.Press(key);
                frame();
                world.Input.Virtual.Release(key);
                frame();
                if (world.Ui.Selected is { } next && offered.Contains(next) && reached.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }
        foreach (var control in offered.Where(c => !reached.Contains(c)))
        {
            faults.Add($"'{Name(control)}' is not reached with the arrow keys from '{Name(start)}'");
        }
        if (before is not null && before.IsActiveAndEnabled)
        {
            before.Select();
            frame();
        }
        return faults;
    }

    /// <summary>
    /// Every open canvas: no sideways scroll, and what its layout check finds on the page as laid out now. What lies
    /// under an open modal screen is left out (the question covers it).
    /// </summary>
    public static List<string> PageFaults(World world)
    {
        var faults = new List<string>();
        foreach (var canvas in world.Ui.Canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            if (canvas.MaxScroll.X > 0.5f)
            {
                faults.Add($"canvas '{canvas.GameObject.Name}' is {canvas.LayoutSize.X:0} units wide in a window {canvas.Size.X:0} units wide: it scrolls sideways");
            }
            var report = new List<string>();
            world.Ui.LayoutFaults(canvas, report);
            faults.AddRange(report.Select(line => $"canvas '{canvas.GameObject.Name}': {line}"));
        }
        return faults;
    }

    private static bool Outside(UiRect rect, int width, int height) =>
        rect.X < -0.5f || rect.Y < -0.5f || rect.Right > width + 0.5f || rect.Bottom > height + 0.5f;

    private static List<Selectable> Controls(World world)
    {
        var found = new List<Selectable>();
        foreach (var canvas in world.Ui.Canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled)
            {
                var list = new List<Selectable>();
                canvas.GameObject.GetComponentsInChildren(list);
                found.AddRange(list.Where(s => s.Interactable && s.Navigable && s.IsActiveAndEnabled && CanvasOf(s) == canvas));
            }
        }
        return found;
    }

    private static UiRect Rect(Selectable control) => control.GetComponent<RectTransform>()!.Rect;

    /// <summary>The drawn box, cut to the scrolling list it is in, if any (the list shows the selected row whole).</summary>
    private static UiRect VisibleRect(Selectable control)
    {
        var rect = control.ScreenRect;
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollingList>() is not null)
            {
                return rect.Intersect(t.GameObject.GetComponent<RectTransform>()!.ScreenRect);
            }
        }
        return rect;
    }

    private static bool InList(Selectable control)
    {
        for (var t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollingList>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static Canvas? CanvasOf(Component component)
    {
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }

    private static bool Nested(Transform node, Transform ancestor)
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

    private static string Name(Selectable control) => control.Transform.Parent is { } parent ? parent.GameObject.Name + "/" + control.GameObject.Name : control.GameObject.Name;
}
