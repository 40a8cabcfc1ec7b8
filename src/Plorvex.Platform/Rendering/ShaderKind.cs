namespace Plorvex.Platform.Rendering;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Soft directional light, ambient and fog.</summary>
    Lit,
    /// <summary>Flat colour, no light (fog still applies).</summary>
    Unlit,
    /// <summary>A vertical gradient drawn behind everything.</summary>
    Sky,
}
