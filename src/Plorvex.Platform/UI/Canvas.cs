using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// The root of a UI drawn over the 3D view. It is laid out in canvas units for a 1280×720 reference window and
/// scaled so the reference area always fits the window; on other aspects the canvas grows in the free direction,
/// so stretched anchors reach the window's edges (no letterbox). The player's UI scale multiplies the result, so
/// above 100 % the canvas has fewer units and its anchored layout is laid out anew in them. Where the layout no longer
/// fits (controls or texts would leave the canvas or run into each other), the canvas lays out on a page just as
/// large as it needs and scrolls that page in the window (<see cref="Scrolls"/>), or keeps the scale down to what fits.
/// Canvases draw in <see cref="SortOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public int SortOrder { get; set; }

    /// <summary>
    /// A size in canvas units this canvas's layout is known to fit in; below it the layout is probed for the smallest
    /// size it still fits. Null takes <see cref="UiSystem.MinimumCanvasSize"/>; zero lays out in whatever is left.
    /// </summary>
    public Vector2? MinimumSize { get; set; }

    /// <summary>
    /// What happens when the player's UI scale leaves less room than the layout needs: true lays it out on a larger
    /// page that scrolls (the wheel, and following the focus); false keeps the scale down to what fits, for a canvas
    /// played over (the round's HUD), which must show everything at once.
    /// </summary>
    public bool Scrolls { get; set; } = true;

    /// <summary>The size in canvas units the canvas is laid out in (at least <see cref="Size"/>; larger when it scrolls).</summary>
    public Vector2 LayoutSize { get; internal set; } = ReferenceResolution;

    /// <summary>How far the page is scrolled, in canvas units from its top-left corner.</summary>
    public Vector2 ScrollPosition { get; private set; }

    /// <summary>Whether the page is larger than the window and so scrolls.</summary>
    public bool Overflows => LayoutSize.X > Size.X + 0.5f || LayoutSize.Y > Size.Y + 0.5f;

    /// <summary>How far the page can scroll on each axis.</summary>
    public Vector2 MaxScroll => Vector2.Max(Vector2.Zero, LayoutSize - Size);

    public void ScrollTo(Vector2 position) => ScrollPosition = Vector2.Clamp(position, Vector2.Zero, MaxScroll);

    /// <summary>Scrolls just enough to show <paramref name="rect"/> (page units) whole, with a margin where there is room.</summary>
    public void ScrollIntoView(UiRect rect, float margin = 16f)
    {
        var position = ScrollPosition;
        position.X = Reveal(position.X, Size.X, rect.X, rect.Right, margin);
        position.Y = Reveal(position.Y, Size.Y, rect.Y, rect.Bottom, margin);
        ScrollTo(position);
    }

    private static float Reveal(float at, float view, float start, float end, float margin)
    {
        margin = MathF.Max(0f, MathF.Min(margin, (view - (end - start)) * 0.5f));
        if (start - margin < at)
        {
            return start - margin;
        }
        return end + margin > at + view ? end + margin - view : at;
    }

    // What the last probe found, and for which layout.
    internal int FitKey;
    internal Vector2 FitLayout;
    internal float FitScale;
    internal bool FitValid;
    internal Selectable? Followed;
    /// <summary>The layout pass that last fitted a new page: what was laid out before it is where the old page had it.</summary>
    internal long FitPass;

    /// <summary>Window pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units, from the last layout pass.</summary>
    public Vector2 Size { get; internal set; } = ReferenceResolution;

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScale(Vector2 screen, float userScale)
    {
        var fit = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        return MathF.Max(0.01f, fit * userScale);
    }

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels, keeping at least <paramref name="minimum"/> units.</summary>
    public static float ComputeScale(Vector2 screen, float userScale, Vector2 minimum)
    {
        var scale = ComputeScale(screen, userScale);
        if (minimum.X > 0f && minimum.Y > 0f)
        {
            scale = MathF.Min(scale, MathF.Max(ComputeScale(screen, 1f), MathF.Min(screen.X / minimum.X, screen.Y / minimum.Y)));
        }
        return MathF.Max(0.01f, scale);
    }

    protected internal override void OnEnable() => World.Ui.Register(this);

    protected internal override void OnDisable() => World.Ui.Unregister(this);
}
