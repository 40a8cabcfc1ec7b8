using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>The ribbon a projectile leaves behind; its colour is set in one place.</summary>
public static class ProjectileTrail
{
    public static void SetColor(GameObject? trail, Color color)
    {
        if (RendererMaterials.FirstOwnMaterial(trail) is { } material)
        {
            material.Color = color;
        }
    }
}
