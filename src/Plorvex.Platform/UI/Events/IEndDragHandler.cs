namespace Plorvex.Platform.UI;

/// <summary>A component told when a drag that started on its object or a child of it ends, with the release position.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
