/*
 * Supplies the scene's light colour, strength and ambient colour; enabling the component registers
 * it with the world's rendering system, and disabling it takes it out again.
 */
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>The scene's sun: light shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.42f, 0.4f, 0.48f);

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);
}
