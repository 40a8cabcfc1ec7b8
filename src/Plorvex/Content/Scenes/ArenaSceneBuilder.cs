/*
 * Assembles a playable arena in code: light and ground, a ring of walls, the world dressings, the
 * player with two cameras, the spawn points and the manager object that carries the spawner and
 * round screens. One constructor flag selects the tuning and is read again wherever the Rumble
 * arena differs. WorldTable's row order is shared by the terrains, enemies and skies given to the
 * spawner, so an index means the same world in each. The navigation bake is started last, when the
 * ground, walls and terrains it reads from the scene are in place.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Content.Enemies;
using Plorvex.Content.Screens;
using Plorvex.Content.Worlds;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Scenes;

/// <summary>
/// An arena: the player at the centre with a far and a close camera, spawn points around the edge, a wall that
/// catches missed shots, and the game manager's spawner. The regular arena carries all three world dressings
/// (switched off; the spawner switches on the chosen one); the Rumble arena has its own sky and ground.
/// </summary>
public sealed class ArenaSceneBuilder(bool rumble) : SceneBuilder
{
    public const string GameManagerName = "Game Manager";
    public const string SpawnPointsName = "Spawn Points";
    /// <summary>
    /// Must stay above the tuning's spawn radius and below half of GroundSize: at 32 against 40,
    /// the walls still stand on the ground.
    /// </summary>
    public const float WallRadius = 32f;
    public const float GroundSize = 80f;

    /// <summary>
    /// Chosen once per builder. The flag itself stays in use below for the sky, the coins per
    /// action and the player's rumble switch.
    /// </summary>
    private readonly ArenaTuning _tuning = rumble ? ArenaTuning.Rumble : ArenaTuning.Regular;

    public override void Build(World world)
    {
        var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
        // The sun is left at the origin, so the point it looks at doubles as the light's
        // direction: steeply down, a little left and forward.
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.45f));
        world.Rendering.ShadowPlaneHeight = 0f;

        var ground = world.CreateObject("Ground");
        ground.AddComponent<GroundCollider>(g => g.Size = new Vector2(GroundSize, GroundSize));
        Walls(world);

        // Filled in WorldTable order, one entry per row. The spawner's enemy and sky lists are
        // made from the same rows, so filtering or sorting one of them alone would pair a world
        // with another world's enemies or sky.
        var terrains = new List<GameObject>();
        foreach (var art in WorldTable.Rows)
        {
            var terrain = art.BuildTerrain(world, sun);
            terrain.SetActive(false);
            terrains.Add(terrain);
        }
        // Added on top of the row terrains, which are built for both arenas but stay switched off.
        // This terrain is not in the spawner's list.
        if (rumble)
        {
            WorldTerrains.Rumble(world, sun);
            world.Rendering.Sky = WorldLook.Rumble.SkyMaterial();
        }

        Player(world);
        var spawnPoints = SpawnPoints(world);
        var enemies = EnemyTemplates.For(world);
        var manager = world.CreateObject(GameManagerName);
        manager.AddComponent<EnemySpawner>(s =>
        {
            s.spawnParent = spawnPoints;
            // Each row picks its own enemies from the shared template set, giving one list per
            // world at the same index as its terrain.
            s.worldEnemies = [.. WorldTable.Rows.Select(art => new List<Template>(art.Enemies(enemies)))];
            s.minTimeToSpawn = _tuning.MinTimeToSpawn;
            s.maxTimeToSpawn = _tuning.MaxTimeToSpawn;
            s.timeForLevelUp = _tuning.TimeForLevelUp;
            s.maxBatchSize = _tuning.MaxBatchSize;
            s.openingSeconds = _tuning.OpeningSeconds;
            s.openingStretch = _tuning.OpeningStretch;
            s.newcomerSeconds = _tuning.NewcomerSeconds;
            s.worldSkyboxes = [.. WorldTable.Rows.Select(art => art.Look.SkyMaterial())];
            s.worldTerrains = terrains;
        });
        RoundScreens.AddTo(manager, rumble, rumble ? RoundScreens.RumbleCoinsPerAction : RoundScreens.RegularCoinsPerAction, _tuning.MaxShield);

        // The first batch comes later than the bake takes; a first agent on a slow machine waits for it.
        world.Navigation.ApplyWhenReady(NavigationSurface.BakeAsync(NavigationGeometry.FromScene(world)));
    }

    private void Player(World world)
    {
        var player = world.CreateObject("Player");
        player.Tag = GameTags.Player;
        player.AddComponent<AudioSource>();
        // Kinematic, so the player is no hole in the walkable surface and enemies crowd right up to it.
        player.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        player.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.45f;
            // Half the height equals the centre's y of 0.95, so the capsule's foot rests on the
            // ground at y = 0. Change the two together.
            c.Height = 1.9f;
            c.Center = new Vector3(0f, 0.95f, 0f);
        });
        ArenaLayers.Player(player);

        // Both cameras are children of the player, so these offsets travel with it. The look-at
        // points only fix the initial angle, worked out while the player still stands at the
        // origin.
        var far = Joint(player.Transform, "Far Camera", new Vector3(0f, 9.5f, -10.5f));
        far.AddComponent<Camera>(c => c.FieldOfView = 58f);
        far.Transform.LookAt(new Vector3(0f, 0.6f, 7f));
        var close = Joint(player.Transform, "Close Camera", new Vector3(1.4f, 3.1f, -5.4f));
        close.AddComponent<Camera>(c => c.FieldOfView = 55f);
        close.Transform.LookAt(new Vector3(-0.2f, 1f, 8f));
        // Only the far camera starts on; the mover below receives both.
        close.SetActive(false);

        var blast = Joint(player.Transform, "Explosion", new Vector3(0f, 1f, 0f));
        blast.AddComponent<CalmParticles>();
        blast.AddComponent<ParticleSystem>(p =>
        {
            // Combined with the object being switched off below, this ties the burst to the moment
            // the object is activated, not to the scene's start.
            p.PlayOnAwake = true;
            p.BurstCount = 120;
            p.StartSpeed = 16f;
            p.StartLifetime = 1.2f;
            p.StartSize = 0.45f;
            p.GravityModifier = 0.6f;
            p.StartColor = new Color(1f, 0.85f, 0.35f);
            // Leaves room for the full burst of 120; a cap below that would cut the explosion
            // short.
            p.MaxParticles = 160;
        });
        blast.SetActive(false);

        var sounds = GameSounds.For(world);
        player.AddComponent<CharacterMover>(m =>
        {
            m.maxHealth = _tuning.MaxHealth;
            m.maxShield = _tuning.MaxShield;
            m.movingSpeed = _tuning.MovingSpeed;
            m.continueHealth = _tuning.ContinueHealth;
            m.explosionRadius = _tuning.ExplosionRadius;
            m.explosionForce = _tuning.ExplosionForce;
            m.explosionObject = blast;
            m.explosion = sounds.Explosion;
            m.normalHit = sounds.Hit;
            m.lastHit = sounds.LastHit;
            m.isRumble = rumble;
            m.closeCam = close;
            m.farCam = far;
        });
        player.AddComponent<MouseAim>();
        player.AddComponent<AimAssist>(a => a.sightMask = ArenaLayers.Sight(world));
    }

    /// <summary>
    /// Spaces the tuning's number of points evenly on a circle and returns their parent, which the
    /// spawner takes as its spawnParent. Point 0 lies straight ahead on +Z and the rest follow
    /// towards +X: with 8 points, number 2 has an angle of a quarter turn and lands at (radius, 0,
    /// 0). A count of zero gives an empty parent.
    /// </summary>
    private GameObject SpawnPoints(World world)
    {
        var parent = world.CreateObject(SpawnPointsName);
        for (var i = 0; i < _tuning.SpawnPoints; i++)
        {
            var angle = i * MathF.Tau / _tuning.SpawnPoints;
            Joint(parent.Transform, "Spawn " + i, new Vector3(MathF.Sin(angle) * _tuning.SpawnRadius, 0f, MathF.Cos(angle) * _tuning.SpawnRadius));
        }
        return parent;
    }

    /// <summary>An unseen ring of wall beyond the spawn points: every missed shot ends there.</summary>
    private static void Walls(World world)
    {
        const int segments = 24;
        var wall = world.CreateObject("Wall");
        // An even share of the circumference plus 1 unit of overlap: 2π × 32 / 24 is about 8.38,
        // so each piece is about 9.38 wide. Flat pieces of the bare share would leave gaps at the
        // outer corners where a shot could slip through.
        var width = 2f * MathF.PI * WallRadius / segments + 1f;
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            var piece = world.CreateObject("Wall " + i, wall.Transform);
            // With a height of 10, a centre at y = 5 puts the wall's foot on the ground.
            piece.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * WallRadius, 5f, MathF.Cos(angle) * WallRadius);
            // Turning by the same angle that placed the piece points its thin z side outwards and
            // lays its width along the ring.
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            piece.AddComponent<BoxCollider>(b => b.Size = new Vector3(width, 10f, 1f));
            // Kinematic: solid to shots, but no obstacle in the walkable surface.
            piece.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        }
    }
}
