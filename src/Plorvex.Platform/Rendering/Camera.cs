using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's pose. The enabled camera on an active object renders (the highest
/// <see cref="Depth"/> if several are), so switching cameras is switching their objects on and off.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.6f, 0.85f);
    /// <summary>Among several enabled cameras the highest depth renders.</summary>
    public float Depth { get; set; }
}
