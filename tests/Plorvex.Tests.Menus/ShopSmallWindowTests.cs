using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.UI;
using static Plorvex.Tests.Menus.MenuNavigationTests;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The shop where it reflows most: in the smallest window at twice the UI size its tiles stand in one column and a
/// section's panel and Buy go under its list, on a page that scrolls down; each kind of input alone still opens a
/// section, picks its last item, buys it through the question and leaves.
/// </summary>
[Collection("World")]
public sealed class ShopSmallWindowTests
{
    [Theory]
    [InlineData(Input.Keyboard)]
    [InlineData(Input.Mouse)]
    [InlineData(Input.Gamepad)]
    public void A_reflowed_shop_is_used_with_one_kind_of_input_alone(Input input)
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 2000);
        menu.Game.ScreenSize = new(640f, 360f);
        DesktopSettings.Of(menu.World)!.SetUiScale(200);
        menu.RunFrames(2);

        Press(menu, input, "Claim Button");
        Press(menu, input, "Shop Button");
        // The last tile, alone on the last row of the page.
        Press(menu, input, "Multipliers Tile");
        Press(menu, input, "Back Button");
        Press(menu, input, "Characters Tile");
        var section = menu.Find("Characters Section").GetComponent<ShopManager>()!;
        Assert.True(section.GameObject.ActiveSelf);
        var canvas = menu.Find("Menu Canvas").GetComponent<Canvas>()!;
        Assert.True(canvas.MaxScroll.Y > 0f && canvas.MaxScroll.X <= 0.5f, $"the page scrolls down only ({canvas.MaxScroll})");
        var last = ShopCatalog.Sections[0].Items.Count - 1;
        Press(menu, input, section.ItemName(last));
        Assert.Equal(last, section.selectedIndex);
        Press(menu, input, "Buy Button");
        Press(menu, input, PurchaseQuestionBuilder.ConfirmName);
        Assert.Contains(section.ItemName(last), menu.Hub.saveGame.unlockedItems);
        Assert.True(section.AlreadyBoughtButton!.ActiveSelf);
        Press(menu, input, "Back Button");
        Press(menu, input, "Back Button");
        Assert.Same(menu.Menu.MenuScreen, menu.Menu.currentScreen);
    }

    /// <summary>As <see cref="MenuNavigationTests.Use"/>; the mouse first turns the wheel until the control is in the window.</summary>
    private static void Press(MenuWorld menu, Input input, string name)
    {
        if (input == Input.Mouse)
        {
            menu.RunFrames(2);
            for (var turns = 0; turns < 200 && Outside(menu, Control(menu, name)) is var way && way != 0; turns++)
            {
                menu.Virtual.Scroll = way;
                menu.RunFrames(1);
                menu.Virtual.Scroll = 0f;
                menu.RunFrames(1);
            }
            Assert.True(Outside(menu, Control(menu, name)) == 0, $"the wheel does not bring '{name}' into the window");
        }
        Use(menu, input, name);
    }

    private static Selectable Control(MenuWorld menu, string name)
    {
        var all = new List<Selectable>();
        foreach (var canvas in menu.Ui.Canvases)
        {
            canvas.GameObject.GetComponentsInChildren(all);
        }
        var shown = all.LastOrDefault(s => s.GameObject.Name == name && s.IsActiveAndEnabled);
        Assert.True(shown is not null, $"no '{name}' on show");
        return shown;
    }

    /// <summary>
    /// Which way the wheel turns to show the control whole: 1 (up) above or left of the window, -1 below or right of
    /// it, 0 in it.
    /// </summary>
    private static float Outside(MenuWorld menu, Selectable control)
    {
        var rect = control.ScreenRect;
        var window = menu.Game.ScreenSize;
        return rect.Y < -0.5f || rect.X < -0.5f ? 1f : rect.Bottom > window.Y + 0.5f || rect.Right > window.X + 0.5f ? -1f : 0f;
    }
}
