/*
 * Plays one round through a death, a continue and a second death, and checks the two records it
 * leaves: the chart on the results card and the summary in the player's history. The chart is
 * fetched once and read again after the continue, so both parts of the round must end up on the
 * same object.
 */
using Plorvex.Arena;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

/// <summary>The round just played, as its results' timeline and the player's history keep it.</summary>
[Collection("World")]
public sealed class ResultsTimelineTests
{
    [Fact]
    public void The_timeline_climbs_at_each_kill_ticks_at_each_hit_and_a_continued_round_is_one_summary()
    {
        using var round = new RoundWorld();
        round.Enter();
        var score = round.Score;
        // Play takes the round's totals so far, not increments, hence kills + 1. The timer is set
        // first so that the kill is plotted at that moment.
        foreach (var at in new[] { 2f, 5f, 9f })
        {
            score.timer = at;
            round.Play(score.kills + 1, at, score.kills + 2);
        }
        score.timer = 12f;
        round.Player.TakeDamage(1f);
        score.timer = 20f;
        round.Kill();
        round.RunFrames(3);

        var chart = round.Menu.gameOverPanel!.GetComponent<ResultsTimeline>()!.chart!;
        // The line starts at the origin and gets a closing point at the death, with the kills
        // unchanged.
        Assert.Equal([(0f, 0f), (2f, 1f), (5f, 2f), (9f, 3f), (20f, 3f)], chart.Points.ToArray().Select(p => (p.X, p.Y)));
        // The blow at 12 s and the ones that ended the round at 20 s.
        Assert.Equal(12f, chart.Ticks[0]);
        Assert.All(chart.Ticks[1..].ToArray(), t => Assert.Equal(20f, t));
        var first = Assert.Single(round.Hub.History.Rounds);
        Assert.Equal((3, 20f, round.Hub.levelName, RoundSummary.RegularMode, 0), (first.Kills, first.Seconds, first.World, first.Mode, first.ContinuesUsed));

        round.WatchContinue();
        // Five is the total for the whole round: two kills on top of the three before the
        // continue.
        round.Play(5, 31f, 9);
        round.Kill();
        round.RunFrames(3);

        // Still a single entry with the same Id: the second death updates the stored summary
        // instead of adding another.
        var continued = Assert.Single(round.Hub.History.Rounds);
        Assert.Equal(first.Id, continued.Id);
        Assert.Equal((5, 31f, 1), (continued.Kills, continued.Seconds, continued.ContinuesUsed));
        Assert.Equal(5 + 2, chart.Points.Length);
    }
}
