using System.Numerics;

namespace Plorvex.Platform.Objects;

/// <summary>
/// Per-frame steps towards a target that never overshoot (flights, shrinking, counters), and the approximate equality
/// used to tell that a flight has arrived. A step of zero, less, or not a number stays where it is.
/// </summary>
public static class Motion
{
    /// <summary>Two points closer than this are the same place.</summary>
    public const float Tolerance = 1e-5f;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (!(maxDelta > 0f))
        {
            return current;
        }
        var difference = target - current;
        return MathF.Abs(difference) <= maxDelta ? target : current + MathF.Sign(difference) * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        if (!(maxDistance > 0f))
        {
            return current;
        }
        var difference = target - current;
        var distance = difference.Length();
        return distance <= maxDistance ? target : current + difference * (maxDistance / distance);
    }

    /// <summary>Also a scale's step: <c>MoveTowards(scale, Vector3.Zero, shrink)</c> shrinks it keeping its proportions.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        if (!(maxDistance > 0f))
        {
            return current;
        }
        var difference = target - current;
        var distance = difference.Length();
        return distance <= maxDistance ? target : current + difference * (maxDistance / distance);
    }

    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Tolerance * Tolerance;

    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Tolerance * Tolerance;
}
