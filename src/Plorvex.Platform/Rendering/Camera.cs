using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>A view into the scene from its object's pose; the first enabled camera on an active object renders.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.6f, 0.85f);
}
