using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Input;

namespace Plorvex.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus: arrow keys, d-pad or left stick move the selection (with repeat while held), Tab and
/// Shift+Tab step through the controls, Enter, Space or the south button use the selected control, Escape or the
/// east button backs out of the topmost screen that offers it; a selected <see cref="TextField"/> takes the typed text
/// and Backspace; the mouse wheel moves the focused slider. A back or submit press that was used is consumed;
/// directions are not, since they are held states the game may be steering with too.
/// </summary>
internal sealed class UiNavigator(UiSystem ui)
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.1f;
    private const float StickThreshold = 0.5f;
    private const float SubmitFlashSeconds = 0.12f;

    private MoveDirection _heldDirection;
    private double _nextRepeat;
    private double _flashUntil;
    private Selectable? _flashed;

    /// <summary>Whether <paramref name="selectable"/> shows the short pressed flash of a keyboard or gamepad submit.</summary>
    public bool IsFlashing(Selectable selectable, double now) => selectable == _flashed && now < _flashUntil;

    public void Route(InputDevices input, double now)
    {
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

        if (input.ScrollDelta != 0f && !input.PointerCaptured && ui.Selected is Slider { ShowHandle: true } slider && ui.IsCandidate(slider)
            && (!ui.Pointer.Active || slider.ScreenRect.Contains(input.PointerPosition)))
        {
            // The wheel moves the focused slider a step per notch, up or away for more.
            slider.Value += slider.StepSize * MathF.Sign(input.ScrollDelta) * MathF.Sign(slider.MaxValue - slider.MinValue);
        }

        if (input.RawPressed(Key.Tab))
        {
            ui.Pointer.Active = false;
            Cycle(input.RawDown(Key.LeftShift) || input.RawDown(Key.RightShift) ? -1 : 1);
        }

        var field = ui.Selected as TextField;
        if (field is not null && ui.IsCandidate(field))
        {
            // Typing goes into the field; Space is a character there, not a submit.
            field.Edit(input);
            input.Consume(Key.Space);
        }

        if (ui.Selected is { } selected && selected.Navigable && ui.IsCandidate(selected)
            && (TakePress(input, Key.Enter) | (field is null && TakePress(input, Key.Space)) | TakePress(input, GamepadButton.South)))
        {
            _flashed = selected;
            _flashUntil = now + SubmitFlashSeconds;
            selected.Submit();
        }

        if (ui.BackScreen is { } screen && (TakePress(input, Key.Escape) | TakePress(input, GamepadButton.East)))
        {
            screen.Back.Invoke(ui.World);
        }
    }

    // A press a window shortcut already used (Alt+Enter) is not the control's.
    private static bool TakePress(InputDevices input, Key key)
    {
        if (!input.RawPressed(key) || input.IsConsumed(key))
        {
            return false;
        }
        input.Consume(key);
        return true;
    }

    private static bool TakePress(InputDevices input, GamepadButton button)
    {
        if (!input.RawPressed(button) || input.IsConsumed(button))
        {
            return false;
        }
        input.Consume(button);
        return true;
    }

    private static MoveDirection HeldDirection(InputDevices input)
    {
        if (input.RawDown(Key.UpArrow) || input.RawDown(GamepadButton.DpadUp) || input.Axis(GamepadAxis.LeftY) > StickThreshold)
        {
            return MoveDirection.Up;
        }
        if (input.RawDown(Key.DownArrow) || input.RawDown(GamepadButton.DpadDown) || input.Axis(GamepadAxis.LeftY) < -StickThreshold)
        {
            return MoveDirection.Down;
        }
        if (input.RawDown(Key.LeftArrow) || input.RawDown(GamepadButton.DpadLeft) || input.Axis(GamepadAxis.LeftX) < -StickThreshold)
        {
            return MoveDirection.Left;
        }
        if (input.RawDown(Key.RightArrow) || input.RawDown(GamepadButton.DpadRight) || input.Axis(GamepadAxis.LeftX) > StickThreshold)
        {
            return MoveDirection.Right;
        }
        return MoveDirection.None;
    }

    private void Navigate(MoveDirection direction)
    {
        if (ui.Pressed is not null)
        {
            // The pointer holds a control (an on-screen turn arrow holds the stick): that is no step of the focus,
            // and taking the pointer's hover away would let the held control go.
            return;
        }
        ui.Pointer.Active = false;
        if (ui.Selected is not { } current || !ui.IsCandidate(current))
        {
            ui.EnsureSelection();
            return;
        }
        if (current.Move(direction))
        {
            return;
        }
        var next = FindInDirection(current, direction);
        if (next is not null)
        {
            Focus(next);
        }
    }

    /// <summary>Moves the keyboard focus, and says where in the log: a key that moved nothing is then told from one that did.</summary>
    private void Focus(Selectable next)
    {
        ui.Select(next);
        ui.World.Log.LogInformation("Focus on {Control}", next.GameObject.Name);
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
        var selectables = ui.Selectables;
        for (var i = 0; i < selectables.Count; i++)
        {
            var candidate = selectables[i];
            if (candidate == from || !ui.IsNavigationCandidate(candidate))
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
        var selectables = ui.Selectables;
        var count = selectables.Count;
        if (count == 0)
        {
            return;
        }
        var start = ui.Selected is { } current && current.CollectedFrame == ui.Pass ? current.WalkOrder : (step > 0 ? -1 : 0);
        for (var n = 1; n <= count; n++)
        {
            var index = ((start + step * n) % count + count) % count;
            if (ui.IsNavigationCandidate(selectables[index]))
            {
                Focus(selectables[index]);
                return;
            }
        }
    }
}
