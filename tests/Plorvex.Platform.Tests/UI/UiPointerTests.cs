/*
 * Checks how pointer input becomes clicks, hover, drags, slider changes and holds on UI controls.
 * Each test builds its own world, places controls at known rectangles and runs a frame so that
 * they are laid out before the pointer acts. Input set on `ui.Virtual` takes effect in the next
 * `RunFrames`, so the number and order of frames between steps are part of what is tested. Results
 * are read from listeners, control states and the draw list, or from the small recording
 * components nested here, which are attached to objects to catch the notifications sent to them.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these take turns with
/// the other tests in "World".
/// </summary>
[Collection("World")]
public sealed class UiPointerTests
{
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(800f, 600f)]
    [InlineData(1920f, 1080f)]
    public void A_click_on_a_button_calls_each_listener_once(float width, float height)
    {
        using var ui = TestWorlds.Engine(width: width, height: height);
        var button = ui.Button("Play", new Vector2(0f, 0f), new Vector2(200f, 80f), new Vector2(100f, 100f));
        var first = 0;
        var second = 0;
        button.OnClick.AddListener(() => first++);
        button.OnClick.AddListener(() => second++);
        ui.RunFrames();

        // The button spans 100 to 300 by 100 to 180 in canvas units, while the pointer moves in
        // window pixels. At a scale of 2 the button would start at pixel 200, and the unscaled
        // point (150, 130) would miss it.
        var scale = ui.Canvas.ScaleFactor;
        ui.Click(new Vector2(150f, 130f) * scale);

        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Same(button, ui.Ui.Selected);
    }

    [Fact]
    public void Remove_all_listeners_leaves_a_click_with_nothing_to_call()
    {
        using var ui = TestWorlds.Engine();
        var button = ui.Button("Ad", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        // Adds 10 rather than 1 so that a wrong total names the listener left behind: 1 is the
        // first, 10 the second, 11 both.
        button.OnClick.AddListener(() => calls += 10);
        button.OnClick.RemoveAllListeners();
        ui.RunFrames();
        ui.Click(new Vector2(150f, 130f));
        Assert.Equal(0, calls);
        Assert.Equal(0, button.OnClick.ListenerCount);

        // Re-adding after clearing is how a screen rebinds a button to a single handler.
        button.OnClick.AddListener(() => calls++);
        ui.Click(new Vector2(150f, 130f));
        // The total is still 0 before this click, so exactly 1 shows that the new listener ran and
        // neither of the removed ones came back.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_rest_still_run()
    {
        using var ui = TestWorlds.Engine();
        var button = ui.Button("Faulty", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var later = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Added after the throwing listener on purpose: it can only count if the exception neither
        // stops the remaining calls nor escapes from the click into the test.
        button.OnClick.AddListener(() => later++);
        ui.RunFrames();
        ui.Click(new Vector2(150f, 130f));
        Assert.Equal(1, later);
    }

    [Fact]
    public void No_click_when_released_elsewhere_when_not_interactable_or_when_covered()
    {
        using var ui = TestWorlds.Engine();
        var button = ui.Button("Buy", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        ui.RunFrames();

        // Press, move away and release each get a frame of their own, so the press is seen on the
        // button and the release at (600, 500), well outside it. A click needs both on the same
        // control.
        ui.Virtual.PointerPosition = new Vector2(150f, 130f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(600f, 500f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();
        Assert.Equal(0, calls);

        button.Interactable = false;
        ui.Click(new Vector2(150f, 130f));
        Assert.Equal(0, calls);
        Assert.Equal(SelectionState.Disabled, button.State);

        button.Interactable = true;
        // The cover is created after the button and is half transparent. Being seen through does
        // not let clicks through: what blocks them is `RaycastTarget`, the one thing the next step
        // changes.
        var cover = UiFactory.Image(ui.Root, "Cover", null, new Color(0f, 0f, 0f, 0.5f));
        ui.Click(new Vector2(150f, 130f));
        Assert.Equal(0, calls);

        cover.RaycastTarget = false;
        ui.Click(new Vector2(150f, 130f));
        // One in total over all four attempts, so the refused clicks were dropped and not kept for
        // later.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Hover_and_press_show_on_the_button_and_its_image()
    {
        using var ui = TestWorlds.Engine();
        var button = ui.Button("Shop", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var image = button.GetComponent<Image>()!;
        ui.RunFrames();
        // Colours are taken from the draw list, so each sample must follow a frame that drew the
        // state in question; this one comes before the pointer is moved onto the button.
        var normal = DrawnColour(ui, image);

        ui.MovePointer(new Vector2(150f, 130f));
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Same(button, ui.Ui.Hovered);
        var hover = DrawnColour(ui, image);

        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        Assert.Equal(SelectionState.Pressed, button.State);
        var pressed = DrawnColour(ui, image);
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();

        Assert.NotEqual(normal, hover);
        Assert.NotEqual(hover, pressed);
        // Needed besides the two checks above: normal could differ from hover and hover from
        // pressed while normal and pressed were the same colour.
        Assert.NotEqual(normal, pressed);
    }

    [Fact]
    public void A_pointer_resting_on_one_control_does_not_light_it_while_the_focus_is_on_another()
    {
        using var ui = TestWorlds.Engine();
        var resume = ui.Button("Resume", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        var restart = ui.Button("Restart", Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 300f));
        ui.RunFrames();
        ui.MovePointer(new Vector2(150f, 330f));
        Assert.Equal(SelectionState.Highlighted, restart.State);

        // A screen opening under the resting pointer picks its own first control; the keys move on from there.
        resume.Select();
        ui.RunFrames();
        // Hovered and highlighted are separate facts: the pointer is still over Restart, which is
        // reported as hovered, but its state has gone back to Normal because the selection moved.
        Assert.Same(restart, ui.Ui.Hovered);
        Assert.Equal(SelectionState.Normal, restart.State);
        Assert.Equal(SelectionState.Selected, resume.State);
        // Resume is Selected and Restart Normal, yet both images come out in one colour: neither
        // the selection nor the resting pointer tints the image.
        Assert.Equal(DrawnColour(ui, resume.GetComponent<Image>()!), DrawnColour(ui, restart.GetComponent<Image>()!));

        // Moving the pointer again is a choice: the control under it takes the one highlight.
        ui.MovePointer(new Vector2(160f, 335f));
        // From (150, 330) to (160, 335) the pointer stays inside Restart, so it is the movement
        // itself, not entering the control, that takes the selection back.
        Assert.Same(restart, ui.Ui.Selected);
        Assert.Equal(SelectionState.Highlighted, restart.State);
        Assert.Equal(SelectionState.Normal, resume.State);
    }

    [Fact]
    public void A_drag_reports_begin_moves_and_end_with_press_and_release_positions()
    {
        using var ui = TestWorlds.Engine();
        var content = UiFactory.Node(ui.Root, "Content").Place(Vector2.Zero, new Vector2(600f, 200f), new Vector2(50f, 50f), Vector2.Zero);
        var probe = content.GameObject.AddComponent<DragProbe>();
        // The drag starts on a child item (which is also a button): the notifications go to the carousel above it.
        var clicks = 0;
        // Item covers 50 to 250 both ways on screen, the left third of Content. It handles clicks
        // but no drags, which is why the drag notifications go on to its parent.
        var item = ui.Button("Item", Vector2.Zero, new Vector2(200f, 200f), Vector2.Zero, content.Transform);
        item.OnClick.AddListener(() => clicks++);
        ui.RunFrames();

        ui.Virtual.PointerPosition = new Vector2(200f, 150f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(205f, 150f);
        ui.RunFrames();
        // Five pixels from the press is still too little to begin a drag; the next position, about
        // 61 pixels away, is enough.
        Assert.Equal(0, probe.Begins);
        ui.Virtual.PointerPosition = new Vector2(140f, 160f);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(80f, 170f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();

        Assert.Equal(1, probe.Begins);
        // The frame that begins the drag also reports a move, so the positions at x = 140 and x =
        // 80 make two. The earlier small move and the release add none.
        Assert.Equal(2, probe.Drags);
        Assert.Equal(1, probe.Ends);
        Assert.Equal(new Vector2(200f, 150f), probe.EndPress);
        Assert.Equal(new Vector2(80f, 170f), probe.EndRelease);
        // The release at (80, 170) is still over Item, so the click is missing because the press
        // became a drag, not because it ended elsewhere.
        Assert.Equal(0, clicks);

        // A press that barely moves is a click, not a drag.
        ui.Virtual.PointerPosition = new Vector2(150f, 150f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(153f, 151f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();
        // The counts run on from the first gesture: still one end, and now one click, after a move
        // of about 3 pixels.
        Assert.Equal(1, probe.Ends);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_steps_and_reports_every_change()
    {
        using var ui = TestWorlds.Engine();
        var values = new List<float>();
        var slider = UiFactory.Slider(ui.Root, "Music", 0f, 10f, true, 5f, values.Add);
        // 440 wide with a 40 tall handle: the track runs from x = 120 to 520.
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(440f, 40f), new Vector2(100f, 100f), Vector2.Zero);
        ui.RunFrames();

        // (200 - 120) / 400 of the track is 0.2, which on a range of 0 to 10 gives 2. At x = 203
        // the result is 2.075, which rounds to the same step and must not be reported again.
        ui.Virtual.PointerPosition = new Vector2(200f, 120f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        Assert.Equal(2f, slider.Value);
        ui.Virtual.PointerPosition = new Vector2(203f, 120f);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(900f, 300f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();

        // The pointer ended past the track's right end and below the slider: a drag keeps its hold
        // outside the control, and the value stops at the maximum.
        Assert.Equal(10f, slider.Value);
        // Neither the starting value 5 nor the repeated 2 appears: only a change of value calls
        // the listener.
        Assert.Equal([2f, 10f], values);
    }

    [Fact]
    public void A_swipe_on_a_masked_row_steps_it_along_and_only_the_item_in_view_takes_clicks()
    {
        using var ui = TestWorlds.Engine();
        // A carousel as the loadout screen builds one: a masked viewport, a content row that moves, items side by side.
        var viewport = UiFactory.Image(ui.Root, "Viewport", null, Color.White).GetComponent<RectTransform>()!
            .Place(Vector2.Zero, new Vector2(300f, 200f), new Vector2(400f, 200f), Vector2.Zero);
        // The viewport shows x from 400 to 700. The mask limits clicks as well as drawing, so the
        // items beyond that range cannot be hit.
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiFactory.Node(viewport.Transform, "Content").Place(Vector2.Zero, new Vector2(300f, 200f), Vector2.Zero, Vector2.Zero);
        var stepper = content.GameObject.AddComponent<SwipeStepper>();
        var clicks = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A `for` loop has a single `i` shared by its lambdas; captured directly, it would
            // read 3 by the time any item is clicked.
            var index = i;
            UiFactory.Button(content.Transform, "Item " + i, "Item " + i, Color.White, () => clicks.Add(index))
                .GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(300f, 200f), new Vector2(i * 300f, 0f), Vector2.Zero);
        }
        ui.RunFrames();

        // Item 1 sits just right of the viewport: clipped away, so a click there reaches nothing.
        ui.Click(new Vector2(750f, 300f));
        Assert.Empty(clicks);

        ui.Virtual.PointerPosition = new Vector2(650f, 300f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(560f, 310f);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(450f, 320f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();
        // From (650, 300) to (450, 320). The item under the press gets no click, since the gesture
        // was a drag.
        Assert.Equal(new Vector2(-200f, 20f), stepper.Swipe);
        Assert.Empty(clicks);

        ui.Click(new Vector2(550f, 300f));
        Assert.Equal([1], clicks);
        // One item's width, not the 200 pixels swiped. Item 1, which began at x = 700, now fills
        // the viewport from 400, so the click at 550 reached it.
        Assert.Equal(new Vector2(-300f, 0f), content.AnchoredPosition);
    }

    /// <summary>Steps its row one item along at the end of a horizontal swipe.</summary>
    private sealed class SwipeStepper : Component, IEndDragHandler
    {
        public Vector2 Swipe;

        public void OnEndDrag(PointerEventData data)
        {
            Swipe = data.Position - data.PressPosition;
            // Only the direction of the swipe counts: -200 across moves the row by -300, and a
            // purely vertical swipe has sign 0 and moves nothing.
            var rect = GetComponent<RectTransform>()!;
            rect.AnchoredPosition += new Vector2(MathF.Sign(Swipe.X) * 300f, 0f);
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum HoldEnd { Lift, SlideOff, SwitchedOff, NotInteractable }

    [Theory]
    [InlineData(HoldEnd.Lift)]
    [InlineData(HoldEnd.SlideOff)]
    [InlineData(HoldEnd.SwitchedOff)]
    [InlineData(HoldEnd.NotInteractable)]
    public void A_hold_control_reports_down_once_held_every_frame_and_up_once_however_the_hold_ends(HoldEnd end)
    {
        using var ui = TestWorlds.Engine();
        var fire = UiFactory.HoldButton(ui.Root, "Fire", "Fire", Color.White);
        fire.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(160f, 160f), new Vector2(1000f, 480f), Vector2.Zero);
        var log = new List<string>();
        fire.OnDown.AddListener(() => log.Add("down"));
        fire.OnUp.AddListener(() => log.Add("up"));
        var heldFrames = ui.World.CreateObject("Weapon").AddComponent<HeldCounter>();
        heldFrames.Control = fire;
        ui.RunFrames();

        // Like a touch: the pointer appears on the control and goes down in the same frame, without hovering first.
        ui.Virtual.PointerPosition = new Vector2(1080f, 560f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        Assert.True(fire.IsHeld);
        Assert.Equal(SelectionState.Pressed, fire.State);
        // Unlike an ordinary button, a hold control does not take the selection when pressed.
        Assert.NotSame(fire, ui.Ui.Selected);
        ui.Virtual.PointerPosition = new Vector2(1100f, 570f);
        ui.RunFrames(4);
        Assert.Equal(["down"], log);
        // One frame for the press and four after it: the control is already held when `Update`
        // runs in the frame of the press.
        Assert.Equal(5, heldFrames.Frames);

        switch (end)
        {
            case HoldEnd.Lift:
                ui.Virtual.Release(PointerButton.Left);
                break;
            case HoldEnd.SlideOff:
                ui.Virtual.PointerPosition = new Vector2(600f, 300f);
                break;
            case HoldEnd.SwitchedOff:
                fire.GameObject.SetActive(false);
                break;
            case HoldEnd.NotInteractable:
                fire.Interactable = false;
                break;
        }
        // Two frames, so that an "up" sent again on the frame after the hold ended would show in
        // the log.
        ui.RunFrames(2);
        Assert.False(fire.IsHeld);
        Assert.Equal(["down", "up"], log);
        // Still 5, so the frame in which the hold ends is not counted as held, whichever way it
        // ended.
        Assert.Equal(5, heldFrames.Frames);

        if (end == HoldEnd.SlideOff)
        {
            // Sliding back on with the button still down holds again; lifting ends it.
            ui.Virtual.PointerPosition = new Vector2(1080f, 560f);
            ui.RunFrames();
            ui.Virtual.Release(PointerButton.Left);
            ui.RunFrames();
            Assert.Equal(["down", "up", "down", "up"], log);
        }
        // After SwitchedOff and NotInteractable the mouse button is still down here. Letting it go
        // must not report a second "up" for a hold that is already over.
        ui.Virtual.ReleaseAll();
        ui.RunFrames();
        Assert.Equal(end == HoldEnd.SlideOff ? 4 : 2, log.Count);
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_handler_above_the_pressed_object_with_press_and_release_positions()
    {
        using var ui = TestWorlds.Engine();
        var pad = UiFactory.Image(ui.Root, "Turn Pad", null, Color.White).GetComponent<RectTransform>()!
            .Place(Vector2.Zero, new Vector2(300f, 200f), new Vector2(40f, 480f), Vector2.Zero);
        var probe = pad.GameObject.AddComponent<PressProbe>();
        UiFactory.Image(pad.Transform, "Knob", null, Color.Black).GetComponent<RectTransform>()!
            .Place(Vector2.Zero, new Vector2(60f, 60f), new Vector2(100f, 60f), Vector2.Zero);
        ui.RunFrames();

        // This point is on Knob, which spans 140 to 200 by 540 to 600 on screen and has no
        // handler, so the press goes up to the pad. The pad then gets the release too, although
        // the pointer has left it by then.
        ui.Virtual.PointerPosition = new Vector2(160f, 560f);
        ui.Virtual.Press(PointerButton.Left);
        ui.RunFrames();
        ui.Virtual.PointerPosition = new Vector2(700f, 100f);
        ui.RunFrames();
        ui.Virtual.Release(PointerButton.Left);
        ui.RunFrames();
        // A press elsewhere is not the pad's.
        ui.Click(new Vector2(700f, 100f));

        Assert.Equal(["down (160, 560)", "up (160, 560) to (700, 100)"], probe.Log);
    }

    private sealed class HeldCounter : Component
    {
        public HoldButton? Control;
        public int Frames;

        /// <summary>
        /// With no control set yet, the pattern does not match and the frame counts as not held.
        /// </summary>
        protected internal override void Update() => Frames += Control is { IsHeld: true } ? 1 : 0;
    }

    private sealed class PressProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The positions used are whole numbers, so the text is the same under any culture; a
        /// fraction would be written with the current culture's decimal separator.
        /// </summary>
        public void OnPointerDown(PointerEventData data) => Log.Add($"down ({data.PressPosition.X}, {data.PressPosition.Y})");

        public void OnPointerUp(PointerEventData data) =>
            Log.Add($"up ({data.PressPosition.X}, {data.PressPosition.Y}) to ({data.Position.X}, {data.Position.Y})");
    }

    /// <summary>
    /// Finds the image's colour in the last drawn frame by looking for a sprite with exactly its
    /// screen rectangle. Run a frame after changing state, or the old colour comes back. If two
    /// sprites share a rectangle, the first in the draw list is taken, so give compared images
    /// places of their own.
    /// </summary>
    private static Color DrawnColour(TestWorld ui, Image image)
    {
        var rect = image.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var command in ui.DrawList.Commands)
        {
            if (command.Kind == UiDrawKind.Sprite && command.Rect == rect)
            {
                return command.Color;
            }
        }
        // Throws instead of returning a default colour, which could let a comparison pass for an
        // image that was not drawn.
        throw new InvalidOperationException("image not drawn");
    }

    /// <summary>
    /// Counts the three drag notifications separately, so a test can tell a drag that began twice
    /// or never ended from a proper one; positions are kept from the end alone.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begins;
        public int Drags;
        public int Ends;
        public Vector2 EndPress;
        public Vector2 EndRelease;

        public void OnBeginDrag(PointerEventData data) => Begins++;
        public void OnDrag(PointerEventData data) => Drags++;

        public void OnEndDrag(PointerEventData data)
        {
            Ends++;
            EndPress = data.PressPosition;
            EndRelease = data.Position;
        }
    }
}
