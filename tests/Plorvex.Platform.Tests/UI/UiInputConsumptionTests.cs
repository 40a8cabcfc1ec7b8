/*
 * Checks that input used by the UI is hidden from game code, and that unused input reaches it.
 * Poller components stand in for game code by reading World.Input in Update, and two tests also
 * bind an input action to the same button. Each test first lets the UI take a press and expects
 * the game's counters to stay 0, then repeats the press with nothing to take it and expects 1.
 * That second half matters: it shows the pollers and bindings do work, so the zeros mean
 * something.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiInputConsumptionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_with_a_modal_open_closes_only_the_modal_and_a_component_polling_it_does_not_see_it(bool gamepad)
    {
        using var ui = TestWorlds.Engine();
        var poller = ui.World.CreateObject("Menu").AddComponent<BackPoller>();
        var underneathBacks = 0;
        // A screen below the overlay that also listens for back, to show that one press reaches
        // only the topmost.
        ui.Root.GameObject.AddComponent<UiScreen>(s => s.Modal = false).Back.AddListener(() => underneathBacks++);
        var overlay = UiFactory.Node(ui.Root, "Settings");
        // Back closes the overlay by switching its object off, while the key is still down.
        overlay.GameObject.AddComponent<UiScreen>().Back.AddListener(() => overlay.GameObject.SetActive(false));
        ui.Button("Close", Vector2.Zero, new Vector2(200f, 80f), new Vector2(500f, 300f), overlay.Transform);
        ui.RunFrames();

        // Presses and leaves the button down; Lift must follow before the next Back, or there is
        // no new press.
        void Back()
        {
            if (gamepad)
            {
                ui.Virtual.Press(GamepadButton.East);
            }
            else
            {
                ui.Virtual.Press(Key.Escape);
            }
            ui.RunFrames();
        }

        void Lift()
        {
            ui.Virtual.ReleaseAll();
            ui.RunFrames();
        }

        Back();
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(0, underneathBacks);
        // Held on into the next frames, the press still belongs to the screen that took it.
        ui.RunFrames(3);
        Lift();
        Assert.Equal(0, poller.Seen);

        // The screen underneath is now the topmost that offers back.
        Back();
        Lift();
        Assert.Equal(1, underneathBacks);
        Assert.Equal(0, poller.Seen);

        // No screen offers back: the game gets it, once per press.
        ui.Root.GameObject.GetComponent<UiScreen>()!.Back.RemoveAllListeners();
        Back();
        ui.RunFrames(2);
        Lift();
        Assert.Equal(1, poller.Seen);
        // One frame in Back and two after it. The earlier holds, four frames and one frame long,
        // added nothing, so held state was hidden as well as the press.
        Assert.Equal(3, poller.HeldFrames);
    }

    [Fact]
    public void A_click_a_control_took_does_not_reach_game_code_or_input_actions_but_a_click_on_nothing_does()
    {
        using var ui = TestWorlds.Engine();
        var poller = ui.World.CreateObject("Aim").AddComponent<PointerPoller>();
        var tap = InputActionAsset.FromJson("""{ "maps": [ { "name": "M", "actions": [ { "name": "Tap", "type": "Button" } ], "bindings": [ { "path": "<Mouse>/leftButton", "action": "Tap" } ] } ] }""")
            .FindAction("Tap")!;
        var taps = 0;
        tap.Performed += _ => taps++;
        tap.Enable();
        var clicks = 0;
        var button = ui.Button("Pause", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        button.OnClick.AddListener(() => clicks++);
        ui.RunFrames();

        // Inside the button, which covers 100 to 300 by 100 to 180.
        ui.Virtual.PointerPosition = new Vector2(150f, 130f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames(3);
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();
        Assert.Equal(1, clicks);
        // Press, hold and release are each hidden, even over a hold of several frames.
        Assert.Equal((0, 0, 0), (poller.Pressed, poller.HeldFrames, poller.Released));
        Assert.Equal(0, taps);

        // Nothing stands at this point, so the same poller and action now see one whole click.
        ui.Click(new Vector2(900f, 600f));
        Assert.Equal(1, clicks);
        Assert.Equal((1, 1, 1), (poller.Pressed, poller.HeldFrames, poller.Released));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_south_button_that_used_the_selected_control_does_not_also_fire()
    {
        using var ui = TestWorlds.Engine();
        var shoot = InputActionAsset.FromJson("""{ "maps": [ { "name": "M", "actions": [ { "name": "Shoot", "type": "Button" } ], "bindings": [ { "path": "<GamePad>/buttonSouth", "action": "Shoot" } ] } ] }""")
            .FindAction("Shoot")!;
        var shots = 0;
        shoot.Performed += _ => shots++;
        shoot.Enable();
        var resumes = 0;
        var resume = ui.Button("Resume", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        // The first listener hides the button in the middle of its own click. The second must
        // still run, and the press must still count as used although its control is gone.
        resume.OnClick.AddListener(() => resume.GameObject.SetActive(false));
        resume.OnClick.AddListener(() => resumes++);
        ui.RunFrames();

        ui.Tap(GamepadButton.South);
        Assert.Equal(1, resumes);
        Assert.Equal(0, shots);

        // With nothing left to use, the button is the game's again.
        ui.Tap(GamepadButton.South);
        Assert.Equal(1, resumes);
        Assert.Equal(1, shots);
    }

    /// <summary>
    /// Counts presses and held frames of Escape and East alike, so one poller serves both the
    /// keyboard and the gamepad case.
    /// </summary>
    private sealed class BackPoller : Component
    {
        public int Seen;
        public int HeldFrames;

        protected internal override void Update()
        {
            var input = World.Input;
            // One check for both buttons adds at most one per frame.
            if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))
            {
                Seen++;
            }
            if (input.IsDown(Key.Escape) || input.IsDown(GamepadButton.East))
            {
                HeldFrames++;
            }
        }
    }

    /// <summary>
    /// Counts the frames in which the left button went down, was down and went up, so each phase
    /// can be checked on its own.
    /// </summary>
    private sealed class PointerPoller : Component
    {
        public int Pressed;
        public int HeldFrames;
        public int Released;

        protected internal override void Update()
        {
            var input = World.Input;
            Pressed += input.WasPressed(PointerButton.Left) ? 1 : 0;
            HeldFrames += input.IsDown(PointerButton.Left) ? 1 : 0;
            Released += input.WasReleased(PointerButton.Left) ? 1 : 0;
        }
    }
}
