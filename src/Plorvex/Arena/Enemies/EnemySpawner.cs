using Microsoft.Extensions.Logging;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Arena;

/// <summary>
/// Dresses the arena for the chosen world, then keeps it populated: batches of enemies at random spawn points
/// after random pauses, the batch growing by one every <see cref="timeForLevelUp"/> seconds up to
/// <see cref="maxBatchSize"/>. That growth is the whole difficulty ramp. A newcomer's round opens gently: for
/// <see cref="openingSeconds"/> the pauses are longer, <see cref="openingStretch"/> times at first, the usual ones by
/// its end; the batches grow on the usual clock all the same.
/// </summary>
public sealed class EnemySpawner : Component
{
    [SceneValue] public GameObject? spawnParent;
    /// <summary>Each world's enemies, indexed like <see cref="worldSkyboxes"/> (the worlds' dressing order).</summary>
    [SceneValue] public List<List<Template>> worldEnemies = new();
    public List<Transform> spawnPoints = new();
    [SceneValue] public float minTimeToSpawn;
    [SceneValue] public float maxTimeToSpawn;
    public float timer;
    [SceneValue] public float timeForLevelUp;
    public float timerForLevelUp;
    public float currentTimeToSpawn;
    public bool spawnPending;
    [SceneValue] public int maxBatchSize;
    [SceneValue] public float openingSeconds;
    [SceneValue] public float openingStretch = 1f;
    /// <summary>Rounds played for this long in all (the save record's total) end the gentle openings.</summary>
    [SceneValue] public float newcomerSeconds;
    /// <summary>Seconds since the round began, for the opening.</summary>
    public float roundTime;
    /// <summary>Whether this round opens gently.</summary>
    public bool gentleOpening;
    public int enemiesToSpawnInBatch;
    public int spawnedEnemiesInBatch;
    public LevelName level;
    public List<Template> enemyObjects = new();
    public Settings? settingsValues;
    [SceneValue] public List<Material> worldSkyboxes = new();
    [SceneValue] public List<GameObject> worldTerrains = new();

    private bool _broken;

    public List<Template> gummyObjects => EnemiesOf(GameWorlds.Gummy);

    public List<Template> chocolateObjects => EnemiesOf(GameWorlds.Chocolate);

    public List<Template> mmObjects => EnemiesOf(GameWorlds.Marshmallow);

    protected override void Start()
    {
        settingsValues = Settings.Find(World);
        level = settingsValues?.levelName ?? LevelName.Gummy;
        // The round's own numbers: a challenge gives its seed, any other round a fresh one.
        var seed = settingsValues?.roundSeed is > 0 and var chosen ? chosen : World.Random.Range(1, int.MaxValue);
        RoundRandom.Of(World).Begin(seed);
        DressWorld();
        enemiesToSpawnInBatch = 1;
        spawnedEnemiesInBatch = 0;
        spawnPending = false;
        timer = 0f;
        timerForLevelUp = 0f;
        roundTime = 0f;
        // The daily challenge is the same round for everyone, newcomers too.
        gentleOpening = openingSeconds > 0f && openingStretch > 1f && level != LevelName.Rumble && settingsValues?.challenge is null
            && (settingsValues?.saveGame.totalTime ?? 0f) < newcomerSeconds;
        if (gentleOpening)
        {
            World.Log.LogInformation("A newcomer's round: the first {Seconds:0} s come on gently", openingSeconds);
        }
        spawnPoints = new List<Transform>();
        if (spawnParent is not null)
        {
            for (var i = 0; i < spawnParent.Transform.ChildCount; i++)
            {
                spawnPoints.Add(spawnParent.Transform.GetChild(i));
            }
        }
        if (enemyObjects.Count == 0 || spawnPoints.Count == 0)
        {
            World.Log.LogError("The arena has no enemy templates or no spawn points for {Level}; nothing will spawn", level);
            _broken = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (_broken)
        {
            return;
        }
        var dt = World.Clock.FixedDeltaTime;
        if (enemiesToSpawnInBatch < maxBatchSize)
        {
            timerForLevelUp += dt;
        }
        if (timerForLevelUp >= timeForLevelUp)
        {
            DifficultyLevelUp();
        }
        roundTime += dt;
        if (!spawnPending)
        {
            currentTimeToSpawn = RoundRandom.Of(World).Play.Range(minTimeToSpawn, maxTimeToSpawn) * OpeningFactor();
            spawnPending = true;
        }
        timer += dt;
        if (timer >= currentTimeToSpawn)
        {
            Spawn();
        }
    }

    /// <summary>How much longer the next pause is for the gentle opening: <see cref="openingStretch"/> at the start, 1 from its end.</summary>
    public float OpeningFactor()
    {
        if (!gentleOpening || roundTime >= openingSeconds)
        {
            return 1f;
        }
        return openingStretch + (1f - openingStretch) * (roundTime / openingSeconds);
    }

    /// <summary>One more enemy per batch from now on.</summary>
    public void DifficultyLevelUp()
    {
        timerForLevelUp = 0f;
        enemiesToSpawnInBatch += 1;
    }

    /// <summary>One enemy of the world's templates at a random spawn point; the batch ends when it is full.</summary>
    public void Spawn()
    {
        var random = RoundRandom.Of(World).Play;
        var template = enemyObjects[random.Range(0, enemyObjects.Count)];
        var point = spawnPoints[random.Range(0, spawnPoints.Count)];
        var enemy = ArenaObjects.Spawn(World, template, point.Position, System.Numerics.Quaternion.Identity);
        if (enemy.GetComponent<AudioSource>() is { } sound && SfxVolume() is { } volume)
        {
            sound.Volume = volume;
        }
        spawnedEnemiesInBatch += 1;
        if (spawnedEnemiesInBatch >= enemiesToSpawnInBatch)
        {
            timer = 0f;
            spawnPending = false;
            spawnedEnemiesInBatch = 0;
        }
    }

    private List<Template> EnemiesOf(GameWorld world) => world.Dressing < worldEnemies.Count ? worldEnemies[world.Dressing] : [];

    private float? SfxVolume() => settingsValues?.GameObject.GetComponent<MusicManager>()?.sfxVolume;

    private void DressWorld()
    {
        enemyObjects = new List<Template>();
        if (GameWorlds.Of(level) is not { } chosen)
        {
            // Rumble mode: every world's enemies, under the Rumble arena's own sky and ground.
            foreach (var world in GameWorlds.ByNumber)
            {
                enemyObjects.AddRange(EnemiesOf(world));
            }
            return;
        }
        enemyObjects.AddRange(EnemiesOf(chosen));
        var index = chosen.Dressing;
        if (index >= worldSkyboxes.Count || index >= worldTerrains.Count)
        {
            World.Log.LogError("The arena has no sky or terrain for world {Index}; nothing will spawn", index);
            _broken = true;
            return;
        }
        World.Rendering.Sky = worldSkyboxes[index];
        worldTerrains[index].SetActive(true);
    }
}
