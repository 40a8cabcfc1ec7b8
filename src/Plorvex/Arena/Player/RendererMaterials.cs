using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>The renderer's own material copies, so tinting one object never tints another that shares a look.</summary>
public static class RendererMaterials
{
    /// <summary>Appends the own materials of the renderer on <paramref name="owner"/>, in sub-mesh order; none when it has no renderer.</summary>
    public static void OwnMaterials(GameObject? owner, List<Material> results)
    {
        if (owner?.GetComponent<MeshRenderer>() is { } renderer)
        {
            results.AddRange(renderer.Materials);
        }
    }

    /// <summary>The own copy of the first material of the renderer on <paramref name="owner"/>, or null when it has none.</summary>
    public static Material? FirstOwnMaterial(GameObject? owner) =>
        owner?.GetComponent<MeshRenderer>() is { MaterialCount: > 0 } renderer ? renderer.GetMaterial(0) : null;
}
