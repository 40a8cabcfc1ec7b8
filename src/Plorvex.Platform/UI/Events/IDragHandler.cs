namespace Plorvex.Platform.UI;

/// <summary>A component told every frame the pointer moves during a drag that started on its object or a child of it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
