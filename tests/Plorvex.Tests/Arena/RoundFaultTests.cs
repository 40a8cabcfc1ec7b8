/*
 * Replays a round in which an enemy's delayed blow is still pending when time stops, and checks
 * that a restart drops it. The test spawns an enemy, waits until its MeleeDamage call is
 * scheduled, freezes the round by death or pause, and clicks the matching restart button. It then
 * runs the new round and expects no hit and full health and shield.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Arena;
using Plorvex.Content.Scenes;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

/// <summary>Faults a player met in a round, each played through the whole game as composed, with real input.</summary>
[Collection("World")]
public sealed class RoundFaultTests
{
    public enum Freeze
    {
        Death,
        Pause,
    }

    public static TheoryData<LevelName, Freeze, string> Restarts => new()
    {
        { LevelName.Chocolate, Freeze.Death, RoundScreens.ResultsRestartName },
        { LevelName.Chocolate, Freeze.Pause, "Pause Restart" },
        { LevelName.Rumble, Freeze.Pause, "Pause Restart" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_blow_winding_up_when_the_round_froze_never_lands_on_the_restarted_round(LevelName level, Freeze freeze, string restart)
    {
        using var arena = new ArenaWorld(level);
        var brute = ArenaObjects.Spawn(arena.World, arena.Enemies.Chocolate[0], new Vector3(0f, 0f, 1.6f), Quaternion.Identity).GetComponent<Enemy>()!;
        // Half a second is shorter than the full second run after the restart, so a blow that
        // survived would land within it.
        brute.meleeDamageTime = 0.5f;
        Assert.True(arena.Game.RunUntil(() => brute.IsInvoking(brute.MeleeDamage), 60 * 5), "the brute winds up a blow");

        if (freeze == Freeze.Death)
        {
            // Damage is dealt in steps of 1 until the round ends, so the test need not know the
            // player's health or shield.
            while (!arena.Player.gameOver)
            {
                arena.Player.TakeDamage(1f);
            }
        }
        else
        {
            arena.Game.Tap(Key.Escape);
        }
        Assert.Equal(0f, arena.World.Clock.TimeScale);
        // Without a blow still pending here, the final checks would pass without proving anything.
        Assert.True(brute.IsInvoking(brute.MeleeDamage), "the blow is still due when the round stands still");
        arena.RunFrames(2);
        arena.Game.Click(arena.World.Objects.Find(restart)!.GetComponent<Button>()!);
        arena.RunFrames(1);

        var player = arena.Player;
        var full = (player.maxHealth, player.maxShield);
        var hits = 0;
        // Counting starts only after the restart, so hits from the frozen round are left out.
        Enemy.DealDamage += _ => hits++;
        arena.RunSeconds(1f);

        Assert.Equal(0, hits);
        Assert.Equal(full, (player.health, player.shield));
    }
}
