using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>Names the carousel's current item under its preview, and says when it still has to be bought.</summary>
public sealed class CarouselCaption : Component
{
    public UIScroll? carousel;
    public Func<string, string> Title = static name => name;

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
        var title = Title(carousel.CurrentItemName);
        _label.Text = locked ? title + "  (locked: get it in the shop)" : title;
        _label.Color = locked ? MenuStyle.Faded : MenuStyle.Ink;
    }
}
