namespace Plorvex.Platform.UI;

/// <summary>A component told when a drag starts on its object or a child of it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}
