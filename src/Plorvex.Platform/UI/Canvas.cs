using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// The root of a UI drawn over the 3D view. It is laid out in canvas units for a 1280×720 reference window and
/// scaled so the reference area always fits the window; on other aspects the canvas grows in the free direction,
/// so stretched anchors reach the window's edges (no letterbox). The player's UI scale multiplies the result.
/// Canvases draw in <see cref="SortOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public int SortOrder { get; set; }

    /// <summary>
    /// The smallest size in canvas units this canvas's layout still fits in: the player's UI scale enlarges it only
    /// that far. Null takes <see cref="UiSystem.MinimumCanvasSize"/>.
    /// </summary>
    public Vector2? MinimumSize { get; set; }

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
