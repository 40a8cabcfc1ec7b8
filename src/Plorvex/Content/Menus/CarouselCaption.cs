using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>Says under the preview whether the carousel's current item is free, owned, or still to be bought in the shop.</summary>
public sealed class CarouselCaption : Component
{
    public UIScroll? carousel;

    private Label? _label;
    private int _shown = -1;
    private bool _shownLocked;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void LateUpdate()
    {
        if (carousel is null || _label is null)
        {
            return;
        }
        var locked = carousel.CurrentItemLocked;
        if (carousel.selectedChild == _shown && locked == _shownLocked)
        {
            return;
        }
        _shown = carousel.selectedChild;
        _shownLocked = locked;
        _label.Text = locked ? "Locked: get it in the shop" : _shown == 0 ? "Free" : "Yours";
        _label.Color = locked ? MenuStyle.Berry : MenuStyle.Faded;
    }
}
