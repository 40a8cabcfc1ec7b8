using Plorvex.Content.Arena;
using Plorvex.Content.Enemies;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Content.Worlds;

/// <summary>One world's art: its look, and how to build its terrain, its enemies and its shop miniature in that look.</summary>
public sealed record WorldArt(GameWorld World, WorldLook Look, Func<World, WorldLook, DirectionalLight, GameObject> Terrain,
    Func<EnemyTemplates, IReadOnlyList<Template>> Enemies, Func<World, WorldLook, GameObject> Diorama, Color ListColor)
{
    /// <summary>The world's terrain in its look (switched on, it gives the arena the look's fog and light).</summary>
    public GameObject BuildTerrain(World world, DirectionalLight sun) => Terrain(world, Look, sun);

    /// <summary>The world in miniature, in its look.</summary>
    public GameObject BuildDiorama(World world) => Diorama(world, Look);
}
