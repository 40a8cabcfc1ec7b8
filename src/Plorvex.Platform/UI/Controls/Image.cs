using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>A sprite (or, without one, a plain rectangle) tinted by a colour.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Icons keep their sprite's shape inside a rectangle of another shape.</summary>
    public bool PreserveAspect { get; set; } = true;

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        if (Color.A <= 0f)
        {
            return;
        }
        if (PreserveAspect && Sprite is { Aspect: > 0f } sprite)
        {
            rect = rect.Fit(sprite.Aspect);
        }
        list.AddSprite(rect, Sprite, Shade(Color, VisualState), scale);
    }
}
