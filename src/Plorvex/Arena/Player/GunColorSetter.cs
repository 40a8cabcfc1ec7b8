/*
 * Gathers the first own material of each listed part in Awake and repaints them all on every
 * ColorChanger call, so a colour passed before Awake finds an empty list.
 */
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>On every gun template: the parts that take the loadout's gun colour.</summary>
public sealed class GunColorSetter : Component
{
    [SceneValue] public List<GameObject> materialsToColor = new();
    public List<Material> materials = new();

    protected override void Awake()
    {
        materials = new List<Material>();
        foreach (var part in materialsToColor)
        {
            // A null part, or one without a renderer or materials, is skipped.
            if (RendererMaterials.FirstOwnMaterial(part) is { } material)
            {
                materials.Add(material);
            }
        }
    }

    public void ColorChanger(Color setColor)
    {
        foreach (var material in materials)
        {
            material.Color = setColor;
        }
    }
}
