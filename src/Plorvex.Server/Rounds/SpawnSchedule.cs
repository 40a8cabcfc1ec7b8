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
    private const int MaxRampSteps = 1_000_000;
    private (int Pause, int LevelUp)? _steps;

    public double MinTimeToSpawn { get; init; }
    public double TimeForLevelUp { get; init; }
    public int MaxBatchSize { get; init; }
    public double PhysicsStep { get; init; } = 0.02;

    public static SpawnSchedule Regular() => new() { MinTimeToSpawn = 2, TimeForLevelUp = 30, MaxBatchSize = 6 };

    public static SpawnSchedule Rumble() => new() { MinTimeToSpawn = 1, TimeForLevelUp = 12, MaxBatchSize = 10 };

    /// <summary>
    /// An upper bound on the enemies the spawner can create in <paramref name="seconds"/> of play. The batch size
    /// depends on time alone; only the pauses vary, and a pause chosen longer can line a batch up with a size
    /// increase, so the bound is the best over every choice of pauses of at least the shortest one: a backward
    /// pass over the steps while the batch still grows, then whole cycles of full batches counted at once.
    /// Step counts come from the game's own 32-bit float timers.
    /// </summary>
    public long MaxSpawns(double seconds)
    {
        if (!(seconds >= 0) || !(PhysicsStep > 0))
        {
            return 0;
        }
        var maxBatch = Math.Max(1, MaxBatchSize);
        var last = (long)Math.Min(Math.Ceiling(seconds / PhysicsStep), long.MaxValue / 4) + SlackSteps;
        var (pause, levelUp) = Steps();
        // Steps are counted from 1; the batch is full from this step on.
        var rampEnds = (long)(maxBatch - 1) * levelUp;
        var cycle = maxBatch - 1 + pause;

        long Steady(long start)
        {
            if (start > last)
            {
                return 0;
            }
            var remaining = last - start + 1;
            return remaining / cycle * maxBatch + Math.Min(remaining % cycle, maxBatch);
        }

        // best[s]: the most spawns from a batch starting at step s or later (s below the ramp's end).
        var rampSteps = (int)Math.Min(rampEnds, last + 1);
        var best = new long[Math.Max(rampSteps, 1) + 1];
        long Best(long step) => step > last ? 0 : step >= rampEnds ? Steady(step) : best[step];
        for (var start = rampSteps - 1L; start >= 1; start--)
        {
            var end = start;
            while (end - start + 1 < Math.Min(maxBatch, 1 + end / levelUp))
            {
                end++;
            }
            var fromHere = end > last ? last - start + 1 : end - start + 1 + Best(end + pause);
            best[start] = Math.Max(fromHere, Best(start + 1));
        }
        return Best(pause);
    }

    /// <summary>Refuses settings that describe no spawner; the server checks its two schedules at start.</summary>
    public void Validate(string name)
    {
        if (!(PhysicsStep > 0) || !(MinTimeToSpawn >= 0) || !(TimeForLevelUp > 0) || MaxBatchSize < 1
            || (MaxBatchSize - 1) * TimeForLevelUp / PhysicsStep > MaxRampSteps)
        {
            throw new InvalidOperationException(
                $"{name}: PhysicsStep and TimeForLevelUp must be above 0, MinTimeToSpawn 0 or more, MaxBatchSize 1 or more, and the batch must be full within {MaxRampSteps} steps.");
        }
        _steps = null;
        Steps();
    }

    private (int Pause, int LevelUp) Steps() => _steps ??= (StepsUntil(MinTimeToSpawn), StepsUntil(TimeForLevelUp));

    /// <summary>Physics steps until the game's float timer, adding one step at a time, reaches <paramref name="seconds"/>.</summary>
    private int StepsUntil(double seconds)
    {
        var step = (float)PhysicsStep;
        var target = (float)seconds;
        var timer = 0f;
        var count = 0;
        while (timer < target && count < MaxRampSteps * 2)
        {
            timer += step;
            count++;
        }
        return Math.Max(1, count);
    }
}
