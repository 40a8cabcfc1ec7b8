/*
 * Drives a text field through virtual typing, key taps and clicks, and checks its text, its label
 * and what it submits. Screen builds the field together with a second button, which gives the
 * selection somewhere else to be. Input is only set by the virtual device calls; frames must run
 * before the field and its label show the result.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class TextFieldTests
{
    /// <summary>
    /// The label is made before the field because the field's setup callback points at it.
    /// Submitted collects the text as it stands at the moment of each submit.
    /// </summary>
    private static (TextField Field, Label Shown, Button Next, List<string> Submitted) Screen(TestWorld w)
    {
        var image = UiFactory.Panel(w.Root, "Field", Plorvex.Platform.Rendering.Color.White);
        image.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(400f, 60f), new Vector2(100f, 100f), Vector2.Zero);
        var shown = UiFactory.Label(image.Transform, "Text", string.Empty, 26f, UiFactory.Ink);
        var submitted = new List<string>();
        var field = image.GameObject.AddComponent<TextField>(f =>
        {
            f.TextLabel = shown;
            f.Placeholder = "Name";
            f.MaxLength = 6;
        });
        field.OnSubmit.AddListener(() => submitted.Add(field.Text));
        var next = w.Button("Next", Vector2.Zero, new Vector2(200f, 60f), new Vector2(100f, 200f));
        return (field, shown, next, submitted);
    }

    [Fact]
    public void The_selected_field_takes_typing_backspace_and_spaces_and_Enter_submits_it()
    {
        using var w = TestWorlds.Engine();
        var (field, shown, next, submitted) = Screen(w);
        next.Select();
        w.RunFrames(2);
        // Empty and not selected, the field shows its placeholder.
        Assert.Equal("Name", shown.Text);
        field.Select();

        w.Virtual.Type("Zoë b");
        w.RunFrames();
        // The bare key adds no character, so the Backspace after it removes the "b" and leaves
        // "Zoë ", four characters. The emoji and "x" then fill the limit of six, and "yz" is
        // dropped.
        w.Tap(Key.Space);
        w.Tap(Key.Backspace);
        w.Virtual.Type("😀xyz");
        w.RunFrames(2);

        // Space is the text's to type (the layout sends the character), never a submit; six characters at most,
        // the emoji counting as one.
        Assert.Equal("Zoë 😀x", field.Text);
        // The selected field's label carries a trailing "_" that is not part of Text.
        Assert.Equal("Zoë 😀x_", shown.Text);
        Assert.Empty(submitted);
        w.Tap(Key.Backspace);
        // The second Backspace removes the whole emoji, though it takes two UTF-16 units in the
        // string.
        w.Tap(Key.Backspace);
        Assert.Equal("Zoë ", field.Text);
        w.Tap(Key.Enter);
        Assert.Equal(["Zoë "], submitted);
    }

    [Fact]
    public void A_field_not_selected_ignores_typing_and_the_pointer_selects_it()
    {
        using var w = TestWorlds.Engine();
        var (field, shown, next, _) = Screen(w);
        w.RunFrames(2);
        next.Select();
        w.Virtual.Type("abc");
        w.RunFrames(2);
        // Typing while another control is selected is dropped, not kept: after the click below the
        // text is "abc", not "abcabc".
        Assert.Equal(string.Empty, field.Text);

        w.Click(field);
        Assert.True(field.IsSelected);
        w.Virtual.Type("abc");
        w.RunFrames(2);
        Assert.Equal("abc", field.Text);
        next.Select();
        w.RunFrames();
        Assert.Equal("abc", shown.Text);
    }
}
