using Plorvex.Content.Menus;
using Plorvex.Menus;

namespace Plorvex.Tests.Menus;

/// <summary>Buying as a player does: Buy, then Buy again on the question it asks when the coins are there.</summary>
internal static class ShopClicks
{
    public static void Buy(MenuWorld menu, ShopManager shop)
    {
        menu.Click("Buy Button", shop.GameObject);
        if (shop.GetComponent<PurchaseQuestion>() is { overlay: { ActiveSelf: true } overlay })
        {
            menu.Click(PurchaseQuestionBuilder.ConfirmName, overlay);
        }
    }
}
