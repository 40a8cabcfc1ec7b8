/*
 * Checks how the spawner times, sizes and dresses its batches by playing an arena and reading the
 * outcome from the world and from the spawner's own fields. Each test builds an ArenaWorld,
 * changes settings before the frames that depend on them, advances the clock, then counts the
 * objects tagged as enemies or compares timers. Spawning is either on from the constructor or
 * switched on by hand through Enabled, which leaves room to set the pauses first. The shared xUnit
 * collection keeps these tests from running in parallel with others in it.
 */
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Audio;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class EnemySpawnerTests
{
    [Fact]
    public void Batches_grow_by_one_every_level_up_until_the_ceiling()
    {
        // A player past the newcomer's gentle openings.
        using var arena = new ArenaWorld(record: r => r.totalTime = 1000f);
        var spawner = arena.Spawner;
        // Equal bounds take the chance out of the pause, so the time of the first batch can be
        // checked to 0.05 s.
        spawner.minTimeToSpawn = spawner.maxTimeToSpawn = 3f;
        spawner.timeForLevelUp = 20f;
        spawner.maxBatchSize = 3;
        // The round must outlast the ramp: a death would freeze it on the results screen.
        arena.Player.maxHealth = 10000f;
        spawner.Enabled = true;

        // One batch is the enemies that appear in consecutive steps.
        var batches = new List<(float Start, int Size)>();
        var seen = 0;
        // Far enough below zero that the first enemy opens a batch, whatever step it comes on.
        var lastStep = -10L;
        for (var frame = 0; frame < 60 * 70; frame++)
        {
            arena.RunFrames(1);
            var count = arena.World.Objects.FindAllWithTag(GameTags.Enemy).Length;
            if (count == seen)
            {
                continue;
            }
            var step = arena.World.Clock.FixedStepCount;
            // A gap of up to two steps continues the batch: enemies on steps 150, 151 and 152 make
            // one batch of three, and one on step 302 opens the next.
            if (step - lastStep > 2)
            {
                batches.Add((arena.World.Clock.Time, 0));
            }
            // Adds just the change since the last look: 4 seen and 5 counted adds 1. The sizes
            // hold only while enemies stay in the arena, as a drop would be added as a negative
            // number.
            batches[^1] = (batches[^1].Start, batches[^1].Size + count - seen);
            seen = count;
            lastStep = step;
        }

        Assert.Equal(3f, batches[0].Start, 0.05f);
        // Level-ups are due at 20 and 40 s. A second on either side is left out, because a batch
        // there may fall before or after the change.
        Assert.All(batches.Where(b => b.Start < 19f), b => Assert.Equal(1, b.Size));
        Assert.All(batches.Where(b => b.Start > 21f && b.Start < 39f), b => Assert.Equal(2, b.Size));
        Assert.All(batches.Where(b => b.Start > 41f), b => Assert.Equal(3, b.Size));
        // The level-up due at 60 s has also passed by now, so a 3 here shows the ceiling holding.
        Assert.Equal(3, spawner.enemiesToSpawnInBatch);
        // About every three seconds, counted from the end of the batch before.
        Assert.InRange(batches.Count, 20, 23);
    }

    [Theory]
    [InlineData(LevelName.Gummy, 0)]
    [InlineData(LevelName.Marshmallow, 1)]
    [InlineData(LevelName.Chocolate, 2)]
    public void Each_world_dresses_the_arena_with_its_sky_terrain_and_enemies(LevelName level, int index)
    {
        using var arena = new ArenaWorld(level, spawning: true);
        arena.RunFrames(1);
        var spawner = arena.Spawner;
        // Same order as the index in the test data, which also picks the sky, the terrain and the
        // fog.
        var lists = new[] { spawner.gummyObjects, spawner.mmObjects, spawner.chocolateObjects };

        Assert.Same(spawner.worldSkyboxes[index], arena.World.Rendering.Sky);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, spawner.worldTerrains[i].ActiveSelf);
        }
        Assert.Equal(lists[index], spawner.enemyObjects);
        arena.RunSeconds(30f);
        // Spawned enemies carry the name of their template, so a name outside this set would mean
        // one from another world.
        var names = lists[index].Select(t => t.Name).ToHashSet();
        var enemies = arena.World.Objects.FindAllWithTag(GameTags.Enemy);
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.Contains(e.Name, names));
        Assert.Equal(WorldTerrainFog(index), arena.World.Rendering.FogColor);
    }

    [Fact]
    public void Rumble_mixes_every_world_and_keeps_its_own_sky_and_ground()
    {
        using var arena = new ArenaWorld(LevelName.Rumble, spawning: true);
        // Taken before the first frame, so the comparison below shows that running the arena
        // leaves this sky in place.
        var sky = arena.World.Rendering.Sky;
        arena.RunFrames(1);
        var spawner = arena.Spawner;

        Assert.Equal(spawner.chocolateObjects.Concat(spawner.mmObjects).Concat(spawner.gummyObjects), spawner.enemyObjects);
        Assert.Same(sky, arena.World.Rendering.Sky);
        Assert.All(spawner.worldTerrains, t => Assert.False(t.ActiveSelf));
        // Every kind that comes in a minute of play; the player outlasts the crowd so the spawner keeps going.
        var kinds = new HashSet<Enemy.EnemyType>();
        arena.Player.health = 1e6f;
        // The condition collects kinds as it is polled, so an enemy that has since gone still
        // counts. Polling ends at three kinds or after 3600 frames, and the count below decides
        // the result.
        arena.Game.RunUntil(() =>
        {
            foreach (var enemy in arena.World.Objects.FindAllWithTag(GameTags.Enemy))
            {
                kinds.Add(enemy.GetComponent<Enemy>()!.enemyType);
            }
            return kinds.Count == 3;
        }, 60 * 60);
        Assert.False(arena.Player.gameOver);
        Assert.Equal(3, kinds.Count);
    }

    [Fact]
    public void A_paused_game_holds_the_spawn_pause_and_the_level_up_timer()
    {
        using var arena = new ArenaWorld(spawning: true);
        arena.RunSeconds(1f);
        var spawner = arena.Spawner;
        var before = (spawner.timer, spawner.timerForLevelUp);
        var enemies = arena.World.Objects.FindAllWithTag(GameTags.Enemy).Length;

        arena.World.Clock.TimeScale = 0f;
        arena.RunSeconds(30f);

        Assert.Equal(before, (spawner.timer, spawner.timerForLevelUp));
        Assert.Equal(enemies, arena.World.Objects.FindAllWithTag(GameTags.Enemy).Length);
    }

    [Fact]
    public void A_new_enemy_sounds_at_the_effects_volume_of_the_moment_it_came()
    {
        using var arena = new ArenaWorld(spawning: true);
        var music = arena.Hub.GetComponent<MusicManager>()!;
        // The setting works in tenths: 3 gives a volume of 0.3, and 8 gives 0.8.
        music.SetSFXText(3f);
        // Up to half a minute: a newcomer's first pause is stretched.
        arena.Game.Host.RunUntil(() => arena.World.Objects.FindAllWithTag(GameTags.Enemy).Length > 0, 60 * 30);
        var first = arena.World.Objects.FindAllWithTag(GameTags.Enemy)[0];
        Assert.Equal(0.3f, first.GetComponent<AudioSource>()!.Volume, 3);

        music.SetSFXText(8f);
        arena.Game.Host.RunUntil(() => arena.World.Objects.FindAllWithTag(GameTags.Enemy).Length > 1, 60 * 30);
        // Leaving out the first enemy makes sure the volume read belongs to another one, seen
        // after the setting changed.
        var second = arena.World.Objects.FindAllWithTag(GameTags.Enemy).First(e => e != first);
        Assert.Equal(0.8f, second.GetComponent<AudioSource>()!.Volume, 3);
    }

    [Fact]
    public void An_arena_without_spawn_points_spawns_nothing_and_plays_on()
    {
        using var arena = new ArenaWorld();
        var spawner = arena.Spawner;
        // Must be cleared before the spawner is enabled. With a pause of 0.5 s, five seconds leave
        // time for several batches, so an empty arena is not merely a long wait.
        spawner.spawnParent = null;
        spawner.minTimeToSpawn = spawner.maxTimeToSpawn = 0.5f;
        spawner.Enabled = true;
        arena.RunSeconds(5f);
        Assert.Empty(arena.World.Objects.FindAllWithTag(GameTags.Enemy));
    }

    private static Platform.Rendering.Color WorldTerrainFog(int index) =>
        new[] { WorldLook.Gummy, WorldLook.Marshmallow, WorldLook.Chocolate }[index].Fog;
    /// <summary>
    /// The limit is 180 s of earlier play: 179 still opens gently, 180 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(179f, true)]
    [InlineData(180f, false)]
    public void A_newcomer_s_round_opens_with_longer_pauses_and_grows_its_batches_on_the_usual_clock(float playedBefore, bool gentle)
    {
        using var arena = new ArenaWorld(spawning: true, record: r => r.totalTime = playedBefore);
        // The round must outlast the opening: a death would freeze it on the results screen.
        arena.Player.maxHealth = 10000f;
        arena.RunFrames(2);
        var spawner = arena.Spawner;

        Assert.Equal(gentle, spawner.gentleOpening);
        Assert.Equal(gentle ? spawner.openingStretch : 1f, spawner.OpeningFactor(), 2);
        arena.RunSeconds(spawner.openingSeconds / 2f);
        // The factor falls evenly from openingStretch to 1, so halfway it is their mean: a stretch
        // of 2 would stand at 1.5.
        Assert.Equal(gentle ? (spawner.openingStretch + 1f) / 2f : 1f, spawner.OpeningFactor(), 1);
        arena.RunSeconds(spawner.openingSeconds / 2f + 1f);
        Assert.Equal(1f, spawner.OpeningFactor());
        // Past the opening the round is as hard as any: one more enemy a batch every level-up, from the start.
        arena.RunSeconds(2f * spawner.timeForLevelUp - spawner.openingSeconds);
        Assert.Equal(3, spawner.enemiesToSpawnInBatch);
    }
}
