/*
 * Turns pointer positions, navigation steps and assignments from code into one number within a
 * range, and draws it as a bar with or without a handle. All of these end in Set, which clamps,
 * rounds, ignores a value equal to the current one and then calls the listeners. Pointer input is
 * measured against ScreenRect, so it has no effect until a layout pass has given the control a
 * width. Reading the pointer and drawing the handle share Track, which keeps the two aligned.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// A horizontal value control from <see cref="MinValue"/> to <see cref="MaxValue"/>. Every change of the value, by
/// the pointer, the keyboard, the gamepad or code, calls <see cref="OnValueChanged"/> with the new value.
/// Without a handle it is a plain bar (health, loading progress).
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // Moving a bound clamps the current value again and may notify. From the defaults,
        // MinValue = 20 gives the range 1 to 20 and lifts the value from 0 to 1; MaxValue = 100
        // then lifts it to 20.
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. A range may run backwards: from 10 to
        // 0, the value 7.5 reads as 0.25.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>Keyboard and gamepad step: 1 for whole numbers, else a tenth of the range.</summary>
    public float StepSize => _wholeNumbers ? 1f : (_max - _min) / 10f;

    public bool ShowHandle { get; set; } = true;
    public Color TrackColor { get; set; } = new(0.2f, 0.16f, 0.24f, 0.55f);
    public Color FillColor { get; set; } = new(1f, 0.55f, 0.7f);
    public Color HandleColor { get; set; } = Color.White;

    private void Set(float value, bool notify)
    {
        // The bounds may be in either order, and Math.Clamp throws when its lower limit is above
        // its upper one.
        var low = MathF.Min(_min, _max);
        var high = MathF.Max(_min, _max);
        if (float.IsNaN(value))
        {
            value = low;
        }
        value = Math.Clamp(value, low, high);
        if (_wholeNumbers)
        {
            value = MathF.Round(value);
        }
        // Stops here when clamping or rounding leads back to the current value, so dragging within
        // one whole step calls no listener.
        if (value == _value)
        {
            return;
        }
        _value = value;
        // Until the control is attached to an object, changes are stored without a call.
        if (notify && GameObject is not null)
        {
            OnValueChanged.Invoke(value, World);
        }
    }

    private UiRect Track(UiRect rect)
    {
        if (!ShowHandle)
        {
            return rect;
        }
        // Insets each end by the handle's radius so the handle stays inside the rectangle at both
        // extremes: 200 wide and 20 high gives a track of 180 starting 10 in.
        var radius = rect.Height * 0.5f;
        return new UiRect(rect.X + radius, rect.Y, MathF.Max(0f, rect.Width - radius * 2f), rect.Height);
    }

    private void SetFromPointer(Vector2 position)
    {
        var track = Track(ScreenRect);
        if (track.Width <= 0f)
        {
            return;
        }
        NormalizedValue = (position.X - track.X) / track.Width;
    }

    internal override void PointerDown(Vector2 position)
    {
        if (Usable)
        {
            SetFromPointer(position);
        }
    }

    internal override void PointerHeld(Vector2 position, bool over)
    {
        // Ignores whether the pointer is still over the control, so a drag keeps working beyond
        // its edges; NormalizedValue clamps the result.
        if (Usable)
        {
            SetFromPointer(position);
        }
    }

    public void OnDrag(PointerEventData data) => PointerHeld(data.Position, true);

    internal override bool Move(MoveDirection direction)
    {
        // Left and right count as used even at the end of the range; other directions are left to
        // navigation.
        switch (direction)
        {
            case MoveDirection.Left:
                Value = _value - StepSize * MathF.Sign(_max - _min);
                return true;
            case MoveDirection.Right:
                Value = _value + StepSize * MathF.Sign(_max - _min);
                return true;
            default:
                return false;
        }
    }

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        var pill = World.Ui.Sprites.Find(SpriteLibrary.Pill);
        var state = State;
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (ShowHandle)
        {
            var barHeight = rect.Height * 0.36f;
            var bar = new UiRect(rect.X, rect.Y + (rect.Height - barHeight) * 0.5f, rect.Width, barHeight);
            list.AddSprite(bar, pill, Tint(TrackColor, state), scale);
            var track = Track(rect);
            var handleX = track.X + track.Width * t;
            // The fill ends at the handle's centre, which the handle drawn afterwards covers.
            list.AddSprite(bar with { Width = handleX - bar.X }, pill, Tint(FillColor, state), scale);
            var radius = rect.Height * 0.5f;
            var circle = World.Ui.Sprites.Find(SpriteLibrary.Circle);
            list.AddSprite(new UiRect(handleX - radius, rect.Y, radius * 2f, radius * 2f), circle, new Color(0f, 0f, 0f, 0.25f), scale);
            var inner = radius * 0.82f;
            list.AddSprite(new UiRect(handleX - inner, rect.Y + radius - inner, inner * 2f, inner * 2f), circle, Tint(HandleColor, state), scale);
        }
        else
        {
            list.AddSprite(rect, pill, Tint(TrackColor, state), scale);
            if (t > 0f)
            {
                // A small value still draws a fill as wide as it is high: 5 % of a 200 by 20 bar
                // gives 20, not 10. Zero draws none.
                list.AddSprite(rect with { Width = MathF.Max(rect.Height, rect.Width * t) }, pill, Tint(FillColor, state), scale);
            }
        }
    }
}
