using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// Lays out the world's canvases, routes the pointer, keyboard and gamepad to their controls, and fills the frame's
/// UI draw list. Made with the world (<see cref="Of"/> looks it up).
/// <para>After the components' updates: layout, then input: hover, press, click and drag with the pointer;
/// arrow keys, d-pad or left stick move the selection (a selected slider takes left and right), Tab and Shift+Tab
/// step through the controls, Enter, Space or the south button use the selected control, Escape or the east button
/// backs out of the topmost <see cref="UiScreen"/> that offers it. After the late updates: layout again and the
/// draw list, with a frame around the selected control so it is always visible.</para>
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.1f;
    private const float StickThreshold = 0.5f;
    private const float SubmitFlashSeconds = 0.12f;

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Selectable> _selectables = new(64);
    private readonly List<HitTarget> _targets = new(128);
    private float _userScale = 1f;
    private long _pass;
    private UiScreen? _topModal;
    private UiScreen? _backScreen;
    private UiScreen? _backScope;
    private bool _pointerActive;
    private Component? _dragTarget;
    private bool _dragging;
    private MoveDirection _heldDirection;
    private double _nextRepeat;
    private double _flashUntil;
    private Selectable? _flashed;

    /// <summary>The world's UI system (made with the world).</summary>
    public static UiSystem Of(World world) => world.Ui;

    public SpriteLibrary Sprites { get; } = new();

    /// <summary>The player's UI size setting, multiplying every canvas's scale (0.5 to 2).</summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Pointer movement in pixels after a press before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public Color FocusColor { get; set; } = new(1f, 0.86f, 0.2f);

    /// <summary>The currently selected control (keyboard/gamepad focus, and the last control pressed).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The object of the selected control.</summary>
    public GameObject? SelectedObject => Selected?.GameObject;

    /// <summary>The control under the pointer, if it can be used.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, while it is held.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The gesture of the current or last drag.</summary>
    public PointerEventData PointerData { get; } = new();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Select(Selectable? selectable) => Selected = selectable;

    /// <summary>Lays out every canvas now (the frame does this itself; for code that needs rectangles at once).</summary>
    public void Layout() => Collect(null);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    protected internal override void AfterUpdate()
    {
        Collect(null);
        EnsureSelection();
        HandlePointer();
        HandleNavigation();
        ApplyStates();
    }

    protected internal override void AfterLateUpdate()
    {
        var list = World.Rendering.LastFrame.Ui;
        list.Clear();
        Collect(list);
        EnsureSelection();
        ApplyStates();
        if (Selected is { } selected && IsCandidate(selected))
        {
            var scale = selected.Scale;
            var rect = selected.ScreenRect.Inflated(5f * scale);
            list.AddOutline(rect, new Color(0.15f, 0.08f, 0.15f, 0.75f), 6f * scale, 16f * scale);
            list.AddOutline(rect.Inflated(-1.5f * scale), FocusColor, 3f * scale, 15f * scale);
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
            var scale = Canvas.ComputeScale(screen, _userScale);
            canvas.ScaleFactor = scale;
            canvas.Size = screen / scale;
            var root = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            Walk(canvas.GameObject, root, scale, full, null, list, true);
        }
        if (_backScope != _topModal)
        {
            // Only the open modal screen (or a screen inside it) may be backed out of.
            _backScreen = null;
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

    private void Walk(GameObject node, UiRect parent, float scale, UiRect clip, UiScreen? modal, UiDrawList? list, bool isRoot)
    {
        var rectTransform = node.GetComponent<RectTransform>();
        var units = isRoot || rectTransform is null ? parent : rectTransform.LayoutIn(parent);
        var pixels = units.Scaled(scale);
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
                _targets.Add(new HitTarget(element, pixels.Intersect(clip), scale));
            }
            if (element is Selectable selectable)
            {
                selectable.Collected(pixels, scale, modal, _pass, _selectables.Count);
                _selectables.Add(selectable);
            }
        }

        var mask = node.GetComponent<RectMask>();
        var masked = mask is not null && mask.Enabled;
        if (masked)
        {
            clip = clip.Intersect(pixels);
            list?.BeginClip(clip);
        }
        var transform = node.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }
            Walk(child, units, scale, clip, modal, list, false);
        }
        if (masked)
        {
            list?.EndClip();
        }
    }

    private bool IsCandidate(Selectable selectable) =>
        selectable.CollectedFrame == _pass && selectable.Usable && (_topModal is null || selectable.Scope == _topModal);

    private bool IsNavigationCandidate(Selectable selectable) => selectable.Navigable && IsCandidate(selectable);

    private void EnsureSelection()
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

    // ---- pointer ----

    private void HandlePointer()
    {
        var input = World.Input;
        var position = input.PointerPosition;
        if (input.PointerDelta != Vector2.Zero || input.WasPressed(PointerButton.Left))
        {
            _pointerActive = true;
        }
        var hit = _pointerActive ? HitTest(position) : -1;
        Hovered = hit >= 0 ? OwningSelectable(_targets[hit].Element) : null;

        if (input.WasPressed(PointerButton.Left))
        {
            Pressed = Hovered;
            _dragging = false;
            _dragTarget = hit >= 0 && InScope(_targets[hit].Element) ? FindDragHandler(_targets[hit].Element.GameObject) : null;
            var data = PointerData;
            data.PressPosition = position;
            data.Position = position;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.Scale = hit >= 0 ? _targets[hit].Scale : 1f;
            if (Pressed is { } pressed)
            {
                Selected = pressed;
                pressed.PointerDown(position);
            }
        }
        else if (input.IsDown(PointerButton.Left))
        {
            if (Pressed is { } pressed && !pressed.Usable)
            {
                Pressed = null;
            }
            if (_dragTarget is { } target && (target.IsDestroyed || !target.IsActiveAndEnabled))
            {
                _dragTarget = null;
                _dragging = false;
            }
            var data = PointerData;
            if (_dragTarget is not null && !_dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                data.Dragging = true;
                data.Delta = position - data.Position;
                data.Position = position;
                (_dragTarget as IBeginDragHandler)?.OnBeginDrag(data);
                (_dragTarget as IDragHandler)?.OnDrag(data);
            }
            else if (_dragging && position != data.Position)
            {
                data.Delta = position - data.Position;
                data.Position = position;
                (_dragTarget as IDragHandler)?.OnDrag(data);
            }
            Pressed?.PointerHeld(position);
        }

        if (input.WasReleased(PointerButton.Left))
        {
            var data = PointerData;
            if (_dragging && _dragTarget is not null)
            {
                data.Delta = position - data.Position;
                data.Position = position;
                (_dragTarget as IEndDragHandler)?.OnEndDrag(data);
            }
            if (Pressed is { } pressed && !_dragging && Hovered == pressed && pressed.Usable)
            {
                pressed.PointerClick();
            }
            data.Dragging = false;
            Pressed = null;
            _dragTarget = null;
            _dragging = false;
        }
    }

    private int HitTest(Vector2 position)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i].Rect.Contains(position))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The usable control the element belongs to (itself or an ancestor's), or null.</summary>
    private Selectable? OwningSelectable(UiElement element)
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
    private bool InScope(UiElement element)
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

    private static Component? FindDragHandler(GameObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is IBeginDragHandler or IDragHandler or IEndDragHandler && components[c].IsActiveAndEnabled)
                {
                    return components[c];
                }
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    // ---- keyboard and gamepad ----

    private void HandleNavigation()
    {
        var input = World.Input;
        var now = World.Clock.PreciseUnscaledTime;
        var direction = HeldDirection(input);
        if (direction == MoveDirection.None)
        {
            _heldDirection = MoveDirection.None;
        }
        else if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _nextRepeat = now + RepeatDelay;
            Navigate(direction);
        }
        else if (now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatInterval;
            Navigate(direction);
        }

        if (input.WasPressed(Key.Tab))
        {
            _pointerActive = false;
            Cycle(input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1);
        }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(GamepadButton.South))
        {
            if (Selected is { } selected && selected.Navigable && IsCandidate(selected))
            {
                _flashed = selected;
                _flashUntil = now + SubmitFlashSeconds;
                selected.Submit();
            }
        }

        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
        {
            _backScreen?.Back.Invoke(World);
        }
    }

    private static MoveDirection HeldDirection(InputDevices input)
    {
        if (input.IsDown(Key.UpArrow) || input.IsDown(GamepadButton.DpadUp) || input.Axis(GamepadAxis.LeftY) > StickThreshold)
        {
            return MoveDirection.Up;
        }
        if (input.IsDown(Key.DownArrow) || input.IsDown(GamepadButton.DpadDown) || input.Axis(GamepadAxis.LeftY) < -StickThreshold)
        {
            return MoveDirection.Down;
        }
        if (input.IsDown(Key.LeftArrow) || input.IsDown(GamepadButton.DpadLeft) || input.Axis(GamepadAxis.LeftX) < -StickThreshold)
        {
            return MoveDirection.Left;
        }
        if (input.IsDown(Key.RightArrow) || input.IsDown(GamepadButton.DpadRight) || input.Axis(GamepadAxis.LeftX) > StickThreshold)
        {
            return MoveDirection.Right;
        }
        return MoveDirection.None;
    }

    private void Navigate(MoveDirection direction)
    {
        _pointerActive = false;
        if (Selected is not { } current || !IsCandidate(current))
        {
            EnsureSelection();
            return;
        }
        if (current.Move(direction))
        {
            return;
        }
        var next = FindInDirection(current, direction);
        if (next is not null)
        {
            Selected = next;
        }
    }

    private Selectable? FindInDirection(Selectable from, MoveDirection direction)
    {
        var axis = direction switch
        {
            MoveDirection.Up => new Vector2(0f, -1f),
            MoveDirection.Down => new Vector2(0f, 1f),
            MoveDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var rect = from.ScreenRect;
        // From the middle of the edge facing the move to the nearest point of each candidate: the distance ahead
        // plus a heavy penalty for being off to the side, so wide controls (sliders) and straight rows win.
        var origin = rect.Center + axis * new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        Selectable? best = null;
        var bestCost = float.PositiveInfinity;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var candidate = _selectables[i];
            if (candidate == from || !IsNavigationCandidate(candidate))
            {
                continue;
            }
            var target = candidate.ScreenRect;
            if (Vector2.Dot(axis, target.Center - origin) <= 0f)
            {
                continue;
            }
            var nearest = new Vector2(Math.Clamp(origin.X, target.X, target.Right), Math.Clamp(origin.Y, target.Y, target.Bottom));
            var offset = nearest - origin;
            var ahead = Vector2.Dot(axis, offset);
            if (ahead < -1f)
            {
                continue;
            }
            var aside = MathF.Abs(axis.X * offset.Y - axis.Y * offset.X);
            var cost = MathF.Max(0f, ahead) + aside * 4f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = candidate;
            }
        }
        return best;
    }

    private void Cycle(int step)
    {
        var count = _selectables.Count;
        if (count == 0)
        {
            return;
        }
        var start = Selected is { } current && current.CollectedFrame == _pass ? current.WalkOrder : (step > 0 ? -1 : 0);
        for (var n = 1; n <= count; n++)
        {
            var index = ((start + step * n) % count + count) % count;
            if (IsNavigationCandidate(_selectables[index]))
            {
                Selected = _selectables[index];
                return;
            }
        }
    }

    // ---- states ----

    private void ApplyStates()
    {
        var pointerDown = World.Input.IsDown(PointerButton.Left);
        var flashing = World.Clock.PreciseUnscaledTime < _flashUntil;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            SelectionState state;
            if (!s.Interactable)
            {
                state = SelectionState.Disabled;
            }
            else if ((s == Pressed && pointerDown && Hovered == s) || (flashing && s == _flashed))
            {
                state = SelectionState.Pressed;
            }
            else if (s == Hovered)
            {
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

    private readonly record struct HitTarget(UiElement Element, UiRect Rect, float Scale);
}
