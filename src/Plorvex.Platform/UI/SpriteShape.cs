namespace Plorvex.Platform.UI;

/// <summary>The shapes a sprite is drawn from.</summary>
public enum SpriteShape
{
    /// <summary>Fills the layer's area.</summary>
    Rect,
    /// <summary>Fills the area with corners of <see cref="SpriteLayer.Radius"/> canvas units.</summary>
    RoundedRect,
    /// <summary>A frame of <see cref="SpriteLayer.Thickness"/> canvas units with corners of <see cref="SpriteLayer.Radius"/>.</summary>
    RoundedOutline,
    /// <summary>The largest circle centred in the area.</summary>
    Circle,
    /// <summary>A ring whose width is <see cref="SpriteLayer.Thickness"/> times its outer radius.</summary>
    Ring,
    /// <summary>The upper half of a <see cref="Ring"/> (a padlock's shackle).</summary>
    Arch,
    /// <summary>A polygon through <see cref="SpriteLayer.Points"/> (0..1 in the area), filled as a fan from the points' average, so it must be star-shaped around that.</summary>
    Polygon,
    /// <summary>A thick line through <see cref="SpriteLayer.Points"/>; <see cref="SpriteLayer.Thickness"/> as a fraction of the area's smaller side.</summary>
    Polyline,
    /// <summary>A picture of <see cref="SpriteLayer.Pixels"/> (made on the CPU, once), stretched over the area.</summary>
    Picture,
}
