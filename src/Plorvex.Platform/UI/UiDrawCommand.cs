using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>One step of the UI's drawing, in window pixels. <see cref="Scale"/> is pixels per canvas unit.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    UiRect Rect,
    Color Color,
    float Scale,
    Sprite? Sprite = null,
    string? Text = null,
    float FontSize = 0f,
    TextAlignment Alignment = TextAlignment.Center,
    bool Wrap = false,
    float Thickness = 0f,
    float Radius = 0f);
