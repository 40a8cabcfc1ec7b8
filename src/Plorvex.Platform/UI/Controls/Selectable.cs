using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// A control the player can point at, select with the keyboard or gamepad, and use. It shows hover, pressed and
/// disabled states through its <see cref="TargetGraphic"/> (the image on its object unless set).
/// </summary>
public abstract class Selectable : UiElement
{
    /// <summary>Whether the control reacts; a control that does not is drawn greyed and skipped by navigation.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether keyboard and gamepad navigation can move onto it (in-round controls that must not take the fire button turn this off).</summary>
    public bool Navigable { get; set; } = true;

    public Image? TargetGraphic { get; set; }

    public SelectionState State { get; private set; }

    /// <summary>The control's rectangle in window pixels from the last layout pass.</summary>
    public UiRect ScreenRect { get; private set; }

    /// <summary>True while the UI system holds this control as selected.</summary>
    public bool IsSelected => World.Ui.Selected == this;

    /// <summary>Makes this the selected control.</summary>
    public void Select() => World.Ui.Select(this);

    internal long CollectedFrame = -1;
    internal UiScreen? Scope;
    internal float Scale = 1f;
    internal int WalkOrder;

    internal bool Usable => Interactable && IsActiveAndEnabled;

    /// <summary>The clip of the masks it is inside, when it is inside one; its focus frame is clipped the same.</summary>
    internal UiRect? Clip;

    internal void Collected(UiRect rect, float scale, UiScreen? scope, long frame, int order, UiRect? clip)
    {
        Clip = clip;
        ScreenRect = rect;
        Scale = scale;
        Scope = scope;
        CollectedFrame = frame;
        WalkOrder = order;
    }

    internal void ApplyState(SelectionState state)
    {
        State = state;
        var graphic = TargetGraphic ?? GetComponent<Image>();
        if (graphic is not null)
        {
            graphic.VisualState = state == SelectionState.Selected ? SelectionState.Normal : state;
        }
        VisualState = state;
    }

    /// <summary>Enter, Space or the gamepad's south button while selected.</summary>
    internal virtual void Submit() { }

    /// <summary>A press and release over the control.</summary>
    internal virtual void PointerClick() => Submit();

    internal virtual void PointerDown(Vector2 position) { }

    /// <summary>Every frame the pointer stays down after pressing this control; <paramref name="over"/> while it is still over it.</summary>
    internal virtual void PointerHeld(Vector2 position, bool over) { }

    /// <summary>The press on this control ended: released anywhere, or the control stopped being usable.</summary>
    internal virtual void PointerUp() { }

    /// <summary>A navigation step while selected; true if the control used it (a slider takes left and right).</summary>
    internal virtual bool Move(MoveDirection direction) => false;

    internal override void Emit(UiDrawList list, UiRect rect, float scale) { }

    protected static Color Tint(Color color, SelectionState state) => Shade(color, state == SelectionState.Selected ? SelectionState.Normal : state);
}
