/*
 * Guards against per-frame garbage in the UI and checks how number labels format their values. The
 * allocation tests first run everything once or more to warm up, then repeat the same work inside
 * SteadyAllocation.Least and expect 0. The measured work must stay within values the warm-up has
 * already shown, or first-time work would be counted. The formatting test covers the text itself,
 * including a number set again after other text.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiAllocationTests
{
    [Fact]
    public void A_steady_screen_with_hover_navigation_back_a_live_counter_and_a_flying_reward_allocates_nothing_per_frame()
    {
        using var ui = TestWorlds.Engine();
        var sprites = ui.Ui.Sprites;
        var panel = UiFactory.Panel(ui.Root, "Panel", Color.White).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 600f));
        panel.GameObject.AddComponent<RectMask>();
        for (var i = 0; i < 4; i++)
        {
            var button = ui.Button("Button " + i, Vector2.Zero, new Vector2(180f, 70f), new Vector2(20f + i * 190f, 20f), panel.Transform);
            button.OnClick.AddListener(() => { });
        }
        UiFactory.Slider(panel.Transform, "Slider", 0f, 10f, true, 5f).GetComponent<RectTransform>()!
            .Place(Vector2.Zero, new Vector2(400f, 40f), new Vector2(20f, 200f), Vector2.Zero);
        UiFactory.Toggle(panel.Transform, "Toggle", "On", true).GetComponent<RectTransform>()!
            .Place(Vector2.Zero, new Vector2(300f, 48f), new Vector2(20f, 300f), Vector2.Zero);
        var counter = UiFactory.Label(panel.Transform, "Counter", "0", 30f, Color.Black);
        var label = UiFactory.Label(panel.Transform, "Wrapped", "Some wrapped words for the layout to break", 24f, Color.Black);
        label.Wrap = true;
        UiFactory.Image(panel.Transform, "Lock", sprites.Get(SpriteLibrary.Lock), Color.White);
        var reward = UiFactory.Image(panel.Transform, "Reward", sprites.Get(SpriteLibrary.Star), Color.White).GetComponent<RectTransform>()!;
        // The empty listener gives the Escape presses below a screen that takes them, so that path
        // is measured too.
        panel.GameObject.AddComponent<UiScreen>(s => s.Modal = false).Back.AddListener(() => { });

        // Sets up the input and the moving parts for step i and runs one frame. The state depends
        // on i alone, so the same i repeats the same step.
        void Frame(int i)
        {
            ui.Virtual.PointerPosition = new Vector2(420f + (i % 40) * 5f, 100f);
            // Pressed on one step in twenty and released on the next, so each press is a new one,
            // not a key held down.
            if (i % 20 == 0)
            {
                ui.Virtual.Press(Key.RightArrow);
            }
            else
            {
                ui.Virtual.Release(Key.RightArrow);
            }
            // The counter shows the same few numbers over and over, as a clock's seconds do within a minute.
            counter.SetNumber(i / 30);
            reward.Offset = new Vector2(i * 3f, i * -2f);
            reward.Scale = new Vector2(1f - i / 40f, 1f - i / 40f);
            if (i % 10 == 5)
            {
                ui.Virtual.Press(Key.Escape);
            }
            else
            {
                ui.Virtual.Release(Key.Escape);
            }
            ui.RunFrames();
        }

        // Steps 0 to 119 take the counter through 0, 1, 2 and 3 and run each kind of input before
        // measuring starts.
        for (var i = 0; i < 120; i++)
        {
            Frame(i);
        }
        var allocated = SteadyAllocation.Least(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                // Keeps i from 0 to 29, inside the warm-up's range: the counter stays at 0, and
                // the reward shrinks from 1 to 0.275 before starting over.
                Frame(i % 30);
            }
        });

        Assert.Equal(0, allocated);
        // An empty screen would allocate nothing either, so this makes sure that things were
        // really drawn.
        Assert.True(ui.DrawList.Count > 10);
    }

    [Theory]
    [InlineData(5f, "5")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0f, "0")]
    [InlineData(-1f, "-1")]
    [InlineData(1000f, "1000")]
    [InlineData(0.1f, "0.1")]
    public void A_number_label_shows_the_general_form(float value, string shown)
    {
        using var ui = TestWorlds.Engine();
        var label = UiFactory.Label(ui.Root, "Health", "", 30f, Color.Black);
        label.SetNumber(value);
        Assert.Equal(shown, label.Text);

        // Text set in between is replaced by the next number, even the same one.
        label.Text = "x";
        // A label that skipped equal numbers without noticing the changed text would go on showing
        // "x".
        label.SetNumber(value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Health_falling_hit_by_hit_makes_no_strings_once_each_value_was_shown()
    {
        using var ui = TestWorlds.Engine();
        var label = UiFactory.Label(ui.Root, "Health", "", 30f, Color.Black);
        // Shows all eleven values from 10 down to 0 once, so the 20 measured rounds meet no new
        // number.
        for (var health = 10; health >= 0; health--)
        {
            label.SetNumber((float)health);
        }
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (var round = 0; round < 20; round++)
            {
                for (var health = 10; health >= 0; health--)
                {
                    label.SetNumber((float)health);
                }
            }
        }));
        Assert.Equal("0", label.Text);
    }
}
