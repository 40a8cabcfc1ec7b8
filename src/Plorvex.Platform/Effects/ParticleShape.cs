namespace Plorvex.Platform.Effects;

/// <summary>Which way new particles fly.</summary>
public enum ParticleShape
{
    /// <summary>Any direction.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> of the emitter's up axis.</summary>
    Cone,
}
