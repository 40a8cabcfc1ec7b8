using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Effects;

/// <summary>One live particle, in its system's space (world units, or canvas units for a UI system).</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, Color Color, float Size, float Age, float Lifetime)
{
    /// <summary>0 when born, 1 when it dies.</summary>
    public float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);

    /// <summary>The size drawn now: it shrinks over the last part of its life, so particles fade out rather than blink out.</summary>
    public float CurrentSize => Size * Math.Clamp((1f - NormalizedAge) * 3f, 0f, 1f);
}
