using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// One highlight in a shop section: the item the keys or the mouse move onto is the item chosen, so Buy acts on the
/// item the player sees highlighted, never on one clicked earlier.
/// </summary>
public sealed class ShopHighlight : Component
{
    public ShopManager? manager;

    protected override void Update()
    {
        if (manager is null || World.Ui.Selected is not Button selected)
        {
            return;
        }
        var index = manager.IndexOfItem(selected.GameObject.Name);
        if (index >= 0 && index != manager.selectedIndex && Inside(selected.Transform))
        {
            // The item's own button does the choosing, so its amounts come with it.
            selected.Click();
        }
    }

    private bool Inside(Transform transform)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }
        return false;
    }
}
