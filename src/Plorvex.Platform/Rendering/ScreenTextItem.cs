using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>A line of text at a pixel position on screen, drawn after the 3D view.</summary>
public readonly record struct ScreenTextItem(string Text, Vector2 Position, float FontSize, Color Color, bool Centered);
