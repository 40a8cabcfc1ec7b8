using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Arena;

/// <summary>On a world's terrain: when the terrain is switched on, the fog and the light take the world's mood.</summary>
public sealed class WorldMood : Component
{
    public WorldLook? look;
    public DirectionalLight? sun;

    protected override void OnEnable()
    {
        if (look is null)
        {
            return;
        }
        var rendering = World.Rendering;
        rendering.FogColor = look.Fog;
        rendering.FogStart = look.FogStart;
        rendering.FogEnd = look.FogEnd;
        if (sun is not null)
        {
            sun.Color = look.Sun;
            sun.Intensity = look.SunIntensity;
            sun.Ambient = look.Ambient;
        }
    }
}
