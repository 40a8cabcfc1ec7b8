using Plorvex.Arena;
using Plorvex.Autoplay;
using Plorvex.PlayerData;
using Plorvex.Testing;
using Xunit.Abstractions;

namespace Plorvex.Tests.Autoplay;

/// <summary>A newcomer's first regular round: the bot playing as a novice, over twenty seeds.</summary>
[Collection("World")]
public sealed class NoviceRoundTests(ITestOutputHelper output)
{
    public const int Seeds = 20;
    /// <summary>What a newcomer's first round lasts on average, at least, in seconds of the round's clock.</summary>
    public const float FirstRoundSeconds = 45f;

    /// <summary>The round's clock when the novice's first regular round ends (or at the cap, still standing).</summary>
    internal static float FirstRound(int seed, BotSkill skill)
    {
        using var game = TestWorlds.Game(seed: seed, beforeMenu: w =>
        {
            w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            w.Prefs.SetInt(InputPreferenceKeys.MouseAim, 0);
        });
        game.World.AddSystem(new AutoplayBot(null, new MenuBotBehaviour(LevelName.Gummy), new ArenaBotBehaviour(skill)));
        ScoreManager? score = null;
        var ended = game.RunUntil(() =>
        {
            score ??= game.World.FindObjectOfType<ScoreManager>();
            return score is { IsDestroyed: false } && (score.player is { gameOver: true } || score.timer >= 180f);
        }, 60 * 60 * 5);
        Assert.True(ended, $"seed {seed}: the round neither ended nor ran three minutes");
        return score!.timer;
    }

    [Fact]
    public void A_novice_lasts_the_first_regular_round_for_45_seconds_on_average_over_twenty_seeds()
    {
        var times = new List<float>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            times.Add(FirstRound(seed, BotSkill.Novice));
        }
        output.WriteLine("novice first round, seconds by seed: " + string.Join(" ", times.Select(t => t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        output.WriteLine($"mean {times.Average():0.0} s, shortest {times.Min():0.0} s, longest {times.Max():0.0} s");
        Assert.True(times.Average() >= FirstRoundSeconds, $"a novice lasts {times.Average():0.0} s on average");
    }
}
