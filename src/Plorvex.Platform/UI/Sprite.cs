namespace Plorvex.Platform.UI;

/// <summary>
/// A named picture drawn from shapes (no image files): panels stretch to any rectangle, icons keep their
/// <see cref="Aspect"/>. Layer colours are multiplied by the image's colour.
/// </summary>
public sealed class Sprite(string name, IReadOnlyList<SpriteLayer> layers, float aspect = 0f)
{
    public string Name { get; } = name;
    public IReadOnlyList<SpriteLayer> Layers { get; } = layers;

    /// <summary>Width over height to keep when the image preserves aspect; 0 stretches.</summary>
    public float Aspect { get; } = aspect;

    public override string ToString() => Name;
}
