using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>A sprite (or, without one, a plain rectangle) tinted by a colour.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Icons keep their sprite's shape inside a rectangle of another shape.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>
    /// Whether nothing may be laid out on this picture (a crosshair): the layout check counts a control, a text or
    /// a panel over it as a fault, so a canvas that must not scroll keeps its scale down until they are clear.
    /// </summary>
    public bool KeepClear { get; set; }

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
