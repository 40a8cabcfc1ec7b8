using Plorvex.Server.Rounds;

namespace Plorvex.Server.Tests;

/// <summary>The kill bound against the arena spawner's own step rules, replayed here in 32-bit floats as the game runs them.</summary>
public sealed class SpawnScheduleTests
{
    public static TheoryData<string> Schedules => new() { "regular", "rumble" };

    private static SpawnSchedule Of(string name) => name == "regular" ? SpawnSchedule.Regular() : SpawnSchedule.Rumble();

    /// <summary>The game's spawn step, every physics step of <paramref name="seconds"/>, with each pause drawn by <paramref name="pause"/>.</summary>
    private static int GameSpawns(SpawnSchedule schedule, float maxPause, double seconds, Func<float, float, float> pause)
    {
        const float dt = 0.02f;
        float timer = 0, timerForLevelUp = 0, current = 0;
        var pending = false;
        int batch = 1, inBatch = 0, spawns = 0;
        var steps = (int)Math.Floor(seconds / dt);
        for (var i = 0; i < steps; i++)
        {
            if (batch < schedule.MaxBatchSize)
            {
                timerForLevelUp += dt;
            }
            if (timerForLevelUp >= (float)schedule.TimeForLevelUp)
            {
                timerForLevelUp = 0;
                batch++;
            }
            if (!pending)
            {
                current = pause((float)schedule.MinTimeToSpawn, maxPause);
                pending = true;
            }
            timer += dt;
            if (timer >= current)
            {
                spawns++;
                inBatch++;
                if (inBatch >= batch)
                {
                    timer = 0;
                    pending = false;
                    inBatch = 0;
                }
            }
        }
        return spawns;
    }

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_bound_covers_every_pause_at_its_shortest_and_stays_within_a_batch_of_it(string name)
    {
        var schedule = Of(name);
        for (var seconds = 0.0; seconds <= 900; seconds += 0.7)
        {
            var most = GameSpawns(schedule, 0, seconds, (min, _) => min);
            var bound = schedule.MaxSpawns(seconds);
            Assert.True(bound >= most, $"{name} at {seconds:F1} s: bound {bound} below the spawner's {most}");
            // A second of slack and pauses lined up with the batch growth: no more than a batch above that.
            var generous = GameSpawns(schedule, 0, seconds + 1.2, (min, _) => min);
            Assert.True(bound <= generous + schedule.MaxBatchSize, $"{name} at {seconds:F1} s: bound {bound} far above {generous}");
        }
    }

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Random_pauses_never_beat_the_bound(string name)
    {
        var schedule = Of(name);
        var random = new Random(7);
        for (var round = 0; round < 40; round++)
        {
            var seconds = random.NextDouble() * 600;
            var spawns = GameSpawns(schedule, (float)schedule.MinTimeToSpawn * 2, seconds, (min, max) => min + (float)random.NextDouble() * (max - min));
            Assert.True(schedule.MaxSpawns(seconds) >= spawns);
        }
    }

    [Fact]
    public void Nothing_can_be_killed_before_the_first_pause_and_long_rounds_stay_cheap_and_finite()
    {
        Assert.Equal(0, SpawnSchedule.Regular().MaxSpawns(0.5));
        Assert.Equal(0, SpawnSchedule.Regular().MaxSpawns(double.NaN));
        Assert.Equal(0, SpawnSchedule.Regular().MaxSpawns(-3));
        // A week of play: the steady part is counted at once, not step by step.
        var week = SpawnSchedule.Rumble().MaxSpawns(7 * 24 * 3600);
        Assert.InRange(week, 1_000_000, 10_000_000);
        Assert.True(SpawnSchedule.Regular().MaxSpawns(double.MaxValue) > 0);
    }
}
