/*
 * Drives the settings' Controls tab in an in-process game and checks both what the tab shows and
 * what is stored. The helpers open the settings, find controls by name and walk the focus with one
 * device's taps; the tests then rebind, cancel, swap and reset. Stored choices are proved by
 * disposing one game and starting another on the same folder. The last test needs a display, since
 * it reads pixels from a screenshot.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Screens;
using Plorvex.Controls;
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The settings' Controls tab, reached and used with the keyboard alone or the gamepad alone: a binding is changed,
/// the back key cancels a wait without closing anything, the choice is stored and shown again after a restart.
/// </summary>
[Collection("World")]
public sealed class ControlsTabTests(ITestOutputHelper output)
{
    /// <summary>One device's moves: the four directions, submit and back.</summary>
    public sealed record Device(string Name, Action<TestWorld> Up, Action<TestWorld> Down, Action<TestWorld> Left, Action<TestWorld> Right,
        Action<TestWorld> Submit, Action<TestWorld> Back)
    {
        /// <summary>
        /// Gives the bare name in place of a record's generated text, which would list all the
        /// delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Device Keyboard = new("keyboard", g => g.Tap(Key.UpArrow), g => g.Tap(Key.DownArrow), g => g.Tap(Key.LeftArrow),
        g => g.Tap(Key.RightArrow), g => g.Tap(Key.Enter), g => g.Tap(Key.Escape));

    private static readonly Device Gamepad = new("gamepad", g => g.Tap(GamepadButton.DpadUp), g => g.Tap(GamepadButton.DpadDown),
        g => g.Tap(GamepadButton.DpadLeft), g => g.Tap(GamepadButton.DpadRight), g => g.Tap(GamepadButton.South), g => g.Tap(GamepadButton.East));

    /// <summary>
    /// Calls the screen's own method, so the way through the main menu is not part of these tests.
    /// The two frames let the opened screen update before anything on it is looked up.
    /// </summary>
    private static void Open(TestWorld game)
    {
        game.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.ShowSettingsScreen();
        game.RunFrames(2);
    }

    /// <summary>
    /// Single throws when the name is missing or used twice under the settings screen, so a renamed
    /// control fails here and not later. Hidden objects have to be found too: callers ask for the
    /// page that is not showing and for the closed screen itself.
    /// </summary>
    private static Platform.Objects.GameObject Named(TestWorld game, string name) =>
        game.All<RectTransform>().Single(r => r.GameObject.Name == name && Under(r.Transform, "Settings Screen")).GameObject;

    /// <summary>
    /// The walk starts at the transform itself, so the settings screen counts as being under its
    /// own name. Running out of parents gives false.
    /// </summary>
    private static bool Under(Platform.Objects.Transform? t, string name)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Walks the focus to <paramref name="name"/> with the device's direction moves only, the way a player looks where to go.</summary>
    private static void WalkTo(TestWorld game, Device device, string name)
    {
        // The target is measured once, before the first move, so the walk relies on the control
        // staying where it is.
        var target = Named(game, name).GetComponent<RectTransform>()!.ScreenRect.Center;
        // Thirty moves are the limit; a focus that is stuck or going round in circles then fails
        // on the assertion below instead of looping forever.
        for (var i = 0; i < 30 && game.Ui.SelectedObject?.Name != name; i++)
        {
            var at = game.Ui.Selected?.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            var gap = target - at;
            // Rows come first, then columns, with y growing downwards. A target 40 below and 100
            // to the right gives Down; once the gap in y is 8 or less, it gives Right. With
            // nothing selected the walk is reckoned from (0, 0).
            var move = MathF.Abs(gap.Y) > 8f ? (gap.Y > 0f ? device.Down : device.Up) : (gap.X > 0f ? device.Right : device.Left);
            move(game);
        }
        Assert.Equal(name, game.Ui.SelectedObject?.Name);
    }

    /// <summary>
    /// Reads the label from the cell's first child, so the order of a cell's children matters here.
    /// </summary>
    private static string CellText(TestWorld game, string cell) =>
        Named(game, cell).GetComponent<Button>()!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Plain names, because xUnit can list each string as a case of its own, which it cannot do for
    /// records holding delegates; the test turns the name back into a Device.
    /// </summary>
    public static TheoryData<string> Devices => new() { "keyboard", "gamepad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void One_device_alone_reaches_the_tab_rebinds_fire_cancels_a_wait_with_back_and_the_choice_survives_a_restart(string which)
    {
        var device = which == "keyboard" ? Keyboard : Gamepad;
        var pad = device == Gamepad;
        // The pad has its own slot in the row; the keyboard run uses the first key slot, and the
        // same slot is read back after the restart.
        var cell = ControlsScreen.CellName(BindableAction.Fire, pad ? ControlsPage.PadSlot : 0);
        using var folder = new TempFolder();
        using (var game = TestWorlds.Game(folder: folder))
        {
            game.RunFrames(2);
            Open(game);
            // The starting focus is set by hand; from here to the end of this game only the chosen
            // device is used.
            game.Ui.Select(Named(game, "Sound Tab").GetComponent<Selectable>());

            WalkTo(game, device, "Controls Tab");
            device.Submit(game);
            Assert.True(Named(game, "Controls Page").ActiveSelf);
            Assert.False(Named(game, "Sound Page").ActiveSelf);

            WalkTo(game, device, cell);
            device.Submit(game);
            var page = Named(game, "Controls Page").GetComponent<ControlsPage>()!;
            Assert.True(page.Listening);
            // Back cancels the wait, binds nothing and leaves the settings open on the same control.
            device.Back(game);
            Assert.False(page.Listening);
            Assert.True(Named(game, "Settings Screen").ActiveSelf);
            Assert.Equal(cell, game.Ui.SelectedObject?.Name);
            // Compared with the stored bindings and not with the cell's text, so a cancelled wait
            // that had saved something would be caught.
            Assert.Equal(ControlBindings.BuiltIn, ControlBindings.Load(game.World));

            device.Submit(game);
            Assert.True(page.Listening);
            if (pad)
            {
                game.Tap(GamepadButton.North);
            }
            else
            {
                game.Tap(Key.G);
            }
            Assert.False(page.Listening);
            Assert.Equal(pad ? ControlNames.Pad(GamepadButton.North) : "G", CellText(game, cell));

            // One more back leaves the settings, as from every tab.
            device.Back(game);
            Assert.False(Named(game, "Settings Screen").ActiveSelf);
        }

        // The first game has been disposed by the end of its block, so this one can only know the
        // new binding from the folder.
        using var next = TestWorlds.Game(folder: folder);
        next.RunFrames(2);
        var bindings = ControlBindings.Load(next.World);
        if (pad)
        {
            Assert.Equal((GamepadButton?)GamepadButton.North, bindings.PadOf(BindableAction.Fire));
        }
        else
        {
            Assert.Equal(Key.G, bindings.KeyAt(BindableAction.Fire, 0));
        }
        Open(next);
        // A click is enough here, as reaching the tab with the device was shown in the first game.
        next.Click(Named(next, "Controls Tab").GetComponent<Selectable>()!);
        Assert.Equal(pad ? ControlNames.Pad(GamepadButton.North) : "G", CellText(next, cell));
        Assert.Empty(next.Logs.Errors);
    }

    [Fact]
    public void The_aim_assist_choice_survives_a_restart_and_reset_brings_pad_only_back()
    {
        using var folder = new TempFolder();
        using (var game = TestWorlds.Game(folder: folder))
        {
            game.RunFrames(2);
            Open(game);
            game.Click(Named(game, "Controls Tab").GetComponent<Selectable>()!);
            // On a fresh folder pad-only must already be chosen, otherwise the reset at the end
            // would prove nothing.
            Assert.True(Named(game, ControlsScreen.AssistName(AimAssistMode.PadOnly)).GetComponent<Toggle>()!.IsOn);
            game.Click(Named(game, ControlsScreen.AssistName(AimAssistMode.Always)).GetComponent<Selectable>()!);
            Assert.Equal(AimAssistMode.Always, AimAssistSetting.Load(game.World));
        }

        using (var next = TestWorlds.Game(folder: folder))
        {
            next.RunFrames(2);
            Assert.Equal(AimAssistMode.Always, AimAssistSetting.Load(next.World));
            Open(next);
            next.Click(Named(next, "Controls Tab").GetComponent<Selectable>()!);
            foreach (var mode in Enum.GetValues<AimAssistMode>())
            {
                // Goes through all modes, so that exactly one toggle is on: the stored choice must
                // also have switched off the default.
                Assert.Equal(mode == AimAssistMode.Always, Named(next, ControlsScreen.AssistName(mode)).GetComponent<Toggle>()!.IsOn);
            }
            next.Click(Named(next, ControlsScreen.ResetName).GetComponent<Selectable>()!);
            // Reset has to change the stored setting as well as the toggles, so both are checked.
            Assert.Equal(AimAssistMode.PadOnly, AimAssistSetting.Load(next.World));
            Assert.True(Named(next, ControlsScreen.AssistName(AimAssistMode.PadOnly)).GetComponent<Toggle>()!.IsOn);
            Assert.False(Named(next, ControlsScreen.AssistName(AimAssistMode.Always)).GetComponent<Toggle>()!.IsOn);
        }
    }

    [Fact]
    public void A_wait_for_a_key_takes_the_next_key_not_escape_and_reset_brings_the_defaults_back()
    {
        using var game = TestWorlds.Game();
        game.RunFrames(2);
        Open(game);
        game.Click(Named(game, "Controls Tab").GetComponent<Selectable>()!);
        var page = Named(game, "Controls Page").GetComponent<ControlsPage>()!;
        var notice = Named(game, "Notice").GetComponent<Label>()!;
        Assert.Equal(ControlsScreen.BackKeyNote, notice.Text);

        game.Click(Named(game, ControlsScreen.CellName(BindableAction.TurnLeft, 0)).GetComponent<Selectable>()!);
        Assert.True(page.Listening);
        game.Tap(Key.Escape);
        Assert.False(page.Listening);
        // A is the built-in key for turning left. Escape ended the wait without being taken as the
        // new key.
        Assert.Equal(Key.A, ControlBindings.Load(game.World).KeyAt(BindableAction.TurnLeft, 0));

        // A key another action has swaps, and says so on the tab.
        game.Click(Named(game, ControlsScreen.CellName(BindableAction.TurnLeft, 0)).GetComponent<Selectable>()!);
        game.Tap(Key.F);
        Assert.Equal(Key.F, ControlBindings.Load(game.World).KeyAt(BindableAction.TurnLeft, 0));
        // Worked case: Turn left had A and Fire had F. Pressing F for Turn left gives Fire the A,
        // so neither action is left without a key and no key serves both.
        Assert.Equal("Swapped: F is Turn left, A is Fire", notice.Text);

        game.Click(Named(game, ControlsScreen.ResetName).GetComponent<Selectable>()!);
        // One reset undoes both halves of the swap, since the whole set of bindings must equal the
        // built-in one.
        Assert.Equal(ControlBindings.BuiltIn, ControlBindings.Load(game.World));
        Assert.Equal("A", CellText(game, ControlsScreen.CellName(BindableAction.TurnLeft, 0)));
    }

    [SkippableFact]
    public void The_tab_draws_each_bound_pad_button_as_its_picture_in_a_window()
    {
        // Skips the test where there is no display to open a window on.
        Needs.Display();
        using var game = TestWorlds.Game(windowed: true, width: 800, height: 600, realVideo: true);
        game.RunFrames(2);
        Open(game);
        game.Click(Named(game, "Controls Tab").GetComponent<Selectable>()!);
        // Moves the pointer into the corner, away from the cells, so that no hover colour gets
        // into the pixels read below.
        game.MovePointer(Vector2.Zero);
        game.RunFrames(4);
        var shot = KeptScreenshots.Path("controls-tab-800x600.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        Assert.True(game.Screenshot(shot));
        // The picture is loaded only after two more frames, not straight after the request.
        game.RunFrames(2);
        output.WriteLine($"screenshot: {shot}");
        var image = PngImage.Load(shot);

        // The fire cell's middle is the south button's green disc; the cell's end is the cell's own blue.
        var fire = Named(game, ControlsScreen.CellName(BindableAction.Fire, ControlsPage.PadSlot)).GetComponent<RectTransform>()!.ScreenRect;
        // Reads a fifth of the cell's height below its middle: in a cell 40 high with its centre
        // at y 300 that is y 308. The limits are ranges and not one exact colour, so small
        // differences in drawing still pass.
        var (r, g, b) = image[(int)fire.Center.X, (int)(fire.Center.Y + fire.Height * 0.2f)];
        Assert.True(g > 150 && r < 110 && b < 130, $"the south button's green at the fire cell, not ({r}, {g}, {b})");
        // Eight pixels in from the left edge is beside the picture but still inside the cell.
        var edge = image[(int)(fire.X + 8f), (int)fire.Center.Y];
        Assert.True(edge.B > 200 && edge.R < 190, $"the cell's blue beside the picture, not {edge}");
        // The text of a pad cell is only the picture's character.
        Assert.Contains(game.World.Rendering.LastFrame.Ui.Commands.ToArray(), c => c.Kind == UiDrawKind.Text && c.Text == ControlNames.Pad(GamepadButton.South));

        // The waiting card names its way out with the east button's picture.
        game.Click(Named(game, ControlsScreen.CellName(BindableAction.Fire, ControlsPage.PadSlot)).GetComponent<Selectable>()!);
        game.RunFrames(2);
        var waiting = KeptScreenshots.Path("controls-waiting-800x600.png");
        Assert.True(game.Screenshot(waiting));
        game.RunFrames(2);
        output.WriteLine($"screenshot: {waiting}");
        Assert.True(Named(game, "Controls Page").GetComponent<ControlsPage>()!.Listening);
        // The hint is looked for among the frame's draw commands, which shows that it was really
        // drawn and not merely set on a label.
        Assert.Contains(game.World.Rendering.LastFrame.Ui.Commands.ToArray(),
            c => c.Kind == UiDrawKind.Text && c.Text == "Esc or " + ControlNames.Pad(GamepadButton.East) + " cancels");
    }
}
