/*
 * Checks how pointer, wheel, keys and gamepad share the UI's one selection, and when the input's
 * last used device changes. Each test sets virtual input on its own world, lets frames run and
 * reads the selection, slider value, clicks or device. Steps build on each other within a test,
 * since selection, pointer position and last device carry over.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiHighlightTests
{
    [Fact]
    public void Hover_and_the_keyboard_highlight_are_one_the_mouse_moves_it_and_the_keys_go_on_from_there()
    {
        using var ui = TestWorlds.Engine();
        var top = ui.Button("Top", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var middle = ui.Button("Middle", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 220f));
        var bottom = ui.Button("Bottom", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 340f));
        ui.RunFrames();
        // With no input yet, the first button is already selected.
        Assert.Same(top, ui.Ui.Selected);

        ui.MovePointer(middle.ScreenRect.Center);
        Assert.Same(middle, ui.Ui.Selected);

        // Down goes on from the hovered middle button. Had the keys kept a place of their own at
        // the top one, this would land on the middle.
        ui.Tap(Key.DownArrow);
        Assert.Same(bottom, ui.Ui.Selected);
        var clicked = 0;
        bottom.OnClick.AddListener(() => clicked++);
        // Enter clicks the selected bottom button although the pointer still rests on the middle
        // one.
        ui.Tap(Key.Enter);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void The_wheel_moves_the_focused_slider_a_step_per_notch_and_not_while_the_pointer_is_elsewhere()
    {
        using var ui = TestWorlds.Engine();
        var slider = UiFactory.Slider(ui.Root, "Volume", 0f, 10f, true, 5f);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(300f, 40f), new Vector2(100f, 100f));
        ui.RunFrames();
        slider.Select();

        Wheel(ui, 1f);
        Assert.Equal(6f, slider.Value);
        // Two notches down from 6 give 4.
        Wheel(ui, -1f);
        Wheel(ui, -1f);
        Assert.Equal(4f, slider.Value);

        ui.MovePointer(new Vector2(900f, 600f));
        Wheel(ui, 1f);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void While_the_pointer_is_captured_the_UI_takes_no_hover_or_click()
    {
        using var ui = TestWorlds.Engine();
        var button = ui.Button("Pause", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.World.Input.CapturePointer(true);
        ui.RunFrames(2);

        ui.Click(button.ScreenRect.Center);

        // The click lands on the button's centre, so only the capture keeps it from counting.
        Assert.Equal(0, clicks);
        Assert.Null(ui.Ui.Hovered);
        Assert.True(ui.World.Input.PointerCaptured);
    }

    [Fact]
    public void The_device_last_used_switches_only_on_a_real_press()
    {
        using var ui = TestWorlds.Engine();
        var input = ui.World.Input;
        ui.RunFrames();
        Assert.Equal(InputDeviceKind.Keyboard, input.LastDevice);

        // A stick pushed fully over is not a press and leaves the keyboard as last device.
        ui.Virtual.SetAxis(GamepadAxis.LeftX, 1f);
        ui.RunFrames(2);
        Assert.Equal(InputDeviceKind.Keyboard, input.LastDevice);
        ui.Virtual.Press(GamepadButton.South, switchesPrompts: false);
        ui.RunFrames(2);
        Assert.Equal(InputDeviceKind.Keyboard, input.LastDevice);
        // Lets go of South and the stick, so the North tap is the only thing that can switch the
        // device.
        ui.Virtual.ReleaseAll();

        ui.Tap(GamepadButton.North);
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);
        // Moving the mouse does not take the device back from the gamepad; the key tap below does.
        ui.MovePointer(new Vector2(300f, 300f));
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);
        ui.Tap(Key.Q);
        Assert.Equal(InputDeviceKind.Keyboard, input.LastDevice);
    }

    /// <summary>
    /// Turns the wheel for one frame, then sets it back to 0 and runs another. Without the reset
    /// the value would stay set for later frames and could count as more notches.
    /// </summary>
    private static void Wheel(Plorvex.Testing.TestWorld ui, float notches)
    {
        ui.Virtual.Scroll = notches;
        ui.RunFrames();
        ui.Virtual.Scroll = 0f;
        ui.RunFrames();
    }
}
