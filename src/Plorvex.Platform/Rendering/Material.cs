namespace Plorvex.Platform.Rendering;

/// <summary>A colour and a shader kind. Renderers share a material until one asks for its own copy.</summary>
public sealed class Material
{
    private static int _nextId;

    public Material(Color color, ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Color = color;
        Shader = shader;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Identifies the material for batching: equal ids draw in one batch.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public Color Color { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Sky materials: the colour at the top of the sky (<see cref="Color"/> is the horizon).</summary>
    public Color SecondaryColor { get; set; } = Color.White;

    /// <summary>How much the surface catches highlights, 0 (matte) to 1 (glossy).</summary>
    public float Glossiness { get; set; } = 0.2f;

    public Material Clone() => new(Color, Shader, Name + " (Instance)")
    {
        SecondaryColor = SecondaryColor,
        Glossiness = Glossiness,
    };

    public override string ToString() => Name;
}
