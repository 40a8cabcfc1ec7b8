using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// Lays out the world's canvases, keeps the controls' states and the selected control, and fills the frame's UI draw
/// list; the pointer (<see cref="UiPointerRouter"/>) and keyboard/gamepad focus (<see cref="UiNavigator"/>) are
/// routed by their own types. Made with the world and reached as <see cref="World.Ui"/>.
/// <para>Input is used once, and the UI goes first: each frame, after the devices are polled and before input
/// actions and components see them, the UI lays out and takes what it uses, in this order: the pointer (a press on
/// anything it can hit, and the press's drag, held and release), the selected control's submit (Enter, Space, the
/// south button), then back (Escape, the east button) for the topmost open <see cref="UiScreen"/> that offers it,
/// which must be the topmost modal screen or lie inside it; while a modal screen without a way back is open, back is
/// left to the game. What the UI takes is consumed in <see cref="World.Input"/>, so a component polling
/// <c>WasPressed(Key.Escape)</c> or the pointer button does not see it. After the late updates: layout again and the
/// draw list, with a frame around the selected control so it is always visible.</para>
/// <para>An element's drawn box is where the layout puts it, moved by <see cref="RectTransform.Offset"/> and scaled
/// about its pivot by <see cref="RectTransform.Scale"/> (children follow); pointer hits use the drawn box.</para>
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Selectable> _selectables = new(64);
    private readonly List<UiHitTarget> _targets = new(128);
    private readonly UiNavigator _navigator;
    private float _userScale = 1f;
    private long _pass;
    private UiScreen? _topModal;
    private UiScreen? _backScreen;
    private UiScreen? _backScope;
    private readonly LayoutProbe _probe = new();
    private long _wheelTakenPass = -1;

    public UiSystem()
    {
        Pointer = new UiPointerRouter(this);
        _navigator = new UiNavigator(this);
    }

    public SpriteLibrary Sprites { get; } = new();

    /// <summary>The player's UI size setting, multiplying every canvas's scale (0.5 to 2).</summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>The size, in units, every canvas without its own <see cref="Canvas.MinimumSize"/> is known to fit in; zero for no limit.</summary>
    public Vector2 MinimumCanvasSize { get; set; }

    /// <summary>Pointer movement in pixels after a press before it counts as a drag.</summary>
    public float DragThreshold
    {
        get => Pointer.DragThreshold;
        set => Pointer.DragThreshold = value;
    }

    public Color FocusColor { get; set; } = new(1f, 0.86f, 0.2f);

    /// <summary>The currently selected control (keyboard/gamepad focus, and the last control pressed).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The object of the selected control.</summary>
    public GameObject? SelectedObject => Selected?.GameObject;

    /// <summary>The control under the pointer, if it can be used.</summary>
    public Selectable? Hovered => Pointer.Hovered;

    /// <summary>The control the pointer went down on, while it is held.</summary>
    public Selectable? Pressed => Pointer.Pressed;

    /// <summary>The gesture of the current or last press or drag.</summary>
    public PointerEventData PointerData => Pointer.Data;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Select(Selectable? selectable) => Selected = selectable;

    /// <summary>Lays out every canvas now (the frame does this itself; for code that needs rectangles at once).</summary>
    public void Layout() => Collect(null);

    internal UiPointerRouter Pointer { get; }
    internal List<UiHitTarget> Targets => _targets;
    internal List<Selectable> Selectables => _selectables;
    internal UiScreen? BackScreen => _backScreen;
    internal long Pass => _pass;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>A scrolling list used this frame's wheel, so the page around it does not scroll too.</summary>
    internal void TakeWheel() => _wheelTakenPass = _pass;

    /// <summary>Frame step 1, after the poll and before input actions: the UI takes its input (order on the type summary).</summary>
    internal void RouteInput()
    {
        Collect(null);
        EnsureSelection();
        Pointer.Route(World.Input);
        _navigator.Route(World.Input, World.Clock.PreciseUnscaledTime);
        ApplyStates();
    }

    protected internal override void AfterLateUpdate()
    {
        var list = World.Rendering.LastFrame.Ui;
        list.Clear();
        list.Sprites = Sprites;
        ScrollPageByWheel();
        Collect(list);
        EnsureSelection();
        ApplyStates();
        if (Selected is { } selected && IsCandidate(selected))
        {
            var scale = selected.Scale;
            var rect = selected.ScreenRect.Inflated(5f * scale);
            // Inside a scrolled list the frame is cut where the list cuts its rows, off the panel around it.
            if (selected.Clip is { } clip)
            {
                list.BeginClip(clip);
            }
            list.AddOutline(rect, new Color(0.15f, 0.08f, 0.15f, 0.75f), 6f * scale, 16f * scale);
            list.AddOutline(rect.Inflated(-1.5f * scale), FocusColor, 3f * scale, 15f * scale);
            if (selected.Clip is not null)
            {
                list.EndClip();
            }
        }
    }

    // ---- layout and collection ----

    private void Collect(UiDrawList? list)
    {
        _pass++;
        _selectables.Clear();
        _targets.Clear();
        _topModal = null;
        _backScreen = null;
        _backScope = null;
        SortCanvases();
        var screen = World.ScreenSize;
        var full = new UiRect(0f, 0f, screen.X, screen.Y);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            Fit(canvas, screen);
            _ = FollowSelection(canvas);
            var scale = canvas.ScaleFactor;
            var root = new UiRect(0f, 0f, canvas.LayoutSize.X, canvas.LayoutSize.Y);
            var overflows = canvas.Overflows;
            if (overflows)
            {
                list?.BeginClip(full);
            }
            var (commands, selectables, targets) = (list?.Count ?? 0, _selectables.Count, _targets.Count);
            Walk(canvas.GameObject, root, new Placement(Vector2.One, -canvas.ScrollPosition, scale), full, false, null, list, true);
            if (canvas.FitPass == _pass && FollowSelection(canvas))
            {
                // A page fitted anew has only now laid out its focus: scrolled to show it, it is drawn again at once.
                list?.Truncate(commands);
                _selectables.RemoveRange(selectables, _selectables.Count - selectables);
                _targets.RemoveRange(targets, _targets.Count - targets);
                Walk(canvas.GameObject, root, new Placement(Vector2.One, -canvas.ScrollPosition, scale), full, false, null, list, true);
            }
            if (overflows && list is not null)
            {
                list.EndClip();
                AddScrollBars(list, canvas, screen);
            }
        }
        if (_backScope != _topModal)
        {
            // Only the open modal screen (or a screen inside it) may be backed out of.
            _backScreen = null;
        }
    }

    // ---- canvas scale and page ----

    /// <summary>
    /// Sets the canvas's scale, size and page. At the player's scale the canvas has <c>window / scale</c> units; when
    /// that is smaller than the size its layout is known to fit, the layout is probed for the smallest page it fits
    /// on (as wide as the window if it fits that width at any height, so the page scrolls down only), or, for a
    /// canvas that does not scroll, for the largest scale
    /// at which it fits. Probes run again only when what is shown, the window or the scale changes.
    /// </summary>
    private void Fit(Canvas canvas, Vector2 screen)
    {
        var design = canvas.MinimumSize ?? MinimumCanvasSize;
        var want = Canvas.ComputeScale(screen, _userScale);
        var view = screen / want;
        if (design.X <= 0f || design.Y <= 0f || (view.X >= design.X - 0.01f && view.Y >= design.Y - 0.01f))
        {
            canvas.ScaleFactor = want;
            canvas.Size = view;
            canvas.LayoutSize = view;
            canvas.FitValid = false;
            return;
        }
        var inactive = !canvas.Scrolls;
        var key = HashCode.Combine(LayoutProbe.Signature(canvas, inactive), screen, _userScale, design, canvas.Scrolls);
        if (!canvas.FitValid || canvas.FitKey != key)
        {
            var before = canvas.FitLayout;
            canvas.FitKey = key;
            canvas.FitValid = true;
            canvas.FitScale = canvas.Scrolls ? want : LargestScale(canvas, screen, want, design);
            canvas.FitLayout = canvas.Scrolls ? SmallestPage(canvas, view, design) : screen / canvas.FitScale;
            if (before != canvas.FitLayout || canvas.Followed is not { IsActiveAndEnabled: true })
            {
                // Another screen (the page changed, or the control it showed has gone): start at its top, then show
                // its selected control where the new page puts it (rows shown above it move it down).
                canvas.ScrollTo(Vector2.Zero);
                canvas.Followed = null;
                canvas.FitPass = _pass;
            }
        }
        canvas.ScaleFactor = canvas.FitScale;
        canvas.Size = screen / canvas.FitScale;
        canvas.LayoutSize = Vector2.Max(canvas.Size, canvas.FitLayout);
        canvas.ScrollTo(canvas.ScrollPosition);
    }

    private Vector2 SmallestPage(Canvas canvas, Vector2 view, Vector2 design)
    {
        var full = Vector2.Max(view, design);
        var baseline = _probe.Faults(canvas, full, false);
        // Pages grow down: in the window's width, what does not fit across flows down (the tallest trial has room
        // for the design's area three times over: side-by-side panels stacked, and the rows they wrap into). Only a
        // layout that cannot fit that width at all gets a page wider than the window.
        var tall = MathF.Max(full.Y, 3f * design.X * design.Y / MathF.Max(1f, view.X));
        if (_probe.Faults(canvas, new Vector2(view.X, tall), false) <= baseline)
        {
            return new Vector2(view.X, Smallest(view.Y, tall, h => _probe.Faults(canvas, new Vector2(view.X, h), false) <= baseline));
        }
        var width = Smallest(view.X, full.X, w => _probe.Faults(canvas, new Vector2(w, full.Y), false) <= baseline);
        var height = Smallest(view.Y, full.Y, h => _probe.Faults(canvas, new Vector2(width, h), false) <= baseline);
        return new Vector2(width, height);
    }

    /// <summary>
    /// What is wrong with the canvas's layout as it is laid out now (controls, texts or solid pictures leaving the page,
    /// controls and texts on one another), one line each in <paramref name="report"/>: for checks of a whole screen.
    /// </summary>
    public int LayoutFaults(Canvas canvas, List<string>? report = null) => _probe.Faults(canvas, canvas.LayoutSize, false, report, boxesMeet: false);

    private float LargestScale(Canvas canvas, Vector2 screen, float want, Vector2 design)
    {
        var safe = Canvas.ComputeScale(screen, _userScale, design);
        if (want <= safe)
        {
            return want;
        }
        var baseline = _probe.Faults(canvas, screen / safe, true);
        if (_probe.Faults(canvas, screen / want, true) <= baseline)
        {
            return want;
        }
        var (low, high) = (safe, want);
        for (var i = 0; i < 12; i++)
        {
            var middle = (low + high) * 0.5f;
            if (_probe.Faults(canvas, screen / middle, true) <= baseline)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>The smallest length in [<paramref name="low"/>, <paramref name="high"/>] that still fits (to a few units); <paramref name="high"/> is taken to fit.</summary>
    private static float Smallest(float low, float high, Func<float, bool> fits)
    {
        if (high <= low || fits(low))
        {
            return low;
        }
        while (high - low > 2f)
        {
            var middle = (low + high) * 0.5f;
            if (fits(middle))
            {
                high = middle;
            }
            else
            {
                low = middle;
            }
        }
        return high;
    }

    /// <summary>Scrolls a page to show a newly selected control of it (once, so the wheel can still move away); whether it did.</summary>
    private bool FollowSelection(Canvas canvas)
    {
        // Only a control laid out on the page as it is now has a rectangle to show: the last pass's, or on a page
        // fitted anew (a card that grew a row above the focus) this pass's, once it has laid the page out.
        if (!canvas.Overflows || Selected is not { IsActiveAndEnabled: true } selected || selected == canvas.Followed || selected.CollectedFrame < _pass - 1
            || selected.CollectedFrame < canvas.FitPass
            || selected.GetComponent<RectTransform>() is not { Rect.Height: > 0f } rect || CanvasOf(selected) != canvas)
        {
            return false;
        }
        canvas.Followed = selected;
        canvas.ScrollIntoView(rect.Rect);
        return true;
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

    /// <summary>The wheel scrolls the page of the open modal screen, or else the topmost scrolling page.</summary>
    private void ScrollPageByWheel()
    {
        var wheel = World.Input.ScrollDelta;
        if (wheel == 0f || _wheelTakenPass == _pass)
        {
            return;
        }
        Canvas? page = null;
        if (_topModal is not null)
        {
            page = CanvasOf(_topModal);
        }
        else
        {
            for (var i = _canvases.Count - 1; i >= 0 && page is null; i--)
            {
                if (_canvases[i].IsActiveAndEnabled && _canvases[i].Overflows)
                {
                    page = _canvases[i];
                }
            }
        }
        if (page is null || !page.Overflows)
        {
            return;
        }
        var step = new Vector2(0f, wheel * ScrollingList.WheelStep);
        if (page.MaxScroll.Y <= 0f)
        {
            step = new Vector2(step.Y, 0f);
        }
        page.ScrollTo(page.ScrollPosition - step);
    }

    /// <summary>Thin bars at the right and bottom edges show where in its page a scrolled canvas is.</summary>
    private void AddScrollBars(UiDrawList list, Canvas canvas, Vector2 screen)
    {
        var sprite = Sprites.Get(SpriteLibrary.Pill);
        var thickness = MathF.Max(4f, 6f * canvas.ScaleFactor);
        var color = new Color(0.24f, 0.12f, 0.2f, 0.45f);
        var page = canvas.LayoutSize;
        if (canvas.MaxScroll.Y > 0f)
        {
            var length = screen.Y * canvas.Size.Y / page.Y;
            var at = screen.Y * canvas.ScrollPosition.Y / page.Y;
            list.AddSprite(new UiRect(screen.X - thickness - 2f, at, thickness, length), sprite, color, canvas.ScaleFactor);
        }
        if (canvas.MaxScroll.X > 0f)
        {
            var length = screen.X * canvas.Size.X / page.X;
            var at = screen.X * canvas.ScrollPosition.X / page.X;
            list.AddSprite(new UiRect(at, screen.Y - thickness - 2f, length, thickness), sprite, color, canvas.ScaleFactor);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly always sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    /// <summary>Maps canvas units of a parent's layout to drawn canvas units (scale, then move), and pixels per unit.</summary>
    private readonly record struct Placement(Vector2 Scale, Vector2 Move, float PixelsPerUnit)
    {
        public UiRect Apply(UiRect rect)
        {
            var a = rect.Position * Scale + Move;
            var b = (rect.Position + rect.Size) * Scale + Move;
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }

        /// <summary>Pixels per canvas unit for what this placement draws (the smaller axis for a squashed box).</summary>
        public float DrawScale => PixelsPerUnit * MathF.Min(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
    }

    private void Walk(GameObject node, UiRect parent, Placement placement, UiRect clip, bool clipped, UiScreen? modal, UiDrawList? list, bool isRoot, FlowLayout? flow = null, int index = 0)
    {
        var rectTransform = node.GetComponent<RectTransform>();
        var units = isRoot || rectTransform is null ? parent : flow is not null ? flow.PlaceOf(index) : rectTransform.LayoutIn(parent);
        if (rectTransform is not null && !isRoot)
        {
            var pivot = units.Position + rectTransform.Pivot * units.Size;
            rectTransform.Placed(pivot, placement.Scale, placement.Move);
            var own = rectTransform.Scale;
            placement = placement with
            {
                Move = placement.Move + placement.Scale * (pivot + rectTransform.Offset - pivot * own),
                Scale = placement.Scale * own,
            };
        }
        var scale = placement.DrawScale;
        var pixels = placement.Apply(units).Scaled(placement.PixelsPerUnit);
        if (rectTransform is not null)
        {
            rectTransform.Rect = units;
            rectTransform.ScreenRect = pixels;
        }

        var screen = node.GetComponent<UiScreen>();
        if (screen is not null && screen.Enabled)
        {
            if (screen.Modal)
            {
                modal = screen;
                _topModal = screen;
            }
            if (screen.Back.ListenerCount > 0)
            {
                _backScreen = screen;
                _backScope = modal;
            }
        }

        var components = node.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not UiElement element || !element.Enabled || element.IsDestroyed)
            {
                continue;
            }
            if (list is not null)
            {
                element.Emit(list, pixels, scale);
            }
            if (element.RaycastTarget)
            {
                _targets.Add(new UiHitTarget(element, pixels.Intersect(clip), scale));
            }
            if (element is Selectable selectable)
            {
                selectable.Collected(pixels, scale, modal, _pass, _selectables.Count, clipped ? clip : null);
                _selectables.Add(selectable);
            }
        }

        var mask = node.GetComponent<RectMask>();
        var masked = mask is not null && mask.Enabled;
        if (masked)
        {
            clip = clip.Intersect(pixels);
            clipped = true;
            list?.BeginClip(clip);
        }
        var transform = node.Transform;
        var rows = node.GetComponent<FlowLayout>() is { Enabled: true } flowing ? flowing : null;
        rows?.Arrange(transform, units, false);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }
            Walk(child, units, placement, clip, clipped, modal, list, false, rows, i);
        }
        if (masked)
        {
            list?.EndClip();
        }
    }

    internal bool IsCandidate(Selectable selectable) =>
        selectable.CollectedFrame == _pass && selectable.Usable && (_topModal is null || selectable.Scope == _topModal);

    internal bool IsNavigationCandidate(Selectable selectable) => selectable.Navigable && IsCandidate(selectable);

    internal void EnsureSelection()
    {
        if (Selected is { } current && IsCandidate(current) && (current.Navigable || Pressed == current))
        {
            return;
        }
        Selected = null;
        for (var i = 0; i < _selectables.Count; i++)
        {
            if (IsNavigationCandidate(_selectables[i]))
            {
                Selected = _selectables[i];
                return;
            }
        }
    }

    /// <summary>The usable control the element belongs to (itself or an ancestor's), or null.</summary>
    internal Selectable? OwningSelectable(UiElement element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var selectable = t.GameObject.GetComponent<Selectable>();
            if (selectable is not null)
            {
                return IsCandidate(selectable) ? selectable : null;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Whether the element is reachable: no modal screen is open, or it is inside the open one.</summary>
    internal bool InScope(UiElement element)
    {
        if (_topModal is null)
        {
            return true;
        }
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t == _topModal.Transform)
            {
                return true;
            }
        }
        return false;
    }

    // ---- states ----

    private void ApplyStates()
    {
        var pointerDown = World.Input.RawDown(PointerButton.Left);
        var now = World.Clock.PreciseUnscaledTime;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            SelectionState state;
            if (!s.Interactable)
            {
                state = SelectionState.Disabled;
            }
            else if ((s == Pressed && pointerDown && Hovered == s) || _navigator.IsFlashing(s, now))
            {
                state = SelectionState.Pressed;
            }
            else if (s == Hovered && (s == Selected || !s.Navigable))
            {
                // A pointer resting on a control that the keys (or a screen that just opened) moved away from
                // would be a second highlight beside the focus frame: only what Enter would press is lit.
                state = SelectionState.Highlighted;
            }
            else if (s == Selected)
            {
                state = SelectionState.Selected;
            }
            else
            {
                state = SelectionState.Normal;
            }
            s.ApplyState(state);
        }
    }
}
