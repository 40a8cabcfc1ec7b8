using System.Numerics;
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

    /// <summary>
    /// Where a world point appears in the window: X and Y in pixels from the top-left corner, Z its distance in
    /// front of the camera along its forward axis (negative behind it, where X and Y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.ScreenSize);

    /// <inheritdoc cref="WorldToScreenPoint(Vector3)"/>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix() * ProjectionMatrix(screen));
        var depth = Vector3.Dot(world - Transform.Position, Forward());
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(screen * 0.5f, depth);
        }
        // The drawn view is mirrored left to right: our world is left-handed, the projection right-handed.
        var ndc = new Vector2(-clip.X, clip.Y) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * screen.X, (1f - ndc.Y) * 0.5f * screen.Y, depth);
    }

    /// <summary>The world point at pixel (X, Y) of the window, <c>Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ScreenToWorldPoint(screenPoint, World.ScreenSize);

    /// <inheritdoc cref="ScreenToWorldPoint(Vector3)"/>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint, Vector2 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y), screen);
        // The ray's length per unit of depth grows away from the centre of the view.
        var alongForward = Vector3.Dot(ray.Direction, Forward());
        return ray.GetPoint(screenPoint.Z / alongForward);
    }

    /// <summary>The ray from the camera through pixel <paramref name="screenPoint"/> (from the top-left corner) of the window.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, World.ScreenSize);

    /// <inheritdoc cref="ScreenPointToRay(Vector2)"/>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screen)
    {
        var ndc = new Vector2(1f - screenPoint.X / screen.X * 2f, 1f - screenPoint.Y / screen.Y * 2f);
        Matrix4x4.Invert(ViewMatrix() * ProjectionMatrix(screen), out var inverse);
        var near = Unproject(new Vector4(ndc, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndc, 1f, 1f), inverse);
        return new Ray(Transform.Position, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var point = Vector4.Transform(ndc, inverse);
        return new Vector3(point.X, point.Y, point.Z) / point.W;
    }

    private Vector3 Forward() => Vector3.Normalize(Transform.Forward);

    // The same view the renderer draws: looking along the object's forward axis with its up (then mirrored).
    private Matrix4x4 ViewMatrix()
    {
        var position = Transform.Position;
        return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
    }

    private Matrix4x4 ProjectionMatrix(Vector2 screen) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, screen.X / MathF.Max(screen.Y, 1f), NearClip, FarClip);

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);
}
