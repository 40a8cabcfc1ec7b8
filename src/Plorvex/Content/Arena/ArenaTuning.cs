namespace Plorvex.Content.Arena;

/// <summary>
/// An arena scene's values, in one place: how tough the player is, how fast it turns, and how hard the spawner
/// pushes. A new player should last about a minute, a good one several.
/// </summary>
public sealed record ArenaTuning
{
    public float MaxHealth { get; init; }
    public float MaxShield { get; init; }
    /// <summary>Degrees per second at full turning input (3 a frame at 60 frames a second).</summary>
    public float MovingSpeed { get; init; }
    public float ContinueHealth { get; init; }
    public float ExplosionRadius { get; init; }
    public float ExplosionForce { get; init; }
    public float MinTimeToSpawn { get; init; }
    public float MaxTimeToSpawn { get; init; }
    public float TimeForLevelUp { get; init; }
    public int MaxBatchSize { get; init; }
    public int SpawnPoints { get; init; }
    public float SpawnRadius { get; init; }

    public static readonly ArenaTuning Regular = new()
    {
        MaxHealth = 10f,
        MaxShield = 0f,
        MovingSpeed = 180f,
        ContinueHealth = 5f,
        // Reaches the wall; the ring at the player leaves at about 13 m/s, so the crowd is seen flying for the
        // half-second before it goes.
        ExplosionRadius = 36f,
        ExplosionForce = 700f,
        MinTimeToSpawn = 2f,
        MaxTimeToSpawn = 4f,
        TimeForLevelUp = 30f,
        MaxBatchSize = 6,
        SpawnPoints = 16,
        SpawnRadius = 24f,
    };

    /// <summary>One hit ends a Rumble round, so the crowd comes on faster but the player sees it coming longer.</summary>
    public static readonly ArenaTuning Rumble = Regular with
    {
        MaxHealth = 1f,
        MaxShield = 3f,
        MinTimeToSpawn = 1f,
        MaxTimeToSpawn = 2.5f,
        TimeForLevelUp = 12f,
        MaxBatchSize = 10,
        SpawnRadius = 26f,
    };
}
