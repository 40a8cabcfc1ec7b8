/*
 * Drives input actions end to end, from a JSON asset through a virtual device to callbacks and
 * polled state. The constructor builds a world on a temporary folder, puts a headless host over it
 * and subscribes to the three events of each action in the asset, so _log holds the callbacks in
 * the order they came. A typical test enables an action, changes the device, runs frames and then
 * compares _log or the action's state. Device changes reach the actions when a frame runs, so the
 * number of frames between two changes is part of what is tested.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Platform.Tests.Input;

/// <summary>
/// Enable() is not passed a world, so tests that create worlds must not overlap. xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class InputActionTests : IDisposable
{
    /// <summary>
    /// Tests depend on the layout here. Aim and Fire each have two bindings, so one can win over or
    /// be filtered apart from the other. The groups feed the binding mask test, the two parts must
    /// follow their 1DAxis entry, and the order of the first five bindings is compared after Fire
    /// is rebound.
    /// </summary>
    private const string Json = """
        {
          "name": "Test",
          "maps": [
            {
              "name": "Play",
              "actions": [
                { "name": "Aim", "type": "Value", "expectedControlType": "Vector2" },
                { "name": "Fire", "type": "Button" },
                { "name": "Point", "type": "PassThrough", "expectedControlType": "Vector2" },
                { "name": "Throttle", "type": "Value", "expectedControlType": "Axis" }
              ],
              "bindings": [
                { "path": "<Gamepad>/rightStick", "action": "Aim", "groups": "Gamepad" },
                { "path": "<Gamepad>/dpad", "action": "Aim", "groups": "Gamepad" },
                { "path": "<Mouse>/leftButton", "action": "Fire", "groups": "Keyboard&Mouse" },
                { "path": "<Gamepad>/rightTrigger", "action": "Fire", "groups": "Gamepad" },
                { "path": "<Pointer>/position", "action": "Point" },
                { "name": "Keys", "path": "1DAxis", "action": "Throttle", "isComposite": true },
                { "name": "negative", "path": "<Keyboard>/downArrow", "action": "Throttle", "isPartOfComposite": true },
                { "name": "positive", "path": "<Keyboard>/upArrow", "action": "Throttle", "isPartOfComposite": true }
              ]
            }
          ],
          "controlSchemes": [ { "name": "Gamepad", "bindingGroup": "Gamepad" } ]
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-actions-").FullName;
    private readonly World _world;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Parsed before the constructor body runs, so loading an asset needs no world. xUnit creates a
    /// new instance per test case, so enabled state, masks and changed bindings do not leak into
    /// the next test.
    /// </summary>
    private readonly InputActionAsset _asset = InputActionAsset.FromJson(Json);
    private readonly List<string> _log = new();

    public InputActionTests()
    {
        _world = TestWorlds.Engine(dataDirectory: _dir).World;
        _host = new HeadlessHost(_world);
        // Covers the actions a test leaves disabled too, so an unexpected callback from one of
        // them would show up in the exact log comparisons.
        foreach (var action in _asset)
        {
            action.Started += c => _log.Add($"{c.Action.Name} started");
            // The value is turned into text inside the callback, so the log keeps what the action
            // read at that moment and not what it reads later.
            action.Performed += c => _log.Add($"{c.Action.Name} performed {Describe(c)}");
            action.Canceled += c => _log.Add($"{c.Action.Name} canceled");
        }
    }

    /// <summary>
    /// ReadValue must be asked for the action's own type, so the expected control type decides.
    /// Fire declares none and is read as a float. With "0.##" a stick at 0.5 gives "&lt;0.5, 0&gt;"
    /// and a full press gives "1".
    /// </summary>
    private static string Describe(InputAction.CallbackContext c) =>
        c.Action.ExpectedControlType == "Vector2" ? c.ReadValue<Vector2>().ToString("0.##", null) : c.ReadValue<float>().ToString("0.##");

    private VirtualDevice Pad => _world.Input.Virtual;

    [Fact]
    public void Value_action_starts_performs_on_change_and_cancels_at_rest()
    {
        _asset.FindAction("Aim", throwIfNotFound: true)!.Enable();
        Pad.SetAxis(GamepadAxis.RightX, 0.5f);
        // The second frame sees the same 0.5 and must add nothing, because a Value action performs
        // on change and not once per frame.
        _host.RunFrames(2);
        Pad.SetAxis(GamepadAxis.RightX, 0.8f);
        _host.RunFrames(1);
        Pad.SetAxis(GamepadAxis.RightX, 0f);
        _host.RunFrames(2);

        Assert.Equal(["Aim started", "Aim performed <0.5, 0>", "Aim performed <0.8, 0>", "Aim canceled"], _log);
    }

    /// <summary>
    /// The stick is at 0.3 upwards and the d-pad at full length 1 to the left, so the d-pad wins.
    /// The bindings are not added up: a sum would give (-1, 0.3).
    /// </summary>
    [Fact]
    public void Value_action_follows_the_most_actuated_binding()
    {
        var aim = _asset.FindAction("Play/Aim")!;
        aim.Enable();
        Pad.SetAxis(GamepadAxis.RightY, 0.3f);
        Pad.Press(GamepadButton.DpadLeft);
        _host.RunFrames(1);
        Assert.Equal(new Vector2(-1f, 0f), aim.ReadValue<Vector2>());
    }

    public static TheoryData<string, string> Taps => new()
    {
        // what is tapped, the action it drives
        { "up arrow", "Throttle" },
        { "left mouse button", "Fire" },
        { "pad left", "Aim" },
    };

    /// <summary>
    /// Keys, pointer buttons and gamepad buttons are separate enum types, so the theory passes a
    /// text and this picks the matching Tap overload. A text that is not listed falls through to
    /// the d-pad.
    /// </summary>
    private void Tap(string what)
    {
        switch (what)
        {
            case "up arrow":
                Pad.Tap(Key.UpArrow);
                break;
            case "left mouse button":
                Pad.Tap(PointerButton.Left);
                break;
            default:
                Pad.Tap(GamepadButton.DpadLeft);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_let_go_before_the_frame_still_acts_once_for_one_frame(string what, string action)
    {
        _asset.FindAction(action)!.Enable();
        // Gets the enabled action past its first frame with nothing held, so the log can only come
        // from the taps.
        _host.RunFrames(1);
        // Twice between two frames: still one press.
        Tap(what);
        Tap(what);
        _host.RunFrames(1);

        var devices = _world.Input;
        Assert.True(what switch
        {
            "up arrow" => devices.WasPressed(Key.UpArrow) && devices.IsDown(Key.UpArrow),
            "left mouse button" => devices.WasPressed(PointerButton.Left) && devices.IsDown(PointerButton.Left),
            _ => devices.WasPressed(GamepadButton.DpadLeft) && devices.IsDown(GamepadButton.DpadLeft),
        });
        Assert.True(devices.AnyPressed);
        // The first of these frames ends the press and cancels the action. The second would reveal
        // a late repeat, such as the other tap being played back.
        _host.RunFrames(2);

        // The cast on the last arm gives the other collection expressions their type.
        Assert.Equal(action switch
        {
            "Throttle" => ["Throttle started", "Throttle performed 1", "Throttle canceled"],
            "Fire" => ["Fire started", "Fire performed 1", "Fire canceled"],
            _ => (string[])["Aim started", "Aim performed <-1, 0>", "Aim canceled"],
        }, _log);
        Assert.False(devices.IsDown(Key.UpArrow) || devices.IsDown(PointerButton.Left) || devices.IsDown(GamepadButton.DpadLeft));
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_between_two_frames_is_a_new_press()
    {
        var devices = _world.Input;
        Pad.Press(Key.Enter);
        // The first frame reports the press and the second clears it, so WasPressed is false
        // although Enter is still held. Without the second frame the later check could be met by
        // the old press.
        _host.RunFrames(2);
        Assert.False(devices.WasPressed(Key.Enter));

        // Enter is still down here, so the tap means a release and a new press between two frames.
        // It must give a fresh press and leave the key held, as the last assertion shows.
        Pad.Tap(Key.Enter);
        _host.RunFrames(1);

        Assert.True(devices.WasPressed(Key.Enter));
        _host.RunFrames(1);
        Assert.False(devices.WasPressed(Key.Enter));
        Assert.True(devices.IsDown(Key.Enter));
    }

    /// <summary>
    /// A pull of 0.3 stays under the press point and does not even start the action, while 0.9
    /// passes it. The logged value is the trigger's own 0.9, not a rounded 1.
    /// </summary>
    [Fact]
    public void Button_uses_the_press_point_and_the_trigger_axis()
    {
        var fire = _asset.FindAction("Fire")!;
        fire.Enable();
        Pad.SetAxis(GamepadAxis.RightTrigger, 0.3f);
        _host.RunFrames(1);
        Assert.Empty(_log);
        Pad.SetAxis(GamepadAxis.RightTrigger, 0.9f);
        _host.RunFrames(1);
        Assert.True(fire.IsPressed());
        Assert.True(fire.WasPerformedThisFrame());
        // The trigger stays at 0.9, so this frame tells a held button from one performed in this
        // very frame.
        _host.RunFrames(1);
        Assert.False(fire.WasPerformedThisFrame());
        Pad.SetAxis(GamepadAxis.RightTrigger, 0f);
        _host.RunFrames(1);

        Assert.Equal(["Fire started", "Fire performed 0.9", "Fire canceled"], _log);
    }

    [Fact]
    public void Disabling_an_action_in_progress_cancels_it_and_silences_it()
    {
        var fire = _asset.FindAction("Fire")!;
        fire.Enable();
        Pad.Press(PointerButton.Left);
        _host.RunFrames(1);
        fire.Disable();
        // The mouse button is still down during these frames, so a disabled action that kept
        // listening would start again and lengthen the log.
        _host.RunFrames(3);

        Assert.Equal(["Fire started", "Fire performed 1", "Fire canceled"], _log);
        Assert.Equal(InputActionPhase.Disabled, fire.Phase);
    }

    [Fact]
    public void Enable_and_disable_work_per_action_map_and_asset()
    {
        var map = _asset.FindActionMap("Play")!;
        _asset.FindAction("Fire")!.Enable();
        // One enabled action is enough for the map to count as enabled, although its other actions
        // were not touched.
        Assert.True(map.Enabled);
        _asset.Disable();
        Assert.False(map.Enabled);
        map.Enable();
        Assert.All(map.Actions, a => Assert.True(a.Enabled));
        _asset.Dispose();
        Assert.All(map.Actions, a => Assert.False(a.Enabled));
        Assert.Throws<ObjectDisposedException>(() => _asset.Enable());
    }

    /// <summary>
    /// PassThrough logs no started or canceled, only performed. The pointer rests at (10, 20) for
    /// two frames but is reported once, so it takes a change to report again.
    /// </summary>
    [Fact]
    public void Pass_through_reports_every_pointer_move()
    {
        _asset.FindAction("Point")!.Enable();
        Pad.PointerPosition = new Vector2(10, 20);
        _host.RunFrames(2);
        Pad.PointerPosition = new Vector2(11, 20);
        _host.RunFrames(1);

        Assert.Equal(["Point performed <10, 20>", "Point performed <11, 20>"], _log);
    }

    /// <summary>
    /// Each key counts as 1 when held. Down alone gives 0 - 1 = -1, and with Up pressed as well,
    /// Down still being held, 1 - 1 = 0.
    /// </summary>
    [Fact]
    public void One_dimensional_composite_is_positive_minus_negative()
    {
        var throttle = _asset.FindAction("Throttle")!;
        throttle.Enable();
        Pad.Press(Key.DownArrow);
        _host.RunFrames(1);
        Assert.Equal(-1f, throttle.ReadValue<float>());
        Pad.Press(Key.UpArrow);
        _host.RunFrames(1);
        Assert.Equal(0f, throttle.ReadValue<float>());
    }

    [Fact]
    public void Binding_mask_and_device_restriction_filter_bindings()
    {
        var fire = _asset.FindAction("Fire")!;
        fire.Enable();
        // Fire's mouse binding belongs to the group "Keyboard&Mouse", so this mask leaves only the
        // trigger, which is at rest.
        _asset.BindingMask = InputBinding.MaskByGroup("Gamepad");
        Pad.Press(PointerButton.Left);
        _host.RunFrames(1);
        Assert.False(fire.IsPressed());

        // The mask is cleared first, so only the device list can be what keeps the mouse out now.
        _asset.BindingMask = null;
        _asset.Devices = [InputDeviceKind.Gamepad];
        _host.RunFrames(1);
        Assert.False(fire.IsPressed());

        // The button has been held since the first step, so lifting the last filter must let it
        // through without a new press.
        _asset.Devices = null;
        _host.RunFrames(1);
        Assert.True(fire.IsPressed());
    }

    [Fact]
    public void Unplugging_the_gamepad_releases_what_it_held()
    {
        var connections = new List<bool>();
        _world.Input.GamepadConnectionChanged += connections.Add;
        var aim = _asset.FindAction("Aim")!;
        aim.Enable();
        Pad.GamepadConnected = true;
        Pad.SetAxis(GamepadAxis.RightX, 1f);
        _host.RunFrames(1);
        Pad.GamepadConnected = false;
        Pad.SetAxis(GamepadAxis.RightX, 0f);
        _host.RunFrames(1);

        // The event comes once per change and carries the new state, while the action ends with a
        // normal cancel.
        Assert.Equal([true, false], connections);
        Assert.Equal(["Aim started", "Aim performed <1, 0>", "Aim canceled"], _log);
    }

    /// <summary>
    /// Aim is not enabled here, so the type check does not depend on the action running. The
    /// message has to name map and action, so the faulty call can be found.
    /// </summary>
    [Fact]
    public void Reading_a_value_as_the_wrong_type_fails_clearly()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _asset.FindAction("Aim")!.ReadValue<int>());
        Assert.Contains("Play/Aim", error.Message);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_frame()
    {
        var fire = _asset.FindAction("Fire")!;
        // Added after the logging listener from the constructor, which therefore runs first. The
        // release must still reach the log in the next frame.
        fire.Performed += _ => throw new InvalidOperationException("boom");
        fire.Enable();
        Pad.Press(PointerButton.Left);
        _host.RunFrames(1);
        Pad.ReleaseAll();
        _host.RunFrames(1);
        Assert.Equal("Fire canceled", _log[^1]);
    }

    /// <summary>
    /// Each row breaks one rule, and all of them surface as InvalidDataException, even plain JSON
    /// syntax errors. The row with "A" and "a" shows that action names must differ by more than
    /// case, and the "up" row that a part needs a composite before it.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Hold" } ] } ] }""", "unknown type 'Hold'")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/a", "action": "B" } ] } ] }""", "unknown action 'B'")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "name": "up", "path": "<Keyboard>/a", "action": "A", "isPartOfComposite": true } ] } ] }""", "without a composite")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "3DVector", "action": "A", "isComposite": true } ] } ] }""", "not supported")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" }, { "name": "a" } ] } ] }""", "two actions")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": 5 } ] } ] }""", "must be a string")]
    public void Malformed_assets_fail_with_a_clear_error(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// An unknown path does not make the asset fail to load. The action lists it in
    /// UnresolvedPaths, which is filled without enabling anything.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/space", true)]
    [InlineData("<Keyboard>/1", true)]
    [InlineData("<Keyboard>/leftShift", true)]
    [InlineData("<Gamepad>/leftStick/x", true)]
    [InlineData("<Gamepad>/dpad/up", true)]
    [InlineData("<Gamepad>/start", true)]
    [InlineData("<Touchscreen>/primaryTouch/press", true)]
    [InlineData("<Keyboard>/notakey", false)]
    [InlineData("<Keyboard>/None", false)]
    [InlineData("<Joystick>/trigger", false)]
    [InlineData("<Pen>/tip", false)]
    [InlineData("Keyboard/w", false)]
    public void Control_paths_resolve_to_known_controls(string path, bool known)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay JSON.
        var asset = InputActionAsset.FromJson($$"""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "{{path}}", "action": "A" } ] } ] }""");
        Assert.Equal(known, asset.FindAction("A")!.UnresolvedPaths.Count == 0);
    }

    [Fact]
    public void Changed_bindings_replace_the_old_ones_in_the_action_and_its_map_while_it_is_disabled()
    {
        var fire = _asset.FindAction("Fire")!;
        var shipped = fire.Bindings[0];
        fire.Enable();
        // Bindings are fixed while an action is enabled, so a caller has to disable it first.
        Assert.Throws<InvalidOperationException>(() => fire.ChangeBindings([shipped with { Path = "<Keyboard>/k" }]));
        fire.Disable();
        // A replacement must belong to the action it is given to, and Aim's binding is refused on
        // Fire.
        Assert.Throws<ArgumentException>(() => fire.ChangeBindings([shipped with { Action = "Aim" }]));

        // Replaces Fire's mouse and trigger bindings together. The second path names no known key,
        // which must not keep the first from working.
        fire.ChangeBindings([shipped with { Path = "<Keyboard>/k" }, shipped with { Path = "<Keyboard>/nokey", Id = "" }]);
        fire.Enable();
        Pad.Press(PointerButton.Left);
        _host.RunFrames(1);
        Pad.Release(PointerButton.Left);
        Pad.Press(Key.K);
        _host.RunFrames(1);

        Assert.Equal(["Fire started", "Fire performed 1"], _log);
        Assert.Equal(["<Keyboard>/nokey"], fire.UnresolvedPaths);
        Assert.Equal(shipped.Id, fire.Bindings[0].Id);
        // The map lists the new bindings where the old ones stood, between the other actions' bindings.
        Assert.Equal(["<Gamepad>/rightStick", "<Gamepad>/dpad", "<Keyboard>/k", "<Keyboard>/nokey", "<Pointer>/position"],
            _asset.FindActionMap("Play")!.Bindings.Take(5).Select(b => b.Path));
    }

    [Fact]
    public void An_action_left_enabled_when_a_world_ends_works_again_in_the_next_world()
    {
        var fire = _asset.FindAction("Fire")!;
        fire.Enable();
        // Dispose() disposes this world a second time, so World.Dispose has to accept repeated
        // calls.
        _world.Dispose();
        Assert.False(fire.Enabled);
        Assert.Equal(0, _world.InputActions.EnabledActionCount);

        using var next = TestWorlds.Engine(dataDirectory: _dir).World;
        fire.Enable();
        // Pad still points at the ended world, so the press has to go through the new world's own
        // device.
        next.Input.Virtual.Press(PointerButton.Left);
        new HeadlessHost(next).RunFrames(1);
        Assert.True(fire.IsPressed());
    }

    /// <summary>
    /// The world goes first because the folder is its data directory.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
