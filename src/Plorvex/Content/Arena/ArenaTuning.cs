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
    /// <summary>
    /// A newcomer's first seconds of a round (until they have played <see cref="NewcomerSeconds"/> of rounds in all):
    /// the pauses between batches start <see cref="OpeningStretch"/> times as long and shorten to the usual ones by
    /// <see cref="OpeningSeconds"/>, time to learn turning and firing; the batches grow on the usual clock, so the
    /// round is as hard as ever from then on.
    /// </summary>
    public float OpeningSeconds { get; init; }
    public float OpeningStretch { get; init; } = 1f;
    public float NewcomerSeconds { get; init; }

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
        OpeningSeconds = 45f,
        OpeningStretch = 3f,
        NewcomerSeconds = 180f,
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
        // Rumble opens after the regular rounds: no newcomer plays it.
        OpeningSeconds = 0f,
        OpeningStretch = 1f,
    };
}
