using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Services;

/// <summary>A light panel of text along the top or bottom of the window, above the menus, for news at start.</summary>
public static class NoticeBanner
{
    /// <summary>Above the menus, below the settings screen and the video.</summary>
    public const int CanvasOrder = 90;

    public readonly record struct Notice(GameObject Canvas, Image Panel, Label Text);

    /// <summary>
    /// Shows <paramref name="text"/> under <paramref name="owner"/>, with <paramref name="footer"/> units of room
    /// below it for controls; the caller removes the canvas when done.
    /// </summary>
    public static Notice Show(World world, Transform owner, string name, string text, bool bottom = false, float footer = 0f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(text);
        var canvas = UiFactory.Canvas(world, name + " Canvas", CanvasOrder);
        canvas.Transform.SetParent(owner, worldPositionStays: false);
        var lines = 1;
        foreach (var c in text)
        {
            lines += c == '\n' ? 1 : 0;
        }
        var height = 16f + 36f * lines + (lines == 1 ? 20f : 0f) + footer;
        var panel = UiFactory.Panel(canvas.Transform, name, new Color(1f, 0.96f, 0.9f, 0.95f));
        panel.RaycastTarget = false;
        // Left edge, clear of the menus' corner controls.
        var anchor = bottom ? new Vector2(0f, 1f) : Vector2.Zero;
        panel.GetComponent<RectTransform>()!.Place(anchor, new Vector2(960f, height), new Vector2(16f, bottom ? -16f : 16f));
        var label = UiFactory.Label(panel.Transform, name + " Text", text, 24f, UiFactory.Ink, TextAlignment.TopLeft);
        label.GetComponent<RectTransform>()!.Stretch(left: 28f, top: 14f, right: 28f, bottom: 10f + footer);
        return new Notice(canvas.GameObject, panel, label);
    }
}
