using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>A line of text over the 3D view, placed at a screen anchor (0..1) plus an offset in 720p pixels.</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = string.Empty;
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public bool Centered { get; set; } = true;
}
