using Plorvex.PlayerData;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Objects;

namespace Plorvex.Content;

/// <summary>Under reduced motion, the particle effect beside it bursts with fewer, slower particles.</summary>
public sealed class CalmParticles : Component
{
    public const float Share = 0.4f;

    private ParticleSystem? _effect;
    private int _burst;
    private float _speed;
    private float _rate;

    // Pooled effects come back through here, so a change of the setting reaches them at their next use. Added
    // before an effect that plays when enabled, this runs first; the effect is found at the first enabling it exists.
    protected override void OnEnable()
    {
        if (_effect is null)
        {
            if (GetComponent<ParticleSystem>() is not { } found)
            {
                return;
            }
            _effect = found;
            (_burst, _speed, _rate) = (found.BurstCount, found.StartSpeed, found.EmissionRate);
        }
        var calm = DesktopSettings.IsMotionReduced(World);
        _effect.BurstCount = calm ? Math.Max(1, (int)MathF.Round(_burst * Share)) : _burst;
        _effect.StartSpeed = calm ? _speed * 0.6f : _speed;
        _effect.EmissionRate = calm ? _rate * Share : _rate;
    }
}
