using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>What a drawn screen's UI list must hold at any size and UI scale: legible text, nothing outside the window.</summary>
public static class DrawListChecks
{
    /// <summary>
    /// Every text at least <paramref name="minFontSize"/> design pixels (font size over <paramref name="scale"/>), and
    /// every sprite and text outside a clip inside the window (left and top edges from <paramref name="edge"/>).
    /// <paramref name="screen"/>, when not empty, starts each failure's message.
    /// </summary>
    public static void AssertLegibleAndInside(ReadOnlySpan<UiDrawCommand> commands, string screen, int width, int height, float scale,
        float minFontSize, float edge)
    {
        var prefix = screen.Length == 0 ? "" : screen + ": ";
        var clipped = 0;
        foreach (var command in commands)
        {
            // What a clipping list holds outside its viewport is not drawn.
            clipped += command.Kind == UiDrawKind.ClipBegin ? 1 : command.Kind == UiDrawKind.ClipEnd ? -1 : 0;
            if (command.Kind == UiDrawKind.Text)
            {
                Assert.True(command.FontSize / scale >= minFontSize, $"{prefix}'{command.Text}' is {command.FontSize} px");
            }
            if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text && clipped == 0)
            {
                Assert.True(command.Rect.X >= edge && command.Rect.Y >= edge && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                    $"{prefix}{command.Kind} '{command.Text}' at {command.Rect} leaves the {width}x{height} window");
            }
        }
    }
}
