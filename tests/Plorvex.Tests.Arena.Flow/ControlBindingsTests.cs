/*
 * Takes the player's key and gamepad bindings from the stored preference string to what they do:
 * parsing, swapping, the input map, the controls page, the tutorial's prompts and the turning of
 * the player. Tests that need a stored override write it to the preferences before the scene that
 * reads it is loaded, then drive the virtual input for some frames and measure the turn with
 * MouseAimTests.Delta, where clockwise is positive. Rows of theory data hold the overrides and the
 * binding paths they should give. The last test leaves bindings aside and covers pausing and
 * skipping the tutorial, which the same Escape key drives.
 */
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Screens;
using Plorvex.Controls;
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class ControlBindingsTests
{
    /// <summary>
    /// Each row is a label for the failure message and the raw preference string. An override names
    /// only the actions it changes, so some faults show only against the built-in rest: in "bound
    /// twice", A is a valid key for Fire but already turns left.
    /// </summary>
    public static TheoryData<string, string> DamagedOverrides => new()
    {
        { "not json", "{\"version\":1,\"TurnLeft\":" },
        { "not an object", "[1,2]" },
        { "unknown version", "{\"version\":7}" },
        { "unknown action", "{\"version\":1,\"Jump\":{\"keys\":[\"J\",\"None\"],\"pad\":null}}" },
        { "unknown key", "{\"version\":1,\"Fire\":{\"keys\":[\"Banana\",\"None\"],\"pad\":null}}" },
        { "a key by number", "{\"version\":1,\"Fire\":{\"keys\":[\"7\",\"None\"],\"pad\":null}}" },
        { "reserved key", "{\"version\":1,\"Fire\":{\"keys\":[\"Enter\",\"None\"],\"pad\":\"South\"}}" },
        { "reserved pad", "{\"version\":1,\"Fire\":{\"keys\":[\"F\",\"None\"],\"pad\":\"East\"}}" },
        { "pause without Escape", "{\"version\":1,\"Pause\":{\"keys\":[\"P\",\"None\"],\"pad\":\"Start\"}}" },
        { "bound twice", "{\"version\":1,\"Fire\":{\"keys\":[\"A\",\"Space\"],\"pad\":\"South\"}}" },
        { "one key slot", "{\"version\":1,\"Fire\":{\"keys\":[\"G\"],\"pad\":\"South\"}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedOverrides))]
    public void A_damaged_or_hand_edited_override_falls_back_to_the_built_in_controls_and_loses_nothing(string what, string stored)
    {
        // The override is stored after the world is built, so the arena is loaded again to start
        // with it in place. The spawner is switched off after that load and not before, since the
        // load sets up the scene afresh.
        using var arena = new ArenaWorld();
        var prefs = arena.World.Prefs;
        prefs.SetString(InputPreferenceKeys.ControlBindings, stored);
        // An unrelated preference with a value of its own, read back at the end to show that the
        // fallback does not clear its neighbours.
        prefs.SetFloat(InputPreferenceKeys.MouseSensitivity, 7f);
        arena.Game.World.Scenes.LoadImmediately(SceneIndex.Arena);
        arena.Spawner.Enabled = false;
        arena.RunFrames(2);

        Assert.Equal(ControlBindings.BuiltIn, ControlBindings.Load(arena.World));
        // A damaged override is worth a warning but is no error: the log must name the control
        // bindings here, while the error list checked at the end stays empty.
        Assert.Contains(arena.Game.Logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("control bindings", StringComparison.Ordinal));
        // The built-in keys work, and nothing else was touched: the override stays for the player to replace.
        var start = MouseAimTests.Yaw(arena);
        arena.World.Input.Virtual.Press(Key.D);
        arena.RunFrames(10);
        arena.World.Input.Virtual.Release(Key.D);
        arena.RunFrames(1);
        Assert.True(MouseAimTests.Delta(start, MouseAimTests.Yaw(arena)) > 5f, what);
        // The string must come back exactly as stored, so loading may not write the built-in
        // controls over it.
        Assert.Equal(stored, prefs.GetString(InputPreferenceKeys.ControlBindings));
        Assert.Equal(7f, prefs.GetFloat(InputPreferenceKeys.MouseSensitivity));
        Assert.Empty(arena.Game.Logs.Errors);
    }

    [Fact]
    public void A_key_another_action_has_swaps_with_a_notice_and_a_reserved_one_is_refused()
    {
        var built = ControlBindings.BuiltIn;

        // F belongs to Fire's first slot and A to Turn left's. Giving F to Turn left sends A to
        // the slot F came from, so neither action ends up without a key and no key serves two
        // actions. The result is a separate value: the later calls on the built-in set still start
        // from the unswapped keys.
        var swapped = built.WithKey(BindableAction.TurnLeft, 0, Key.F, out var notice)!;
        Assert.Equal(Key.F, swapped.KeyAt(BindableAction.TurnLeft, 0));
        Assert.Equal(Key.A, swapped.KeyAt(BindableAction.Fire, 0));
        Assert.Equal("Swapped: F is Turn left, A is Fire", notice);

        // A refusal is a null result, with the reason in the notice. Escape may not go to Fire,
        // East may not either, and Pause does not give up its first slot to Q, in line with the
        // stored override that is rejected for a Pause without Escape.
        Assert.Null(built.WithKey(BindableAction.Fire, 1, Key.Escape, out notice));
        Assert.Contains("kept for the menus", notice, StringComparison.Ordinal);
        Assert.Null(built.WithKey(BindableAction.Pause, 0, Key.Q, out _));
        Assert.Null(built.WithPad(BindableAction.Fire, GamepadButton.East, out _));

        // Gamepad buttons swap as keys do: Fire takes Start from Pause, and Pause gets South,
        // which Fire had.
        var pads = built.WithPad(BindableAction.Fire, GamepadButton.Start, out notice)!;
        Assert.Equal((GamepadButton?)GamepadButton.South, pads.PadOf(BindableAction.Pause));
        Assert.StartsWith("Swapped", notice, StringComparison.Ordinal);

        // Writing and reading back must give an equal value, swapped keys included, or a rebind
        // would change or be rejected at the next load.
        Assert.True(ControlBindings.TryParse(swapped.ToJson(), out var read, out _));
        Assert.Equal(swapped, read);
    }

    /// <summary>
    /// The order of the paths is part of the check. In the rebound row Turn left has one key, no
    /// second and no button, so its three paths shrink to one and the list goes from 13 to 11
    /// paths; Turn right is not named in the override and keeps its built-in three.
    /// </summary>
    public static TheoryData<string, string?, string[]> AppliedControls => new()
    {
        // what, stored override (null: none), the input map's binding paths in order
        { "built-in", null, ["<GamePad>/leftStick", "2DVector", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/A", "<Keyboard>/LeftArrow", "<Gamepad>/dpad/left",
            "<Keyboard>/D", "<Keyboard>/RightArrow", "<Gamepad>/dpad/right", "<Keyboard>/F", "<Keyboard>/Space", "<Gamepad>/buttonSouth"] },
        { "rebound", "{\"version\":1,\"TurnLeft\":{\"keys\":[\"J\",\"None\"],\"pad\":null},\"Fire\":{\"keys\":[\"K\",\"L\"],\"pad\":\"North\"}}",
            ["<GamePad>/leftStick", "2DVector", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/J",
            "<Keyboard>/D", "<Keyboard>/RightArrow", "<Gamepad>/dpad/right", "<Keyboard>/K", "<Keyboard>/L", "<Gamepad>/buttonNorth"] },
    };

    [Theory]
    [MemberData(nameof(AppliedControls))]
    public void The_players_controls_go_into_the_shipped_input_map_in_place_of_its_turn_and_fire_bindings(string what, string? stored, string[] paths)
    {
        using var arena = new ArenaWorld();
        if (stored is not null)
        {
            arena.World.Prefs.SetString(InputPreferenceKeys.ControlBindings, stored);
        }
        // An unchanged map beside the player's own, to compare identifiers and the untouched
        // bindings with.
        using var shipped = new PlayerInput();
        using var input = ControlBindings.CreatePlayerInput(arena.World);

        var bindings = input.PlayerInputMap.Get().Bindings;
        Assert.Equal(paths, bindings.Select(b => b.Path));
        // A path that is merely well formed is not enough: each action must also find a control
        // for it, or the key would silently do nothing.
        Assert.All(input, a => Assert.Empty(a.UnresolvedPaths));
        // The identifiers are the shipped asset's, each at most once; a binding the asset has no place for has none.
        var ids = shipped.PlayerInputMap.Get().Bindings.Select(b => b.Id).ToHashSet();
        Assert.All(bindings, b => Assert.True(b.Id.Length == 0 || ids.Contains(b.Id), what));
        // Bindings without an identifier may repeat, so they are left out before the count of
        // identifiers is compared with the count of distinct ones.
        Assert.Equal(bindings.Count(b => b.Id.Length > 0), bindings.Where(b => b.Id.Length > 0).Select(b => b.Id).Distinct().Count());
        // The first four bindings are the stick and the forward and back composite, which
        // rebinding must leave exactly as shipped. The turn and fire bindings start after them.
        Assert.Equal(shipped.PlayerInputMap.Get().Bindings.Take(4), bindings.Take(4));
        // The action's own list has to agree with the map's, since the two could otherwise drift
        // apart when bindings are replaced.
        Assert.Equal(bindings.Where(b => b.Action == "Move"), input.PlayerInputMap.Move.Bindings);
    }

    [Theory]
    [InlineData(GamepadButton.DpadLeft)]
    [InlineData(GamepadButton.DpadRight)]
    public void The_gamepad_buttons_the_prompts_name_for_turning_turn_the_player_with_the_built_in_controls(GamepadButton button)
    {
        // The tutorial tells a pad player to turn with the d-pad; the built-in controls must do as it says.
        using var arena = new ArenaWorld();
        arena.Game.World.Scenes.LoadImmediately(SceneIndex.Arena);
        arena.Spawner.Enabled = false;
        arena.RunFrames(2);
        // Ties the button to the action's built-in binding first, so the turn measured below is
        // known to come from the binding and not from some other use of the d-pad.
        Assert.Equal((GamepadButton?)button, ControlBindings.BuiltIn.PadOf(button == GamepadButton.DpadLeft ? BindableAction.TurnLeft : BindableAction.TurnRight));

        var start = MouseAimTests.Yaw(arena);
        arena.World.Input.Virtual.Press(button);
        arena.RunFrames(10);
        arena.World.Input.Virtual.Release(button);
        arena.RunFrames(1);

        var turned = MouseAimTests.Delta(start, MouseAimTests.Yaw(arena));
        // Left is counterclockwise and so negative; the 5° margin keeps a slight drift from
        // passing as a turn.
        Assert.True(button == GamepadButton.DpadLeft ? turned < -5f : turned > 5f, $"{button} turned {turned}°");
    }

    [Fact]
    public void A_key_rebound_on_the_controls_page_turns_the_player_after_a_restart_and_the_old_one_does_not()
    {
        // Both games use this folder, and the first is disposed before the second starts. What the
        // second knows of the rebind can therefore only come from what the first wrote there.
        using var folder = new TempFolder();
        using (var menu = TestWorlds.Game(folder: folder))
        {
            menu.RunFrames(2);
            var hub = Settings.Find(menu.World)!.GameObject;
            hub.GetComponent<MusicManager>()!.ShowSettingsScreen();
            menu.RunFrames(1);
            var tabs = new List<Platform.UI.Toggle>();
            hub.GetComponentsInChildren(tabs, includeInactive: true);
            menu.Click(tabs.Single(t => t.GameObject.Name == "Controls Tab"));
            var page = hub.GetComponentInChildren<ControlsPage>()!;
            // The click sets the cell listening, and the next key pressed becomes the binding. The
            // frames in between let the page start listening before J goes down, and Listening
            // must be false again once J is taken.
            page.cells[(int)BindableAction.TurnRight, 0]!.Click();
            menu.RunFrames(2);
            menu.World.Input.Virtual.Press(Key.J);
            menu.RunFrames(2);
            menu.World.Input.Virtual.Release(Key.J);
            menu.RunFrames(2);
            Assert.False(page.Listening);
            Assert.Equal("J", page.cells[(int)BindableAction.TurnRight, 0]!.Transform.GetChild(0).GameObject.GetComponent<Platform.UI.Label>()!.Text);
        }

        using var next = TestWorlds.Game(folder: folder);
        next.World.Scenes.LoadImmediately(SceneIndex.Arena);
        next.RunFrames(3);
        var player = next.World.FindWithTag(GameTags.Player)!.Transform;
        // The same angle as MouseAimTests.Yaw, worked out here because that one takes an
        // ArenaWorld and this is a plain game.
        float Yaw() => MathF.Atan2(player.Forward.X, player.Forward.Z) * (180f / MathF.PI);
        // Holds a key for ten frames and gives the degrees turned. The two frames after the
        // release let the turning end, so that one key's motion does not run into the next
        // measurement.
        float Turn(Key key)
        {
            var before = Yaw();
            next.World.Input.Virtual.Press(key);
            next.RunFrames(10);
            next.World.Input.Virtual.Release(key);
            next.RunFrames(2);
            return MouseAimTests.Delta(before, Yaw());
        }
        Assert.True(Turn(Key.J) > 5f, "J turns right");
        // D must have lost the action altogether, not just share it with J, so the turn is zero to
        // two decimals. The right arrow sits in the second slot, which the rebind of the first
        // leaves alone.
        Assert.Equal(0f, Turn(Key.D), 2);
        Assert.True(Turn(Key.RightArrow) > 5f, "the other key of the action stays");
    }

    [Fact]
    public void The_tutorial_names_the_keys_bound_now_and_the_gamepad_button_once_a_pad_is_pressed()
    {
        using var game = TestWorlds.Game();
        // Saved before the tutorial loads. Only Fire's first slot changes, so the prompt reads G
        // or Space.
        ControlBindings.BuiltIn.WithKey(BindableAction.Fire, 0, Key.G, out _)!.Save(game.World);
        game.World.Scenes.LoadImmediately(SceneIndex.Tutorial);
        game.RunFrames(2);
        var tutorial = game.World.FindObjectOfType<TutorialController>()!;

        Assert.Equal("Fire with G or Space, the left mouse button.", tutorial.step2Messages[1]);
        // West stands in neither expected prompt: the tap is there to make the gamepad the last
        // device used, which is what the wording follows. The tap of H further down turns it back
        // to the keyboard's.
        game.Tap(GamepadButton.West);
        game.RunFrames(1);
        Assert.Equal(InputDeviceKind.Gamepad, game.World.Input.LastDevice);
        // The pad's buttons are their pictures in the text: one character each, drawn from the game's own sprites.
        var south = ControlNames.Pad(GamepadButton.South);
        Assert.Equal($"Fire with {south}.", tutorial.step2Messages[1]);
        Assert.Equal("pad-south", game.World.Ui.Sprites.Inline(south[0])?.Name);
        Assert.StartsWith($"Turn around with the left stick or {ControlNames.Pad(GamepadButton.DpadLeft)} and {ControlNames.Pad(GamepadButton.DpadRight)}",
            tutorial.step1Messages[1], StringComparison.Ordinal);
        game.Tap(Key.H);
        game.RunFrames(1);
        Assert.Equal("Turn around with A and D or Left and Right, or with the mouse.", tutorial.step1Messages[1]);
    }

    [Fact]
    public void Escape_pauses_the_tutorial_and_stills_its_typing_and_a_second_press_resumes()
    {
        using var game = TestWorlds.Game();
        game.World.Scenes.LoadImmediately(SceneIndex.Tutorial);
        // Long enough for the typing to have begun, so that a standing index later means a halt
        // and not a text yet to start.
        game.RunFrames(30);
        var tutorial = game.World.FindObjectOfType<TutorialController>()!;
        var pause = game.World.FindObjectOfType<TutorialPause>()!;

        game.Tap(Key.Escape);
        // Read after the pause, as the frames of the tap itself may still type a character. The 60
        // frames that follow must add none.
        var typed = tutorial.characterIndex;
        game.RunFrames(60);
        Assert.True(pause.Paused);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.Equal(typed, tutorial.characterIndex);
        Assert.False(game.World.Input.PointerCaptured);

        game.Tap(Key.Escape);
        game.RunFrames(30);
        Assert.False(pause.Paused);
        Assert.NotEqual(typed, tutorial.characterIndex);

        // Skipping is tried from the paused state on purpose: time stands at 0 there, and the
        // arena must not begin frozen, so the skip has to set the scale back to 1 as well as mark
        // the tutorial complete.
        pause.PauseGame();
        game.RunFrames(1);
        game.World.Objects.Find(TutorialPauseScreen.SkipName)!.GetComponent<Platform.UI.Button>()!.Click();
        game.RunFrames(3);
        Assert.True(game.World.Prefs.HasKey(PreferenceKeys.TutorialComplete));
        Assert.Equal(SceneIndex.Arena, game.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }
}
