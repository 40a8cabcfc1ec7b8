using System.Numerics;

namespace Plorvex.Platform.Animation;

/// <summary>
/// One channel's pose relative to its rest pose: an offset added to the rest position, a rotation (Euler degrees)
/// after the rest rotation, and a factor on the rest scale.
/// </summary>
public readonly record struct PoseKey(Vector3 Offset, Vector3 EulerDegrees, Vector3 Scale)
{
    public static PoseKey Rest => new(Vector3.Zero, Vector3.Zero, Vector3.One);

    public static PoseKey Rotate(float x, float y = 0f, float z = 0f) => Rest with { EulerDegrees = new Vector3(x, y, z) };

    public static PoseKey Lerp(PoseKey a, PoseKey b, float t) => new(
        Vector3.Lerp(a.Offset, b.Offset, t),
        Vector3.Lerp(a.EulerDegrees, b.EulerDegrees, t),
        Vector3.Lerp(a.Scale, b.Scale, t));
}
