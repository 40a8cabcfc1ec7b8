using Plorvex.Content.Menus;
using Plorvex.Menus;

namespace Plorvex.Tests.Menus;

/// <summary>Shopping as a player does: to a section, and Buy, then Buy again on the question it asks when the coins are there.</summary>
public static class ShopClicks
{
    /// <summary>From the main menu through the shop's page to section <paramref name="number"/>, as a player goes.</summary>
    public static ShopManager Open(MenuWorld menu, int number)
    {
        menu.Menu.CloseLoginReward();
        menu.Click("Shop Button", menu.Menu.MenuScreen);
        var page = menu.Menu.shopScreen!.GetComponentInChildren<ShopMainPage>()!;
        menu.Click(ShopCatalog.Sections[number].Title + " Tile", page.GameObject);
        menu.RunFrames(3);
        return page.ShopScreens[number].GetComponent<ShopManager>()!;
    }

    public static void Buy(MenuWorld menu, ShopManager shop)
    {
        menu.Click("Buy Button", shop.GameObject);
        if (shop.GetComponent<PurchaseQuestion>() is { overlay: { ActiveSelf: true } overlay })
        {
            menu.Click(PurchaseQuestionBuilder.ConfirmName, overlay);
        }
    }
}
