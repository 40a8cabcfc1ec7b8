using Plorvex.Arena;
using Plorvex.Autoplay;
using Plorvex.Platform.Hosting;
using Plorvex.PlayerData;
using Plorvex.Server.Wire;
using Xunit.Abstractions;

namespace Plorvex.Tests.Arena;

/// <summary>
/// A bot plays a round once, its controls kept per fixed step; the same seed and those steps, played back at other
/// frame rates, must give the same round step for step: kills, shots, hits, death, the clock and every enemy's place.
/// </summary>
[Collection("World")]
public sealed class DeterminismTests(ITestOutputHelper output)
{
    /// <summary>Steps of play compared: 40 seconds, or until the player dies.</summary>
    private const int Steps = 2000;

    private sealed record Run(IReadOnlyList<RoundTrace.Step> Trace, IReadOnlyList<RoundControls.Step> Controls);

    private static Run Play(LevelName level, int seed, float frameSeconds, IReadOnlyList<RoundControls.Step>? replay)
    {
        using var arena = new ArenaWorld(level, spawning: true, before: hub => hub.roundSeed = seed);
        var controls = arena.Player.Controls;
        var recorded = new List<RoundControls.Step>(Steps);
        if (replay is null)
        {
            controls.Recording = recorded;
            arena.World.AddSystem(new AutoplayBot(null, new ArenaBotBehaviour()));
        }
        else
        {
            controls.Replay = replay;
        }
        var trace = arena.World.AddSystem(new RoundTrace());
        var host = new HeadlessHost(arena.World, frameSeconds);
        // The round stands still once the player is dead (the results are up), so a death ends the comparison.
        Assert.True(host.RunUntil(() => trace.Steps.Count >= Steps || (trace.Steps.Count > 0 && trace.Steps[^1].Dead),
            (int)(Steps * 0.02f / frameSeconds) + 600), "the round ran its steps");
        return new Run([.. trace.Steps], recorded);
    }

    public static TheoryData<LevelName> Worlds => new() { LevelName.Gummy, LevelName.Rumble };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_recorded_round_replays_alike_at_30_60_and_144_frames_a_second(LevelName level)
    {
        var seed = DailyChallenge.For(new DateOnly(2027, 1, 5)).Seed;
        var recorded = Play(level, seed, 1f / 60f, null);
        var last = recorded.Trace[^1];
        output.WriteLine($"{level}: {recorded.Trace.Count} steps, {last.Kills} kills, {last.Shots} shots, dead {last.Dead}, {last.Seconds:0.00} s");
        // A round worth comparing: the bot shot and killed, and enemies came.
        Assert.True(last.Kills > 0 && last.Shots > 0, "the bot killed something");
        Assert.Contains(recorded.Trace, s => s.Enemies > 0);

        foreach (var frameSeconds in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            var replayed = Play(level, seed, frameSeconds, recorded.Controls);
            var count = Math.Min(recorded.Trace.Count, replayed.Trace.Count);
            Assert.True(count >= recorded.Trace.Count - 2, $"{1 / frameSeconds:0} fps: {replayed.Trace.Count} steps of {recorded.Trace.Count}");
            var at = RoundTrace.FirstDifference(recorded.Trace, replayed.Trace);
            Assert.True(at < 0, at < 0 ? "" : $"{1 / frameSeconds:0} fps parts at step {at}: recorded {recorded.Trace[at]}, replayed {replayed.Trace[at]}");
        }
    }

    [Fact]
    public void Another_seed_makes_another_round_from_the_same_controls()
    {
        var first = Play(LevelName.Gummy, 11, 1f / 60f, null);
        var other = Play(LevelName.Gummy, 12, 1f / 60f, first.Controls);
        Assert.True(RoundTrace.FirstDifference(first.Trace, other.Trace) >= 0, "the seed chose nothing");
    }
}
