/*
 * Drives the UI by keyboard, gamepad and a few clicks, and checks which control is selected and
 * which ones report being used. Several tests build the same TestScreen, run a frame so that a
 * first control gets the selection, send input and then read the selected object and the recorded
 * clicks and values. Move and Submit turn one step into key, d-pad or stick input, so one test
 * covers three devices. Positions matter here: a move goes to a neighbour in that direction, so
 * changing a coordinate can change an expected path.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiNavigationTests
{
    /// <summary>Three by two buttons, a slider under them, then a toggle and a close button.</summary>
    private sealed class TestScreen
    {
        /// <summary>
        /// Each button gets an entry of 0 at the start, so one that is not used shows up in the
        /// counts instead of being absent.
        /// </summary>
        public readonly Dictionary<string, int> Clicks = new();
        public readonly List<float> SliderValues = new();
        public readonly List<bool> ToggleValues = new();
        public readonly Slider Slider;
        public readonly Toggle Toggle;
        public readonly Button Close;

        /// <summary>
        /// The buttons form two rows of three: E has i = 4 and so lies at 100 + 1 * 300 = 400 and
        /// 100 + 1 * 150 = 250. The slider follows at y = 400, and the toggle and Close share the
        /// row at y = 500. Tab is expected to visit the controls in the order they are created
        /// here.
        /// </summary>
        public TestScreen(TestWorld ui, Transform? parent = null)
        {
            var root = parent ?? ui.Root;
            string[] names = ["A", "B", "C", "D", "E", "F"];
            for (var i = 0; i < names.Length; i++)
            {
                // Declared inside the loop so that each listener keeps its own name; i would be
                // shared by them all.
                var name = names[i];
                Clicks[name] = 0;
                var button = ui.Button(name, Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f + (i % 3) * 300f, 100f + (i / 3) * 150f), root);
                button.OnClick.AddListener(() => Clicks[name]++);
            }
            Slider = UiFactory.Slider(root, "Slider", 0f, 10f, true, 5f, SliderValues.Add);
            Slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(800f, 40f), new Vector2(100f, 400f), Vector2.Zero);
            Toggle = UiFactory.Toggle(root, "Toggle", "High quality", false);
            Toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(320f, 48f), new Vector2(100f, 500f), Vector2.Zero);
            Toggle.OnValueChanged.AddListener(ToggleValues.Add);
            Close = ui.Button("Close", Vector2.Zero, new Vector2(200f, 80f), new Vector2(600f, 500f), root);
            Clicks["Close"] = 0;
            Close.OnClick.AddListener(() => Clicks["Close"]++);
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Device { Keys, Dpad, Stick }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Dpad)]
    [InlineData(Device.Stick)]
    public void Navigation_reaches_every_control_and_uses_it(Device device)
    {
        using var ui = TestWorlds.Engine();
        var screen = new TestScreen(ui);
        ui.RunFrames();
        Assert.Equal("A", ui.Ui.SelectedObject?.Name);

        var visited = new List<string> { "A" };
        Submit(ui, device);
        // The path runs along the top row, down, and back along the bottom row to D, then down to
        // the slider. The last submit therefore lands on the slider and must leave its value
        // alone, or the reported values checked below would not be just 6, 7 and 6.
        foreach (var step in new[] { MoveDirection.Right, MoveDirection.Right, MoveDirection.Down, MoveDirection.Left, MoveDirection.Left, MoveDirection.Down })
        {
            Move(ui, device, step);
            visited.Add(ui.Ui.SelectedObject!.Name);
            Submit(ui, device);
        }
        // On the slider, left and right change the value instead of moving.
        Move(ui, device, MoveDirection.Right);
        Move(ui, device, MoveDirection.Right);
        Move(ui, device, MoveDirection.Left);
        Assert.Equal("Slider", ui.Ui.SelectedObject!.Name);
        Move(ui, device, MoveDirection.Down);
        visited.Add(ui.Ui.SelectedObject!.Name);
        Submit(ui, device);
        Move(ui, device, MoveDirection.Right);
        visited.Add(ui.Ui.SelectedObject!.Name);
        Submit(ui, device);

        Assert.Equal(["A", "B", "C", "F", "E", "D", "Slider", "Toggle", "Close"], visited);
        // One use each shows that a submit reaches the selected control alone and that moving
        // presses nothing.
        foreach (var (name, count) in screen.Clicks)
        {
            Assert.True(count == 1, $"{name} was used {count} times");
        }
        Assert.Equal([6f, 7f, 6f], screen.SliderValues);
        Assert.Equal([true], screen.ToggleValues);
    }

    [Fact]
    public void Tab_and_shift_tab_step_through_every_control_in_order()
    {
        using var ui = TestWorlds.Engine();
        _ = new TestScreen(ui);
        ui.RunFrames();
        var order = new List<string>();
        // The name is noted before each Tab, so the ninth Tab wraps round from Close to A.
        for (var i = 0; i < 9; i++)
        {
            order.Add(ui.Ui.SelectedObject!.Name);
            ui.Tap(Key.Tab);
        }
        Assert.Equal(["A", "B", "C", "D", "E", "F", "Slider", "Toggle", "Close"], order);
        Assert.Equal("A", ui.Ui.SelectedObject!.Name);

        ui.Virtual.Press(Key.LeftShift);
        ui.Tap(Key.Tab);
        ui.Virtual.Release(Key.LeftShift);
        Assert.Equal("Close", ui.Ui.SelectedObject!.Name);
    }

    [Fact]
    public void A_modal_screen_keeps_focus_inside_and_escape_backs_out_of_it()
    {
        using var ui = TestWorlds.Engine();
        var screen = new TestScreen(ui);
        var underneathBacks = 0;
        // The overlay is a child of this non-modal screen, yet one back press must reach only one
        // of the two.
        ui.Root.GameObject.AddComponent<UiScreen>(s => s.Modal = false).Back.AddListener(() => underneathBacks++);
        var overlay = UiFactory.Node(ui.Root, "Overlay");
        var scope = overlay.GameObject.AddComponent<UiScreen>();
        var ok = ui.Button("OK", Vector2.Zero, new Vector2(200f, 80f), new Vector2(500f, 300f), overlay.Transform);
        ui.Button("Cancel", Vector2.Zero, new Vector2(200f, 80f), new Vector2(500f, 420f), overlay.Transform);
        scope.Back.AddListener(() => overlay.GameObject.SetActive(false));
        ui.RunFrames();
        Assert.Same(ok, ui.Ui.Selected);

        // Buttons underneath lie above and to the left of OK, for example E at (400, 250), so
        // staying put shows that they are not candidates.
        ui.Tap(Key.UpArrow);
        ui.Tap(Key.LeftArrow);
        Assert.Same(ok, ui.Ui.Selected);
        ui.Tap(Key.DownArrow);
        Assert.Equal("Cancel", ui.Ui.SelectedObject!.Name);
        // The pointer cannot reach the screen underneath either.
        ui.Click(new Vector2(150f, 130f));
        Assert.Equal(0, screen.Clicks["A"]);

        // The overlay's own listener switches it off and the selection falls back to A. The same
        // press is not passed on, so the count underneath stays 0.
        ui.Tap(GamepadButton.East);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal("A", ui.Ui.SelectedObject!.Name);
        Assert.Equal(0, underneathBacks);

        // Back on the screen underneath now goes to that screen.
        ui.Tap(Key.Escape);
        Assert.Equal(1, underneathBacks);

        // While a modal without a way back is open, back reaches nothing underneath.
        overlay.GameObject.SetActive(true);
        scope.Back.RemoveAllListeners();
        ui.Tap(Key.Escape);
        Assert.Equal(1, underneathBacks);
        Assert.True(overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_selected_control_is_always_framed_on_top_and_moves_when_it_disappears()
    {
        using var ui = TestWorlds.Engine();
        var screen = new TestScreen(ui);
        ui.RunFrames();
        var commands = ui.DrawList.Commands.ToArray();
        // Later commands paint over earlier ones, so being last is what puts the outline on top.
        var last = commands[^1];
        Assert.Equal(UiDrawKind.Outline, last.Kind);
        var selected = ui.Ui.Selected!.ScreenRect;
        Assert.True(last.Rect.X < selected.X && last.Rect.Right > selected.Right, "the frame goes round the selected control");

        // Close is selected first, so the return to A can only come from its disappearance.
        ui.Ui.Select(screen.Close);
        screen.Close.GameObject.SetActive(false);
        ui.RunFrames();
        Assert.Equal("A", ui.Ui.SelectedObject!.Name);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        using var ui = TestWorlds.Engine();
        _ = new TestScreen(ui);
        ui.RunFrames();
        ui.Virtual.Press(Key.RightArrow);
        // Twelve frames give the first move only, and the next thirty bring at least one repeat. C
        // ends its row, so further repeats find nothing to the right.
        ui.RunFrames(12);
        Assert.Equal("B", ui.Ui.SelectedObject!.Name);
        ui.RunFrames(30);
        ui.Virtual.Release(Key.RightArrow);
        ui.RunFrames();
        Assert.Equal("C", ui.Ui.SelectedObject!.Name);
    }

    [Fact]
    public void Controls_that_are_not_navigable_or_interactable_are_skipped_and_never_submitted()
    {
        using var ui = TestWorlds.Engine();
        var screen = new TestScreen(ui);
        // Pause spans x 1100 to 1180 and y 20 to 100, up and to the right of C, where the two
        // later moves from C would find it if it were navigable.
        var pause = ui.Button("Pause", Vector2.Zero, new Vector2(80f, 80f), new Vector2(1100f, 20f));
        pause.Navigable = false;
        var paused = 0;
        pause.OnClick.AddListener(() => paused++);
        var b = ui.Root.Find("B")!.GameObject.GetComponent<Button>()!;
        // With B out, one press to the right has to pass over it from A to C.
        b.Interactable = false;
        ui.RunFrames();

        ui.Tap(Key.RightArrow);
        Assert.Equal("C", ui.Ui.SelectedObject!.Name);
        ui.Tap(Key.UpArrow);
        ui.Tap(Key.RightArrow);
        Assert.Equal("C", ui.Ui.SelectedObject!.Name);
        ui.Tap(GamepadButton.South);
        Assert.Equal(1, screen.Clicks["C"]);
        Assert.Equal(0, paused);

        // The mouse still reaches it.
        ui.Click(new Vector2(1140f, 60f));
        Assert.Equal(1, paused);
    }

    [Fact]
    public void Toggles_in_a_group_make_a_choice()
    {
        using var ui = TestWorlds.Engine();
        var group = ui.Root.GameObject.AddComponent<ToggleGroup>();
        var far = UiFactory.Toggle(ui.Root, "Far", "Far", true, ToggleStyle.Segment);
        far.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f), new Vector2(100f, 100f), Vector2.Zero);
        var close = UiFactory.Toggle(ui.Root, "Close", "Close", false, ToggleStyle.Segment);
        close.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f), new Vector2(300f, 100f), Vector2.Zero);
        // Groups are set before the listener is added, so farValues holds only what the input
        // below causes.
        far.Group = group;
        close.Group = group;
        var farValues = new List<bool>();
        far.OnValueChanged.AddListener(farValues.Add);
        ui.RunFrames();

        // The point is inside close, which spans x 300 to 470. Switching it on switches far off,
        // the first value in farValues.
        ui.Click(new Vector2(350f, 120f));
        Assert.True(close.IsOn);
        Assert.False(far.IsOn);
        Assert.Same(close, group.ActiveToggle);
        // The chosen one cannot be switched off by using it again.
        ui.Tap(Key.Enter);
        Assert.True(close.IsOn);
        // The click left close selected, so one step left reaches far.
        ui.Tap(Key.LeftArrow);
        ui.Tap(Key.Enter);
        Assert.True(far.IsOn);
        Assert.Equal([false, true], farValues);
    }

    [Fact]
    public void Slider_values_are_clamped_rounded_and_only_changes_are_reported()
    {
        using var ui = TestWorlds.Engine();
        var values = new List<float>();
        var slider = UiFactory.Slider(ui.Root, "Volume", 0f, 10f, true, 5f, values.Add);
        // The slider already stands at 5, so this reports nothing; 7.4 then rounds to 7, 42 is cut
        // to 10 and -3 to 0.
        slider.Value = 5f;
        slider.Value = 7.4f;
        slider.Value = 42f;
        slider.Value = -3f;
        // The silent change to 4 matters for the next line: NaN is taken as 0, and that is
        // reported only because the value is no longer 0. It gives the second 0 in the list.
        slider.SetValueWithoutNotify(4f);
        slider.Value = float.NaN;
        Assert.Equal([7f, 10f, 0f, 0f], values);
        Assert.Equal(0f, slider.Value);

        // In a range of 0 to 1 without rounding, 0.25 is also its own share of the range, and one
        // step is 0.1.
        slider.WholeNumbers = false;
        slider.MaxValue = 1f;
        slider.Value = 0.25f;
        Assert.Equal(0.25f, slider.NormalizedValue);
        Assert.Equal(0.1f, slider.StepSize, 5);
    }

    /// <summary>
    /// Makes one step on the chosen device. The last arm of each direction switch stands for right,
    /// so a value other than up, down or left counts as right.
    /// </summary>
    private static void Move(TestWorld ui, Device device, MoveDirection direction)
    {
        switch (device)
        {
            case Device.Keys:
                ui.Tap(direction switch
                {
                    MoveDirection.Up => Key.UpArrow,
                    MoveDirection.Down => Key.DownArrow,
                    MoveDirection.Left => Key.LeftArrow,
                    _ => Key.RightArrow,
                });
                break;
            case Device.Dpad:
                ui.Tap(direction switch
                {
                    MoveDirection.Up => GamepadButton.DpadUp,
                    MoveDirection.Down => GamepadButton.DpadDown,
                    MoveDirection.Left => GamepadButton.DpadLeft,
                    _ => GamepadButton.DpadRight,
                });
                break;
            default:
                var (axis, value) = direction switch
                {
                    MoveDirection.Up => (GamepadAxis.LeftY, 1f),
                    MoveDirection.Down => (GamepadAxis.LeftY, -1f),
                    MoveDirection.Left => (GamepadAxis.LeftX, -1f),
                    _ => (GamepadAxis.LeftX, 1f),
                };
                // Centring the stick again ends the push; otherwise two moves to the right in a
                // row would be one held direction.
                ui.Virtual.SetAxis(axis, value);
                ui.RunFrames();
                ui.Virtual.SetAxis(axis, 0f);
                ui.RunFrames();
                break;
        }
    }

    private static void Submit(TestWorld ui, Device device)
    {
        if (device == Device.Keys)
        {
            ui.Tap(Key.Enter);
        }
        else
        {
            ui.Tap(GamepadButton.South);
        }
    }
}
