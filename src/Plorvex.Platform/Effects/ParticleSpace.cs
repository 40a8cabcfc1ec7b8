namespace Plorvex.Platform.Effects;

/// <summary>Where a particle system's particles live and are drawn.</summary>
public enum ParticleSpace
{
    /// <summary>In the world, drawn by the 3D view as small meshes.</summary>
    World,
    /// <summary>On a canvas, in canvas units around the centre of the emitter's rectangle (y downwards), drawn by a <see cref="UiParticles"/> element.</summary>
    Ui,
}
