namespace Plorvex.Platform.UI;

/// <summary>A component told when a press that began on its object or a child of it is released, wherever the pointer is by then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
