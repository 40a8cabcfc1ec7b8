using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Controls;
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.Tests.Support;

namespace Plorvex.Tests.Menus;

/// <summary>The loading screen's tip names keys until a real gamepad press, then the pad's button pictures; a key press brings the names back.</summary>
[Collection("World")]
public sealed class ControlPromptTests
{
    [Fact]
    public void The_loading_tip_switches_to_pad_pictures_on_a_real_pad_press_only()
    {
        using var game = TestWorlds.Game();
        game.RunFrames(2);
        var loading = game.World.FindObjectOfType<MainMenu>()!.LoadingScreen!;
        loading.SetActive(true);
        game.RunFrames(1);
        var tip = loading.Transform.Find("Hint")!.GameObject.GetComponent<Label>()!;
        const string Keys = "Tip: turn with A and D or Left and Right, or with the mouse, fire with F or Space.";
        Assert.Equal(Keys, tip.Text);

        // A stick pushed and an on-screen control feeding the pad are no pick-up of the gamepad.
        game.Virtual.SetAxis(GamepadAxis.LeftX, 1f);
        game.RunFrames(2);
        game.Virtual.SetAxis(GamepadAxis.LeftX, 0f);
        game.Virtual.Press(GamepadButton.South, switchesPrompts: false);
        game.RunFrames(2);
        game.Virtual.Release(GamepadButton.South);
        game.RunFrames(1);
        Assert.Equal(Keys, tip.Text);

        game.Tap(GamepadButton.North);
        var pad = $"Tip: turn with the left stick or {ControlNames.Pad(GamepadButton.DpadLeft)} and {ControlNames.Pad(GamepadButton.DpadRight)}, fire with {ControlNames.Pad(GamepadButton.South)}.";
        Assert.Equal(pad, tip.Text);
        Assert.DoesNotContain("(A)", tip.Text, StringComparison.Ordinal);
        Assert.All(tip.Text.Where(InlineSprite.Is), c => Assert.NotNull(game.World.Ui.Sprites.Inline(c)));

        game.Tap(Key.H);
        Assert.Equal(Keys, tip.Text);
        Assert.Equal(MenuOverlaysBuilder.LoadingTip, tip.GameObject.GetComponent<ControlPromptLabel>()!.template);
    }
}
