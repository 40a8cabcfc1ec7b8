namespace Plorvex.Server.Rounds;

/// <summary>
/// The arena spawner's schedule: after a pause of at least <see cref="MinTimeToSpawn"/> a batch arrives one enemy
/// per physics step, and the batch grows by one every <see cref="TimeForLevelUp"/> seconds up to
/// <see cref="MaxBatchSize"/>. Enemies die only by player bullets, so this bounds the kills of a round.
/// </summary>
public sealed class SpawnSchedule
{
    /// <summary>Physics steps added to every round for where the round clock and the physics clock part.</summary>
    public const int SlackSteps = 50;

    public double MinTimeToSpawn { get; set; }
    public double TimeForLevelUp { get; set; }
    public int MaxBatchSize { get; set; }
    public double PhysicsStep { get; set; } = 0.02;

    public static SpawnSchedule Regular() => new() { MinTimeToSpawn = 2, TimeForLevelUp = 30, MaxBatchSize = 6 };

    public static SpawnSchedule Rumble() => new() { MinTimeToSpawn = 1, TimeForLevelUp = 12, MaxBatchSize = 10 };

    /// <summary>
    /// The most enemies the spawner can create in <paramref name="seconds"/> of play: every pause at its shortest.
    /// Pause and level-up are counted a step short, so the game's float timers can never beat the bound.
    /// </summary>
    public long MaxSpawns(double seconds)
    {
        if (!(seconds >= 0) || PhysicsStep <= 0)
        {
            return 0;
        }
        var maxBatch = Math.Max(1, MaxBatchSize);
        var lastStep = (long)Math.Min(Math.Ceiling(seconds / PhysicsStep), long.MaxValue / 4) + SlackSteps;
        var pause = Math.Max(1, (long)Math.Floor(MinTimeToSpawn / PhysicsStep + 1e-9) - 1);
        var levelUp = Math.Max(1, (long)Math.Floor(TimeForLevelUp / PhysicsStep + 1e-9) - 1);
        var rampEnds = (maxBatch - 1) * levelUp;

        long spawns = 0;
        var step = pause;
        // While the batch still grows, batch by batch; each is a few steps, so this is at most a few hundred rounds.
        while (step <= lastStep && step < rampEnds)
        {
            var inBatch = 0L;
            while (step <= lastStep)
            {
                spawns++;
                inBatch++;
                if (inBatch >= Math.Min(maxBatch, 1 + step / levelUp))
                {
                    break;
                }
                step++;
            }
            step += pause;
        }
        if (step > lastStep)
        {
            return spawns;
        }
        // Full batches from here on: a fixed cycle, counted at once however long the round.
        var cycle = maxBatch - 1 + pause;
        var remaining = lastStep - step + 1;
        return spawns + remaining / cycle * maxBatch + Math.Min(remaining % cycle, maxBatch);
    }
}
