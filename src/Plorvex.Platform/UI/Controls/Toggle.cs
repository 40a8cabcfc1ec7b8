/*
 * Holds an on/off state that changes through Set, whether by a click, a submit or code, and draws
 * it as a checkbox or a filled segment. In a group, turning one toggle on makes the group turn the
 * others off through their own IsOn, so their listeners are called before this toggle's.
 * Membership is kept on both sides: the Group setter updates the group's list along with the
 * field.
 */
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/>, one of a set of choices.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkbox's largest side in canvas units; it is never taller than the toggle.</summary>
    public const float BoxSize = 44f;

    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;
    public Color OffColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    public Color OnColor { get; set; } = new(1f, 0.55f, 0.7f);
    public Color CheckColor { get; set; } = Color.White;
    public Color FrameColor { get; set; } = new(0.24f, 0.12f, 0.2f, 0.8f);

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that arrives switched on
            // wins, and the group's others go off.
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn)
            {
                _group?.TurnOthersOff(this);
            }
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // Stored before the others are turned off, so their listeners already see this toggle on.
        // They are notified even when this one is set without notifying.
        _isOn = value;
        if (value)
        {
            _group?.TurnOthersOff(this);
        }
        if (notify && GameObject is not null)
        {
            OnValueChanged.Invoke(value, World);
        }
    }

    internal override void Submit()
    {
        if (!Usable)
        {
            return;
        }
        // Keeps a choice selected when the player submits the one already on. Code can still clear
        // it through IsOn.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }
        IsOn = !_isOn;
    }

    /// <summary>
    /// Takes the toggle out of the group's list, so the group no longer holds or changes it.
    /// </summary>
    protected internal override void OnDestroy() => Group = null;

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        var sprites = World.Ui.Sprites;
        var panel = sprites.Find(SpriteLibrary.Panel);
        if (Style == ToggleStyle.Segment)
        {
            list.AddSprite(rect, panel, Tint(_isOn ? OnColor : OffColor, State), scale);
            list.AddOutline(rect, FrameColor, (_isOn ? 3f : 2f) * scale, 18f * scale);
            return;
        }
        // Both sizes are in pixels here: at scale 1 a 60 high toggle gets a 44 box placed 8 from
        // its top, while a 30 high one gets a 30 box.
        var side = MathF.Min(rect.Height, BoxSize * scale);
        var box = new UiRect(rect.X, rect.Y + (rect.Height - side) * 0.5f, side, side);
        list.AddSprite(box, sprites.Find(SpriteLibrary.Box), Tint(_isOn ? OnColor : OffColor, State), scale);
        list.AddOutline(box, FrameColor, 3f * scale, 9f * scale);
        if (_isOn)
        {
            list.AddSprite(box.Inflated(-box.Height * 0.14f), sprites.Find(SpriteLibrary.Check), CheckColor, scale);
        }
    }
}
