namespace Plorvex.Platform.UI;

/// <summary>A component told when the pointer goes down on its object or a child of it (a joystick pad, a touch area).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
