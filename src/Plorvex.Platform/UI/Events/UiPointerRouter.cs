using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Routes the pointer to the UI: hover, press, held, release and click on controls, pointer down/up and drag
/// notifications to the components that want them. A press that lands on anything the pointer can hit is the UI's:
/// it is consumed, so game code polling the button does not see it until the next press. Moving onto a control
/// selects it, so hover and the keyboard highlight are one. While the pointer is captured for aiming it is left alone.
/// </summary>
internal sealed class UiPointerRouter(UiSystem ui)
{
    private Component? _dragTarget;
    private Component? _pressTarget;
    private bool _dragging;

    /// <summary>Whether the pointer is what the player is using (moved or pressed since the last key navigation).</summary>
    public bool Active { get; set; }

    public float DragThreshold { get; set; } = 10f;

    public Selectable? Hovered { get; private set; }

    public Selectable? Pressed { get; private set; }

    public PointerEventData Data { get; } = new();

    public void Route(InputDevices input)
    {
        var position = input.PointerPosition;
        if (input.PointerCaptured)
        {
            // The pointer aims the game: no hover and no presses until it is given back (a press made before ends).
            Hovered = null;
            if (input.RawReleased(PointerButton.Left) || (Pressed is not null && !input.RawDown(PointerButton.Left)))
            {
                Release(position);
            }
            return;
        }
        var moved = input.PointerDelta != Vector2.Zero;
        if (moved || input.RawPressed(PointerButton.Left))
        {
            Active = true;
        }
        var targets = ui.Targets;
        var hit = Active ? HitTest(targets, position) : -1;
        var hovered = hit >= 0 ? ui.OwningSelectable(targets[hit].Element) : null;
        if (moved && hovered is { Navigable: true } && hovered != ui.Selected && Pressed is null)
        {
            // One highlight: the control the mouse moves onto (or over, after the keys went elsewhere) is the
            // selected one, as if the keys had moved there.
            ui.Select(hovered);
        }
        Hovered = hovered;

        if (input.RawPressed(PointerButton.Left))
        {
            Press(input, position, hit);
        }
        else if (input.RawDown(PointerButton.Left))
        {
            Hold(position);
        }
        if (input.RawReleased(PointerButton.Left))
        {
            Release(position);
        }
    }

    private void Press(InputDevices input, Vector2 position, int hit)
    {
        var targets = ui.Targets;
        var inScope = hit >= 0 && ui.InScope(targets[hit].Element);
        if (hit >= 0)
        {
            input.Consume(PointerButton.Left);
        }
        Pressed = Hovered;
        _dragging = false;
        _dragTarget = inScope ? FindHandler(targets[hit].Element.GameObject, drag: true) : null;
        _pressTarget = inScope ? FindHandler(targets[hit].Element.GameObject, drag: false) : null;
        var data = Data;
        data.PressPosition = position;
        data.Position = position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.Scale = hit >= 0 ? targets[hit].Scale : 1f;
        if (Pressed is { } pressed)
        {
            // In-round controls stay out of the focus frame; it would flash round the fire button at every press.
            if (pressed.Navigable)
            {
                ui.Select(pressed);
            }
            pressed.PointerDown(position);
        }
        (_pressTarget as IPointerDownHandler)?.OnPointerDown(data);
    }

    private void Hold(Vector2 position)
    {
        if (Pressed is { } lost && !lost.Usable)
        {
            Pressed = null;
            lost.PointerUp();
        }
        if (_pressTarget is { } gone && (gone.IsDestroyed || !gone.IsActiveAndEnabled))
        {
            _pressTarget = null;
        }
        if (_dragTarget is { } target && (target.IsDestroyed || !target.IsActiveAndEnabled))
        {
            _dragTarget = null;
            _dragging = false;
        }
        var data = Data;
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
        Pressed?.PointerHeld(position, Hovered == Pressed);
    }

    private void Release(Vector2 position)
    {
        var data = Data;
        data.Delta = position - data.Position;
        data.Position = position;
        if (_dragging && _dragTarget is not null)
        {
            (_dragTarget as IEndDragHandler)?.OnEndDrag(data);
        }
        if (Pressed is { } pressed)
        {
            pressed.PointerUp();
            if (!_dragging && Hovered == pressed && pressed.Usable)
            {
                pressed.PointerClick();
            }
        }
        (_pressTarget as IPointerUpHandler)?.OnPointerUp(data);
        data.Dragging = false;
        Pressed = null;
        _dragTarget = null;
        _pressTarget = null;
        _dragging = false;
    }

    private static int HitTest(List<UiHitTarget> targets, Vector2 position)
    {
        // Later targets are drawn on top.
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            if (targets[i].Rect.Contains(position))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The nearest enabled component on the object or above it (up to its canvas) that takes drags, or presses.</summary>
    private static Component? FindHandler(GameObject start, bool drag)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                var wanted = drag
                    ? component is IBeginDragHandler or IDragHandler or IEndDragHandler
                    : component is IPointerDownHandler or IPointerUpHandler;
                if (wanted && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }
}
