using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>On scenery props: one colour from a fixed table at scene start, then the component is gone.</summary>
public sealed class BackgroundObject : Component
{
    /// <summary>Green stands twice, so it comes up twice as often.</summary>
    public Color[] colors =
    [
        new(1f, 0f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(1f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(0f, 1f, 1f, 1f),
    ];

    protected override void Start()
    {
        var material = RendererMaterials.FirstOwnMaterial(GameObject);
        var colour = colors[World.Random.Range(0, colors.Length)];
        if (material is not null)
        {
            material.Color = colour;
        }
        World.Destroy(this);
    }
}
