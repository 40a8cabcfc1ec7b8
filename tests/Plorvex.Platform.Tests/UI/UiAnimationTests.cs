/*
 * Checks that UI elements can be moved and scaled away from their layout box, and that drawing and
 * clicks follow the drawn box. One test flies a reward between two differently scaled parents
 * using the Flight component, whose Update calls Motion each frame. Others click scaled buttons
 * and compare the draw list, found through FindText, with the control's box. The stepping and
 * arrival rules of Motion, on which the flight's frame count rests, are tested on their own.
 * Frames must run after placing anything, before its boxes are read or clicked.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiAnimationTests
{
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(800f, 600f)]
    [InlineData(1920f, 1080f)]
    public void A_reward_flies_to_the_coin_counter_shrinking_on_the_way_and_lands_on_it(float width, float height)
    {
        using var ui = TestWorlds.Engine(width: width, height: height);
        // The counter sits in an enlarged top bar, the reward in a shrunken, moved results panel: different spaces.
        var bar = UiFactory.Node(ui.Root, "Top Bar").Place(new Vector2(0.5f, 0f), new Vector2(1280f, 100f), Vector2.Zero, new Vector2(0.5f, 0f));
        bar.Scale = new Vector2(1.25f, 1.25f);
        var counter = UiFactory.Image(bar.Transform, "Coin Counter", null, Color.White).GetComponent<RectTransform>()!
            .Place(new Vector2(1f, 0.5f), new Vector2(56f, 56f), new Vector2(-60f, 0f), new Vector2(0.5f, 0.5f));
        var panel = UiFactory.Node(ui.Root, "Results").Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 400f), new Vector2(0f, 40f));
        panel.Scale = new Vector2(0.8f, 0.8f);
        panel.Offset = new Vector2(-30f, 20f);
        var reward = UiFactory.Image(panel.Transform, "Reward", null, Color.White).GetComponent<RectTransform>()!
            .Place(new Vector2(0.25f, 0.75f), new Vector2(80f, 80f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Lays everything out; the boxes and positions read next are the baseline for the rest of
        // the test.
        ui.RunFrames();
        var laidOut = reward.Rect;
        var start = reward.ScreenRect;
        // Position can be compared between the two elements although their parents have different
        // scales and offsets.
        var distance = Vector2.Distance(reward.Position, counter.Position);

        const float speed = 12f;
        const float shrink = 0.01f;
        var flight = reward.GameObject.AddComponent<Flight>(f => (f.Target, f.Speed, f.Shrink) = (counter, speed, shrink));
        // More than the flight needs. The frames after arrival also show that the reward stays put
        // once it has landed.
        ui.RunFrames(400);

        // The last, shorter step counts as a full frame: a distance of 500 at speed 12 is 41.67
        // steps, so arrival comes in frame 42.
        var frames = (int)MathF.Ceiling(distance / speed);
        Assert.Equal(frames, flight.ArrivedAfter);
        var drawn = reward.ScreenRect;
        Assert.Equal(counter.ScreenRect.Center.X, drawn.Center.X, 2);
        Assert.Equal(counter.ScreenRect.Center.Y, drawn.Center.Y, 2);
        // Its own shrink times the panel's scale, in pixels.
        Assert.Equal(start.Width * (1f - frames * shrink), drawn.Width, 2);
        // Flying changes where the reward is drawn, not the box the layout gave it.
        Assert.Equal(laidOut, reward.Rect);

        // Parked again: back where and as large as the layout put it.
        flight.Enabled = false;
        reward.Offset = Vector2.Zero;
        reward.Scale = Vector2.One;
        ui.RunFrames();
        Assert.Equal(start, reward.ScreenRect);
    }

    /// <summary>
    /// Own scale works around the button's centre (200, 150): at 0.5 the box spans 150 to 250 by
    /// 125 to 175, so (110, 110) misses and (195, 145) hits. At 1.5 it spans 50 to 350 by 75 to
    /// 225. A parent scale of 2 grows from the holder's top-left corner to 100 to 500 by 100 to
    /// 300. At scale 0 even the centre is no hit.
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2, bool> ScaledHits => new()
    {
        // own scale, parent scale, offset, point, hit
        { 1f, 1f, Vector2.Zero, new Vector2(110f, 110f), true },
        { 0.5f, 1f, Vector2.Zero, new Vector2(110f, 110f), false },
        { 0.5f, 1f, Vector2.Zero, new Vector2(195f, 145f), true },
        { 1.5f, 1f, Vector2.Zero, new Vector2(60f, 80f), true },
        { 1f, 1f, Vector2.Zero, new Vector2(60f, 80f), false },
        { 1f, 1f, new Vector2(300f, 0f), new Vector2(150f, 150f), false },
        { 1f, 1f, new Vector2(300f, 0f), new Vector2(450f, 150f), true },
        { 1f, 2f, Vector2.Zero, new Vector2(450f, 250f), true },
        { 0f, 1f, Vector2.Zero, new Vector2(200f, 150f), false },
    };

    [Theory]
    [MemberData(nameof(ScaledHits))]
    public void Clicks_and_drawing_follow_the_drawn_box_of_a_scaled_or_moved_control(float own, float parentScale, Vector2 offset, Vector2 point, bool hit)
    {
        using var ui = TestWorlds.Engine();
        // The holder's top-left pivot is at (100, 100); the button fills it, 200 by 100, centred on (200, 150).
        var holder = UiFactory.Node(ui.Root, "Holder").Place(Vector2.Zero, new Vector2(200f, 100f), new Vector2(100f, 100f), Vector2.Zero);
        holder.Scale = new Vector2(parentScale, parentScale);
        var clicks = 0;
        var button = UiFactory.Button(holder.Transform, "Badge", "New!", Color.White, () => clicks++);
        var rect = button.GetComponent<RectTransform>()!.Stretch();
        rect.Scale = new Vector2(own, own);
        rect.Offset = offset;
        // The click is tested against boxes that exist only after a frame has laid them out.
        ui.RunFrames();

        ui.Click(point);

        Assert.Equal(hit ? 1 : 0, clicks);
        var label = button.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        var text = FindText(ui.DrawList, "New!");
        // The font size is multiplied by both scales, so the text shrinks and grows with its
        // button.
        Assert.Equal(label.FontSize * own * parentScale, text.FontSize, 3);
        Assert.Equal(rect.ScreenRect, text.Rect);
    }

    /// <summary>
    /// Columns are current, target, step and expected result. A step longer than the way left ends
    /// on the target, a falling target is approached downwards, and a zero, negative or NaN step
    /// leaves the value where it was.
    /// </summary>
    public static TheoryData<float, float, float, float> FloatSteps => new()
    {
        { 0f, 10f, 3f, 3f },
        { 0f, 10f, 30f, 10f },
        { 10f, -5f, 4f, 6f },
        { 2f, 2f, 1f, 2f },
        { 0f, 10f, 0f, 0f },
        { 0f, 10f, -3f, 0f },
        { 0f, 10f, float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(FloatSteps))]
    public void Moving_towards_steps_at_most_the_given_amount_and_never_overshoots(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Motion.MoveTowards(current, target, step), 5);
        var along = Motion.MoveTowards(new Vector2(current, 0f), new Vector2(target, 0f), step);
        Assert.Equal(expected, along.X, 5);
        // With three equal components the way is the square root of 3 times as long as on one
        // axis. Scaling the step likewise moves each axis by the plain step: from 0 towards 10
        // with step 3, Y becomes 3.
        var scale = Motion.MoveTowards(new Vector3(current, current, current), new Vector3(target, target, target), step * MathF.Sqrt(3f));
        Assert.Equal(expected, scale.Y, 4);
    }

    [Fact]
    public void Arrival_is_closer_than_a_hundred_thousandth()
    {
        // The pairs lie on both sides of the limit: about 0.000009 apart counts as arrived,
        // 0.00002 does not.
        Assert.True(Motion.Approximately(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3.000009f)));
        Assert.False(Motion.Approximately(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3.00002f)));
        Assert.True(Motion.Approximately(new Vector2(5f, 5f), new Vector2(5.000005f, 5f)));
        Assert.False(Motion.Approximately(new Vector2(5f, 5f), new Vector2(5f, 5.0001f)));
    }

    /// <summary>
    /// Returns the first text command with exactly this string, and throws when there is none so
    /// that the failure names the missing text.
    /// </summary>
    private static UiDrawCommand FindText(UiDrawList list, string text)
    {
        foreach (var command in list.Commands)
        {
            if (command.Kind == UiDrawKind.Text && command.Text == text)
            {
                return command;
            }
        }
        throw new InvalidOperationException(text + " not drawn");
    }

    /// <summary>Flies its object to a target and shrinks it, a fixed step per frame, and notes the frame it arrives.</summary>
    private sealed class Flight : Component
    {
        public RectTransform? Target;
        public float Speed;
        public float Shrink;
        /// <summary>
        /// Stays -1 until arrival, then holds the number of steps taken, counting the one that
        /// arrived.
        /// </summary>
        public int ArrivedAfter = -1;
        private int _frames;

        protected internal override void Update()
        {
            // After arrival nothing moves or shrinks any more, which keeps the final scale tied to
            // the frame count.
            if (ArrivedAfter >= 0 || Target is null)
            {
                return;
            }
            var rect = GetComponent<RectTransform>()!;
            _frames++;
            rect.Position = Motion.MoveTowards(rect.Position, Target.Position, Speed);
            // Both axes shrink together, so the diagonal step is the square root of 2 times Shrink
            // for each axis to lose exactly Shrink.
            rect.Scale = Motion.MoveTowards(rect.Scale, Vector2.Zero, Shrink * MathF.Sqrt(2f));
            if (Motion.Approximately(rect.Position, Target.Position))
            {
                ArrivedAfter = _frames;
            }
        }
    }
}
