namespace Plorvex.Platform.UI;

/// <summary>An element the pointer can hit this frame: its drawn rectangle in window pixels, clipped by its masks.</summary>
internal readonly record struct UiHitTarget(UiElement Element, UiRect Rect, float Scale);
