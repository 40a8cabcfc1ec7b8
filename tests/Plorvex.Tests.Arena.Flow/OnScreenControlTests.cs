/*
 * Drives a running round through its virtual input device and checks how the on-screen turn and
 * fire controls, the pause button and the HUD settings button respond. The constructor enters the
 * round with mouse aim off and clicks the field, so a test starts with the controls drawn. Control
 * finds a control by name, PointerDown holds the pointer on it and PointerUp lets go. Input takes
 * effect as frames run, so these helpers step frames themselves before a test asserts.
 */
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class OnScreenControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case plays its own
    /// round, which Dispose ends.
    /// </summary>
    private readonly RoundWorld _round = new();

    public OnScreenControlTests()
    {
        // With mouse aim on, a click does not bring the controls up, and the tests would have
        // nothing to press.
        _round.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, 0);
        _round.Enter();
        // A pointer player: a click on the open field brings the controls up.
        ClickField(_round.World, _round.RunFrames);
    }

    /// <summary>A click in the middle of the view, where no control is: the player now plays with the pointer.</summary>
    internal static void ClickField(Platform.Hosting.World world, Action<int> runFrames)
    {
        var pad = world.Input.Virtual;
        pad.PointerPosition = world.ScreenSize / 2f;
        // The pointer rests at its new place for a frame before the press, and the press gets a
        // frame before the release, so each step is seen on its own.
        runFrames(1);
        pad.Press(PointerButton.Left);
        runFrames(1);
        pad.Release(PointerButton.Left);
        runFrames(2);
    }

    public void Dispose() => _round.Dispose();

    private HoldButton Control(string name) => _round.World.Objects.Find(name)!.GetComponent<HoldButton>()!;

    /// <summary>
    /// Leaves the button held: the hold lasts for the frames the test runs until it calls
    /// PointerUp.
    /// </summary>
    private void PointerDown(Selectable control)
    {
        var pad = _round.World.Input.Virtual;
        pad.PointerPosition = control.ScreenRect.Center;
        _round.RunFrames(1);
        pad.Press(PointerButton.Left);
        _round.RunFrames(1);
    }

    private void PointerUp()
    {
        _round.World.Input.Virtual.Release(PointerButton.Left);
        _round.RunFrames(2);
    }

    private float Heading() => _round.Player.Transform.EulerAngles.Y;

    public static TheoryData<string, bool> LastPresses => new()
    {
        // what the player did last (from a pointer player with mouse aim off), controls drawn
        { "clicked the field", true },
        { "pressed a key", false },
        { "pressed a pad button", false },
        { "turned mouse aim on", false },
    };

    [Theory]
    [MemberData(nameof(LastPresses))]
    public void The_pointer_controls_and_the_pause_button_show_only_to_a_pointer_player_without_mouse_aim(string last, bool shown)
    {
        var pad = _round.World.Input.Virtual;
        // The "clicked the field" row has no case here, because the constructor's click was
        // already its last input.
        switch (last)
        {
            case "pressed a key":
                pad.Press(Key.D);
                _round.RunFrames(2);
                pad.Release(Key.D);
                break;
            case "pressed a pad button":
                pad.GamepadConnected = true;
                pad.Press(GamepadButton.RightShoulder);
                _round.RunFrames(2);
                pad.Release(GamepadButton.RightShoulder);
                break;
            case "turned mouse aim on":
                _round.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, 1);
                break;
        }
        _round.RunFrames(2);

        var slot = _round.Menu.pauseButton!;
        Assert.True(slot.ActiveSelf);
        // The slot itself stays active in each row; what appears or goes is its first child.
        Assert.Equal(shown, slot.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        foreach (var name in new[] { "Turn Left", "Turn Right", "Fire" })
        {
            // The pattern is false both for an object that Find does not return and for one that
            // is inactive.
            Assert.Equal(shown, _round.World.Objects.Find(name) is { ActiveInHierarchy: true });
        }

        // A click brings them back, except under mouse aim, where the pointer is held and cannot press them.
        ClickField(_round.World, _round.RunFrames);
        Assert.Equal(last != "turned mouse aim on", _round.World.Objects.Find("Fire") is { ActiveInHierarchy: true });
    }

    [Theory]
    [InlineData("Turn Right", 1f)]
    [InlineData("Turn Left", -1f)]
    public void Holding_a_turn_control_turns_the_character_that_way_until_it_is_let_go(string name, float sign)
    {
        var start = Heading();

        PointerDown(Control(name));
        _round.RunFrames(10);
        var turned = Heading() - start;
        PointerUp();
        // Read after PointerUp has run its two frames, so the turn up to the release is not
        // counted as drift.
        var after = Heading();
        _round.RunFrames(10);

        // Brings the difference into -180 to 180 before taking its sign: from 10 to 350 degrees is
        // 340, which becomes -20, a left turn.
        Assert.True(MathF.Sign(MathF.IEEERemainder(turned, 360f)) == sign, $"turned {turned}");
        Assert.Equal(after, Heading(), 3);
    }

    [Fact]
    public void Holding_fire_shoots_through_the_same_action_as_the_gamepad_without_pressing_hud_buttons()
    {
        PointerDown(Control("Fire"));
        _round.RunFrames(5);
        PointerUp();
        _round.RunFrames(5);
        // The control was down for six frames, yet one hold gives one shot.
        Assert.Equal(1, _round.Gun.shotsFired);

        // The gamepad's south button fires too, and never lands on the settings or pause buttons.
        _round.World.Input.Virtual.Press(GamepadButton.South);
        _round.RunFrames(3);
        _round.World.Input.Virtual.Release(GamepadButton.South);
        _round.RunFrames(3);

        Assert.Equal(2, _round.Gun.shotsFired);
        Assert.False(_round.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.settingsScreen!.ActiveSelf);
        Assert.False(_round.Menu.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void A_control_hidden_while_held_lets_go_of_its_input()
    {
        PointerDown(Control("Turn Right"));
        _round.RunFrames(3);

        // Ends the round while the pointer is still down on the control, so the zero axis below
        // comes from hiding it and not from a release.
        _round.Menu.GameOverMenu(0, 1f, 0, 0.5f, 1, 0, 0f, 1);
        _round.RunFrames(1);

        _round.RunFrames(1);
        Assert.Equal(0f, _round.World.Input.Axis(GamepadAxis.LeftX));
        Assert.False(_round.Menu.controlsPanel!.ActiveSelf);
        PointerUp();
    }

    [Fact]
    public void The_hud_settings_button_opens_the_settings_screen_over_the_round()
    {
        var button = _round.World.Objects.Find("Settings Button")!.GetComponent<Button>()!;
        PointerDown(button);
        PointerUp();

        Assert.True(_round.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.settingsScreen!.ActiveSelf);
        // The round stands still behind them.
        Assert.Equal(0f, _round.World.Clock.TimeScale);
    }
}
