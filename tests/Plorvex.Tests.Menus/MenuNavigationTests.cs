/*
 * Takes the main menu through one long walk three times, once with the keyboard, once with the
 * mouse and once with the gamepad. Steps go through Use, which finds a button by name among those
 * on show and either clicks it or moves the focus to it and submits; Back leaves the overlays. For
 * keys and gamepad, Plan searches the running menu by really pressing directions, so it disturbs
 * the focus, and Use puts it back before walking the route. The steps depend on their order, since
 * each starts on the screen the one before it left open.
 */
using System.Numerics;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
using Plorvex.Services;

namespace Plorvex.Tests.Menus;

/// <summary>Every screen of the main menu reached, and left, with one kind of input alone.</summary>
[Collection("World")]
public sealed class MenuNavigationTests
{
    public enum Input
    {
        Keyboard,
        Mouse,
        Gamepad,
    }

    [Theory]
    [InlineData(Input.Keyboard)]
    [InlineData(Input.Mouse)]
    [InlineData(Input.Gamepad)]
    public void Every_screen_is_reached_with_one_kind_of_input_alone(Input input)
    {
        // The count of 10 matters only at the end of the walk, where the reloaded menu has to show
        // the rating prompt.
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10));
        var main = menu.Menu;
        var views = GPSAuthentication.gps!.GetComponent<GameServiceViews>()!;
        var settings = main.musicManager!.settingsScreen!;
        menu.RunFrames(2);

        // The login reward has to be out of the way first; the assertion proves its screen is
        // closed before the walk goes on to Play.
        Use(menu, input, "Claim Button");
        Assert.False(main.loginRewardsScreen!.GameObject.ActiveSelf);

        Use(menu, input, "Play Button");
        Assert.Same(main.RegularSelectionMenu, main.currentScreen);
        Use(menu, input, "Next Character");
        Assert.Equal(1, main.RegularSelectionMenu!.GetComponentInChildren<UIScroll>()!.selectedChild);
        Use(menu, input, "Green Swatch");
        Assert.Equal(main.RegularSelectionMenu.GetComponent<SelectionManager>()!.GreenShade, main.RegularSelectionMenu.GetComponent<SelectionManager>()!.characterColor);
        Use(menu, input, "Back Button");
        Assert.Same(main.MenuScreen, main.currentScreen);

        Use(menu, input, "Rumble Button");
        Assert.Same(main.RumbleSelectionMenu, main.currentScreen);
        Use(menu, input, "Back Button");

        Use(menu, input, "Shop Button");
        Assert.Same(main.shopScreen, main.currentScreen);
        Use(menu, input, "Guns Tile");
        var guns = menu.Find("Guns Section").GetComponent<ShopManager>()!;
        Assert.True(guns.GameObject.ActiveSelf);
        Use(menu, input, "Gun2");
        Assert.Equal(2, guns.selectedIndex);
        // The first press leaves the gun section for the shop page, the second leaves the shop.
        // Both use the same name, and each call looks up afresh which button of that name is on
        // show.
        Use(menu, input, "Back Button");
        Use(menu, input, "Back Button");
        Assert.Same(main.MenuScreen, main.currentScreen);

        Use(menu, input, "Settings Button");
        Assert.True(settings.ActiveSelf);
        // The button's name counts only for the mouse; the other two inputs leave with their own
        // back control.
        Back(menu, input, "Close Button");
        Assert.False(settings.ActiveSelf);

        Use(menu, input, "Achievements Button");
        Assert.True(views.IsOpen);
        Back(menu, input, "Close");
        Assert.False(views.IsOpen);
        Use(menu, input, "Leaderboards Button");
        Assert.True(views.IsOpen);
        Back(menu, input, "Close");

        // A later start at game count 10 asks for a rating.
        menu.ReloadMenu();
        // The variable still holds the menu from before the reload, so it is read again before the
        // prompt is checked.
        main = menu.Menu;
        Assert.True(main.rateObject!.ActiveSelf);
        Use(menu, input, "Later Button");
        Assert.False(main.rateObject.ActiveSelf);
        // By now the keyboard run has pressed Escape on three overlays and the gamepad run East;
        // none of these may have counted as a request to quit.
        Assert.False(menu.World.Application.QuitRequested);
    }

    /// <summary>Presses the named control (the one on show) with the pointer, or walks the focus to it and submits.</summary>
    internal static void Use(MenuWorld menu, Input input, string name)
    {
        // The frames run before the lookup, so that a screen opened or closed by the previous step
        // is already reflected in what is on show.
        menu.RunFrames(2);
        var target = Shown(menu, name);
        if (input == Input.Mouse)
        {
            // Move, press and release fall in separate frames, so the menu sees the pointer
            // arrive, go down and come up as three events.
            menu.Virtual.PointerPosition = target.ScreenRect.Center;
            menu.RunFrames(1);
            menu.Virtual.Press(PointerButton.Left);
            menu.RunFrames(1);
            menu.Virtual.Release(PointerButton.Left);
            menu.RunFrames(2);
            return;
        }
        // The route is planned by trying each direction from each control, then walked from where the focus is
        // with direction presses alone.
        var start = menu.Ui.Selected;
        var route = Plan(menu, input, start, target);
        // Planning has left the focus on whichever control it tried last, so it goes back to where
        // the route begins.
        menu.Ui.Select(start);
        foreach (var direction in route)
        {
            Move(menu, input, direction);
        }
        // A target that no direction leads to gives an empty route, so the walk fails here and
        // names the control it stopped on, before anything wrong is submitted.
        Assert.True(menu.Ui.Selected == target, $"{input} did not reach '{name}' at {target.ScreenRect} (stuck on '{menu.Ui.Selected?.GameObject.Name}' at {menu.Ui.Selected?.ScreenRect} under {menu.Ui.Selected?.Transform.Parent?.GameObject.Name})");
        if (input == Input.Keyboard)
        {
            menu.Tap(Key.Enter);
        }
        else
        {
            menu.Tap(GamepadButton.South);
        }
        menu.RunFrames(1);
    }

    /// <summary>Leaves an overlay: the back key, or with the mouse its close button.</summary>
    private static void Back(MenuWorld menu, Input input, string closeButton)
    {
        switch (input)
        {
            case Input.Mouse:
                Use(menu, input, closeButton);
                break;
            case Input.Keyboard:
                menu.Tap(Key.Escape);
                break;
            default:
                menu.Tap(GamepadButton.East);
                break;
        }
        menu.RunFrames(1);
    }

    /// <summary>The shortest list of direction presses that takes the focus from <paramref name="start"/> to <paramref name="target"/>.</summary>
    private static List<MoveDirection> Plan(MenuWorld menu, Input input, Selectable? start, Selectable target)
    {
        MoveDirection[] directions = [MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right];
        // Records for each control found the control it was first reached from and the press that
        // did it. Being first also means being nearest, because the queue visits controls in order
        // of distance.
        var came = new Dictionary<Selectable, (Selectable? From, MoveDirection By)>();
        var queue = new Queue<Selectable>();
        if (start is null)
        {
            Move(menu, input, MoveDirection.Down);
            start = menu.Ui.Selected!;
        }
        came[start] = (null, MoveDirection.None);
        queue.Enqueue(start);
        while (queue.Count > 0 && !came.ContainsKey(target))
        {
            var node = queue.Dequeue();
            foreach (var direction in directions)
            {
                // The focus returns to the same control before each direction, since the previous
                // try may have moved it away.
                menu.Ui.Select(node);
                Move(menu, input, direction);
                if (menu.Ui.Selected is { } next && !came.ContainsKey(next))
                {
                    came[next] = (node, direction);
                    queue.Enqueue(next);
                }
            }
        }
        var route = new List<MoveDirection>();
        // Walks back from the target and puts each press at the front. If Down leads from the
        // start to A and Right from A to the target, Right goes in first, then Down before it,
        // giving Down, Right. The start has no predecessor, which ends the loop.
        for (var at = target; came.TryGetValue(at, out var step) && step.From is not null; at = step.From)
        {
            route.Insert(0, step.By);
        }
        return route;
    }

    /// <summary>
    /// The last arm of each switch takes whatever is not named above it, None included. None does
    /// not get here from a route, because only the start carries it and Plan leaves the start out.
    /// </summary>
    private static void Move(MenuWorld menu, Input input, MoveDirection direction)
    {
        if (input == Input.Keyboard)
        {
            menu.Tap(direction switch
            {
                MoveDirection.Up => Key.UpArrow,
                MoveDirection.Down => Key.DownArrow,
                MoveDirection.Left => Key.LeftArrow,
                _ => Key.RightArrow,
            });
        }
        else
        {
            menu.Tap(direction switch
            {
                MoveDirection.Up => GamepadButton.DpadUp,
                MoveDirection.Down => GamepadButton.DpadDown,
                MoveDirection.Left => GamepadButton.DpadLeft,
                _ => GamepadButton.DpadRight,
            });
        }
    }

    private static Selectable Shown(MenuWorld menu, string name)
    {
        var all = new List<Button>();
        foreach (var root in menu.World.Scenes.ActiveScene.RootObjects)
        {
            root.GetComponentsInChildren(all);
        }
        // The survivor scene is searched after the active one, so a match there takes precedence
        // when the last one is picked.
        foreach (var root in menu.World.Scenes.SurvivorScene.RootObjects)
        {
            root.GetComponentsInChildren(all);
        }
        var shown = all.Where(b => b.GameObject.Name == name && b.IsActiveAndEnabled).ToList();
        Assert.True(shown.Count > 0, $"no '{name}' on show");
        // Inside an open overlay the topmost one counts.
        return shown[^1];
    }
}
