/*
 * Checks that the focus frame around a selected row is drawn inside the clip of the list holding
 * the row, and without a clip when the row is elsewhere. The test reads the frame's draw commands
 * in order and works out which clips are open when the outline comes.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

[Collection("World")]
public sealed class UiFocusClipTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_focus_frame_is_clipped_like_the_content_of_the_list_it_is_in(bool inList)
    {
        using var ui = TestWorlds.Engine();
        var viewport = UiFactory.Node(ui.Root, "Viewport").Place(new Vector2(0f, 0f), new Vector2(300f, 120f), new Vector2(100f, 100f));
        viewport.GameObject.AddComponent<RectMask>();
        // Scrolled so the chosen row sits half out of the viewport's top.
        var row = UiFactory.Button(inList ? viewport.Transform : ui.Root, "Row", "Row", Color.White, () => { });
        // In the list, the row spans 70 to 130 vertically while the viewport starts at 100, so its
        // upper 30 units are cut off.
        row.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(300f, 60f), inList ? new Vector2(0f, -30f) : new Vector2(500f, 400f));
        row.Select();
        ui.RunFrames();

        var commands = ui.DrawList.Commands.ToArray();
        var outline = Array.FindIndex(commands, c => c.Kind == UiDrawKind.Outline);
        Assert.True(outline >= 0, "no focus frame drawn");
        // Counts the clips still open at the outline: a begin adds one, an end takes one away. A
        // clip that closed earlier leaves 0.
        var depth = 0;
        UiRect? clip = null;
        for (var i = 0; i < outline; i++)
        {
            depth += commands[i].Kind == UiDrawKind.ClipBegin ? 1 : commands[i].Kind == UiDrawKind.ClipEnd ? -1 : 0;
            if (commands[i].Kind == UiDrawKind.ClipBegin)
            {
                clip = commands[i].Rect;
            }
        }
        if (inList)
        {
            Assert.Equal(1, depth);
            Assert.Equal(new UiRect(100f, 100f, 300f, 120f), clip);
            // The clip must also close after the outline, so the frame is drawn between its begin
            // and end.
            Assert.Contains(commands.Skip(outline), c => c.Kind == UiDrawKind.ClipEnd);
        }
        else
        {
            Assert.Equal(0, depth);
        }
    }
}
