/*
 * Puts a simulated menu on a given screen, sends it a back, submit or pointer input, and checks
 * which screen or prompt follows and whether the application was asked to quit. Each test builds
 * its own MenuWorld and closes the login reward first, so that it starts from the main screen.
 * Frames are run between steps to let the menu take up the input before anything is asserted. The
 * theories get their cases as strings, which their switches turn into actions and expectations.
 */
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>The back key on the menu's screens goes back one screen; on the main screen it asks before quitting.</summary>
[Collection("World")]
public sealed class MenuBackKeyTests
{
    /// <summary>
    /// Each row holds the starting place, whether the gamepad is used, and the expected place.
    /// "main" has no case in the switch that opens screens, so that row stays where the menu
    /// starts; a new starting name needs its own case there, or it would run from the main screen
    /// too.
    /// </summary>
    public static TheoryData<string, bool, string> BackSteps => new()
    {
        { "selection", false, "main" },
        { "selection", true, "main" },
        { "rumble selection", false, "main" },
        { "shop", true, "main" },
        { "shop", false, "main" },
        { "shop section", false, "shop" },
        { "shop section", true, "shop" },
        // the shop goes back to where it was opened from
        { "shop from selection", false, "selection" },
        { "main", false, "quit prompt" },
        { "main", true, "quit prompt" },
    };

    [Theory]
    [MemberData(nameof(BackSteps))]
    public void The_back_key_goes_back_one_screen_and_asks_on_the_main_screen(string screen, bool gamepad, string expected)
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        var page = menu.Find("Shop Main Page");
        var section = menu.Find("Guns Section");
        switch (screen)
        {
            case "selection":
                main.SelectionScreen();
                break;
            case "rumble selection":
                main.RumbleSelectionScreen();
                break;
            case "shop":
                main.ShopScreen();
                break;
            case "shop from selection":
                main.SelectionScreen();
                main.ShopScreen();
                break;
            case "shop section":
                main.ShopScreen();
                menu.Click("Guns Tile");
                break;
        }
        menu.RunFrames(2);

        Back(menu, gamepad);

        // Holds for each row, including those from the main screen: the back key there may only
        // ask, not quit.
        Assert.False(menu.World.Application.QuitRequested);
        switch (expected)
        {
            case "main":
                Assert.Same(main.MenuScreen, main.currentScreen);
                Assert.True(main.MenuScreen!.ActiveSelf);
                // The three states are joined with "or", so a single screen left active under the
                // main one fails the row.
                Assert.False(main.RegularSelectionMenu!.ActiveSelf || main.RumbleSelectionMenu!.ActiveSelf || main.shopScreen!.ActiveSelf);
                Assert.False(main.QuitPromptOpen);
                break;
            case "selection":
                Assert.Same(main.RegularSelectionMenu, main.currentScreen);
                Assert.True(main.RegularSelectionMenu!.ActiveSelf);
                Assert.False(main.shopScreen!.ActiveSelf || main.MenuScreen!.ActiveSelf);
                break;
            case "shop":
                Assert.Same(main.shopScreen, main.currentScreen);
                // The shop being the current screen is not enough: its page must be visible
                // through all its parents, and the section itself switched off.
                Assert.True(page.ActiveInHierarchy);
                Assert.False(section.ActiveSelf);
                break;
            default:
                Assert.True(main.QuitPromptOpen);
                // The focus waits on Stay, so a reflex Enter keeps the player in the game.
                Assert.Same(main.quitStayButton, menu.Ui.Selected);
                break;
        }
    }

    /// <summary>
    /// Only "quit" is expected to end the game. "enter" and "south" press whatever has the focus,
    /// so they also check that the prompt opens with the focus on Stay.
    /// </summary>
    public static TheoryData<string> Answers => ["escape", "east", "stay", "enter", "south", "quit"];

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_quit_prompt_quits_only_when_quit_is_chosen(string answer)
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        menu.RunFrames(2);
        // The main screen's own Quit button opens the same prompt as the back key.
        menu.PointAndClick("Quit Button", main.MenuScreen);
        Assert.True(main.QuitPromptOpen);
        menu.RunFrames(2);

        switch (answer)
        {
            case "escape":
                menu.Tap(Key.Escape);
                break;
            case "east":
                menu.Tap(GamepadButton.East);
                break;
            case "stay":
                menu.PointAndClick("Stay Button", main.quitPrompt);
                break;
            case "enter":
                menu.Tap(Key.Enter);
                break;
            case "south":
                menu.Tap(GamepadButton.South);
                break;
            default:
                menu.PointAndClick("Quit Now Button", main.quitPrompt);
                break;
        }
        menu.RunFrames(2);

        // The other five answers must leave the request unset, while all six must close the prompt
        // and keep the main screen current.
        var quits = answer == "quit";
        Assert.Equal(quits, menu.World.Application.QuitRequested);
        Assert.False(main.QuitPromptOpen);
        Assert.Same(main.MenuScreen, main.currentScreen);
    }

    [Fact]
    public void The_quit_prompt_answers_the_keyboard_alone()
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        menu.RunFrames(2);
        menu.Tap(Key.Escape);
        Assert.True(main.QuitPromptOpen);

        // Quit sits left of Stay.
        menu.Tap(Key.LeftArrow);
        // Checked before Enter is pressed, so that a focus that did not move shows up here and not
        // as a missing quit request.
        Assert.Equal("Quit Now Button", menu.Ui.Selected?.GameObject.Name);
        menu.Tap(Key.Enter);
        menu.RunFrames(1);

        Assert.True(menu.World.Application.QuitRequested);
    }

    [Fact]
    public void While_a_game_loads_the_back_key_does_nothing()
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        menu.RunFrames(2);
        main.StartGame();
        // No frame has run since StartGame, so the call itself must set the loading state; the key
        // press below means nothing without it.
        Assert.True(main.isLoading);

        // The key stays down through the frame and the checks, and is released only at the end.
        menu.Virtual.Press(Key.Escape);
        menu.RunFrames(1);

        Assert.False(menu.World.Application.QuitRequested);
        Assert.False(main.QuitPromptOpen);
        menu.Virtual.Release(Key.Escape);
    }

    /// <summary>
    /// Escape and the gamepad's East button are the two back inputs. The extra frame after the tap
    /// lets the screen change finish before the caller asserts.
    /// </summary>
    private static void Back(MenuWorld menu, bool gamepad)
    {
        if (gamepad)
        {
            menu.Tap(GamepadButton.East);
        }
        else
        {
            menu.Tap(Key.Escape);
        }
        menu.RunFrames(1);
    }
}
