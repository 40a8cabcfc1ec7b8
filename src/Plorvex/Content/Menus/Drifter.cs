using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Content.Menus;

/// <summary>A backdrop prop that bobs up and down and tumbles, each on its own phase.</summary>
public sealed class Drifter : Component
{
    public float Phase;
    public float Height = 0.35f;
    public float Speed = 0.6f;
    public Vector3 Tumble = new(10f, 25f, 0f);

    private Vector3 _home;
    private bool _started;

    /// <summary>Where the prop bobs about, in world space.</summary>
    public Vector3 Home => Transform.Parent is { } parent
        ? Vector3.Transform(_started ? _home : Transform.LocalPosition, parent.LocalToWorldMatrix)
        : _started ? _home : Transform.LocalPosition;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        _started = true;
    }

    protected override void Update()
    {
        if (PlayerData.DesktopSettings.IsMotionReduced(World))
        {
            // Reduced motion: the props stand still where they were placed.
            Transform.LocalPosition = _home;
            return;
        }
        var t = (float)World.Clock.PreciseUnscaledTime * Speed + Phase;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(t) * Height, 0f);
        Transform.Rotate(Tumble * World.Clock.UnscaledDeltaTime);
    }
}
