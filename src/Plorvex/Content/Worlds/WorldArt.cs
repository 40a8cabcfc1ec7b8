using Plorvex.Content.Arena;
using Plorvex.Content.Enemies;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Content.Worlds;

/// <summary>One world's art: how to build its terrain (switched off), its enemies and its shop miniature.</summary>
public sealed record WorldArt(GameWorld World, WorldLook Look, Func<World, DirectionalLight, GameObject> Terrain,
    Func<EnemyTemplates, IReadOnlyList<Template>> Enemies, Func<World, GameObject> Diorama, Color ListColor);
