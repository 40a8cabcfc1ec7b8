using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Effects;

/// <summary>One live particle, in world space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, Color Color, float Size, float Age, float Lifetime)
{
    /// <summary>0 when born, 1 when it dies.</summary>
    public float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
