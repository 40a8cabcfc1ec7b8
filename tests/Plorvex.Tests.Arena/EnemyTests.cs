/*
 * Follows enemies from placement to attack, death and removal in a running arena whose player
 * stands at the origin. Tests place enemies from the arena's templates, run frames until a state
 * such as playerInRange is reached, and collect what the type-level events DealDamage and
 * KillConfirm report. Melee enemies strike a set delay after an attack begins, while throwers send
 * GummyBullet objects that deal damage on contact. Further tests check Rumble speed and the
 * colours given to enemies in their first frame.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Content.Enemies;
using Plorvex.PlayerData;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class EnemyTests
{
    [Fact]
    public void An_enemy_in_reach_attacks_first_after_the_interval_and_then_at_every_interval()
    {
        using var arena = new ArenaWorld();
        var bear = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, 1.6f));
        var hits = new List<(float Time, float Damage)>();
        Enemy.DealDamage += d => hits.Add((arena.World.Clock.Time, d));
        // The bear is placed almost within reach, so ten frames are enough; the moment of contact
        // is the zero point for the times below.
        Assert.True(arena.Game.Host.RunUntil(() => bear.playerInRange, 10));
        var reached = arena.World.Clock.Time;

        // Attacks begin 2, 4 and 6 s after contact and land one melee delay later. Seven seconds
        // take in the third blow and end before the fourth attack at 8 s.
        arena.RunSeconds(7f);

        var delay = EnemyTemplates.GummyBear.MeleeDelay;
        Assert.Equal(3, hits.Count);
        // A step or a frame of slack each: the timer counts fixed steps, the blow lands on a frame.
        Assert.Equal(reached + 2f + delay, hits[0].Time, 0.04f);
        for (var i = 1; i < hits.Count; i++)
        {
            Assert.Equal(2f, hits[i].Time - hits[i - 1].Time, 0.04f);
        }
        Assert.All(hits, h => Assert.Equal(1f, h.Damage));
        Assert.Equal(ArenaTuning.Regular.MaxHealth - 3f, arena.Player.health);
        Assert.False(bear.nav!.Enabled, "it stops where it reached the player");
    }

    [Fact]
    public void A_blow_that_lands_after_the_enemy_was_shot_deals_nothing()
    {
        using var arena = new ArenaWorld();
        var bear = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, 1.6f));
        // Lengthens the time between the start of the swing and its damage, leaving room to shoot
        // the bear in between.
        bear.meleeDamageTime = 0.5f;
        var hits = 0;
        var kills = 0;
        Enemy.DealDamage += _ => hits++;
        Enemy.KillConfirm += () => kills++;
        arena.RunFrames(1);
        // A timer back at zero together with the Attack flag marks the frame in which a swing has
        // just begun.
        arena.Game.Host.RunUntil(() => bear.timer == 0f && bear.anim!.GetBool("Attack"), 400);

        // The shot is fired 0.3 s into a swing that would land at 0.5 s; the second that follows
        // runs past that point, so damage still pending would be counted.
        arena.RunSeconds(0.3f);
        arena.Gun.FireShot();
        arena.RunSeconds(1f);

        Assert.Equal((1, 0), (kills, hits));
        Assert.True(bear.dead);
    }

    [Fact]
    public void Two_bullets_in_the_same_step_kill_once()
    {
        using var arena = new ArenaWorld();
        var bear = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, 8f));
        // Without its agent the bear stays at z = 8, in the path of both bullets.
        bear.GetComponent<NavigationAgent>()!.Enabled = false;
        var kills = 0;
        Enemy.KillConfirm += () => kills++;
        arena.RunFrames(1);

        var bullet = arena.Gun.bullet!;
        // The bullets start side by side at the same distance and speed, so both arrive together.
        // At 60 units a second they move one unit a frame and cover the four units well within
        // twenty frames.
        foreach (var side in new[] { -0.2f, 0.2f })
        {
            var shot = arena.World.Instantiate(bullet, new Vector3(side, 1.2f, 4f), Quaternion.Identity);
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 60f);
        }
        arena.RunFrames(20);

        Assert.Equal(1, kills);
        Assert.True(bear.dead);
        // Both bullets are used up, although only one kill is counted.
        Assert.Empty(arena.World.Objects.FindAllWithTag(GameTags.Bullet));
        arena.RunSeconds(2f);
        Assert.True(bear.IsDestroyed, "a killed enemy is gone two seconds later");
    }

    [Theory]
    [InlineData(LevelName.Rumble, true)]
    [InlineData(LevelName.Chocolate, false)]
    public void Rumble_enemies_all_move_at_7(LevelName level, bool rumble)
    {
        using var arena = new ArenaWorld(level);
        // Must list the kinds in the order in which the template lists are joined below, since
        // speeds are compared by index.
        var kinds = new[] { EnemyTemplates.GummyBear, EnemyTemplates.GummyWorm, EnemyTemplates.MellowDude,
            EnemyTemplates.MallowStack, EnemyTemplates.ChocoBrute, EnemyTemplates.TruffleTosser };
        var all = new List<Enemy>();
        foreach (var template in arena.Enemies.Gummy.Concat(arena.Enemies.Marshmallow).Concat(arena.Enemies.Chocolate))
        {
            all.Add(arena.Place(template, new Vector3(all.Count * 3f - 9f, 0f, 20f)));
        }
        arena.RunFrames(1);

        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal(rumble, all[i].isRumble);
            Assert.Equal(rumble ? Enemy.RumbleSpeed : kinds[i].Speed, all[i].GetComponent<NavigationAgent>()!.Speed);
        }
    }

    [Fact]
    public void Each_world_colours_its_enemies_its_own_way_on_their_own_materials()
    {
        using var arena = new ArenaWorld();
        // The index modulo two alternates between the world's two templates, so both are covered
        // in every group.
        var gummies = Enumerable.Range(0, 6).Select(i => arena.Place(arena.Enemies.Gummy[i % 2], new Vector3(i * 2f - 5f, 0f, 20f))).ToList();
        var mellows = Enumerable.Range(0, 6).Select(i => arena.Place(arena.Enemies.Marshmallow[i % 2], new Vector3(i * 2f - 5f, 0f, -20f))).ToList();
        var brutes = Enumerable.Range(0, 6).Select(i => arena.Place(arena.Enemies.Chocolate[i % 2], new Vector3(20f, 0f, i * 2f - 5f))).ToList();
        arena.RunFrames(1);

        // A gummy's three parts each draw their own colour.
        Assert.All(gummies, e => Assert.Equal(3, e.mats.Select(m => m.Color).Distinct().Count()));
        // Six gummies with three parts give 18 colours, and no two may be equal, even across
        // different enemies.
        Assert.Equal(gummies.Count * 3, gummies.SelectMany(e => e.mats).Select(m => m.Color).Distinct().Count());
        Assert.All(gummies.SelectMany(e => e.mats), m => Assert.Equal(1f, m.Color.A));
        Assert.All(mellows, e => Assert.Contains(e.mats[0].Color, mellows[0].colorSelector));
        // A marshmallow enemy takes a palette colour on its first material alone; the chocolate
        // ones below take palette colours on all of them.
        Assert.All(mellows, e => Assert.All(e.mats.Skip(1), m => Assert.DoesNotContain(m.Color, mellows[0].colorSelector)));
        Assert.All(brutes, e => Assert.All(e.mats, m => Assert.Contains(m.Color, brutes[0].colorSelector)));
        // The death burst carries the colour of the last material coloured.
        Assert.All(gummies.Concat(brutes), e => Assert.Equal(e.mats[^1].Color, e.ps!.StartColor));
        Assert.All(mellows, e => Assert.Equal(e.mats[0].Color, e.ps!.StartColor));
        // Each enemy tinted its own copy; the template's look is untouched.
        var shared = gummies[0].materializedTransform!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(shared.HasOwnMaterial);
        // A fresh instance that has not yet run a frame still shows the template's white, so the
        // tinting above went to copies.
        Assert.Equal(Color.White, arena.World.Instantiate(arena.Enemies.Gummy[0]).GetComponent<Enemy>()!.materializedTransform!
            .GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Melee_enemies_of_a_settled_crowd_all_reach_the_player()
    {
        using var arena = new ArenaWorld();
        var crowd = new List<Enemy>();
        // Fourteen bears start evenly spaced on a circle of radius 12, a little over five units
        // apart, and close in together. Those that arrive first must not keep the others out of
        // reach.
        for (var i = 0; i < 14; i++)
        {
            var angle = i * MathF.Tau / 14f;
            crowd.Add(arena.Place(arena.Enemies.Gummy[0], new Vector3(MathF.Sin(angle) * 12f, 0f, MathF.Cos(angle) * 12f)));
        }
        arena.RunSeconds(10f);
        Assert.All(crowd, e => Assert.True(e.playerInRange, $"{e.Transform.Position} is out of reach"));
    }

    [Fact]
    public void A_thrower_stops_at_range_and_its_gummies_hit_the_player_for_its_damage()
    {
        using var arena = new ArenaWorld();
        var worm = arena.Place(arena.Enemies.Gummy[1], new Vector3(0f, 0f, 20f));
        worm.damageDealt = 2f;
        var hits = new List<float>();
        Enemy.DealDamage += hits.Add;
        arena.Game.Host.RunUntil(() => worm.playerInRange, 60 * 10);
        // The player stands at the origin, so the distance to zero is the distance to the player.
        var distance = Vector3.Distance(worm.Transform.Position, Vector3.Zero);
        Assert.InRange(distance, EnemyTemplates.ThrowRange - 0.5f, EnemyTemplates.ThrowRange + 1.5f);

        // Two attack intervals give two throws, and the extra two seconds let the second gummy
        // arrive.
        arena.RunSeconds(worm.timeBetweenAttacks * 2f + 2f);

        Assert.Equal([2f, 2f], hits);
        var flying = new List<GummyBullet>();
        arena.World.Objects.FindObjectsOfType(flying);
        // A gummy is removed when it hits, so none may be left in the air.
        Assert.Empty(flying);
    }

    [Fact]
    public void A_gummy_that_lands_on_scenery_disappears_without_damage()
    {
        using var arena = new ArenaWorld();
        var worm = arena.Place(arena.Enemies.Gummy[1], new Vector3(0f, 0f, 25f));
        var hits = 0;
        Enemy.DealDamage += _ => hits++;
        arena.RunFrames(1);
        // The worm needs its first frame to get its colours; after that it is disabled, so it
        // throws nothing of its own and the shot below is the only one.
        worm.Enabled = false;
        var shot = arena.World.Instantiate(worm.gummyShot!, new Vector3(10f, 3f, 10f), Quaternion.Identity);
        // The shot takes its colour from the enemy assigned here, so this has to be set before the
        // next frame runs.
        shot.GetComponent<GummyBullet>()!.enemy = worm;
        arena.RunFrames(2);
        Assert.Equal(worm.mats[0].Color, shot.GetComponent<GummyBullet>()!.mat);

        // The shot starts three units up and well to the side of the player, so it comes down on
        // the scenery within these two seconds.
        arena.RunSeconds(2f);

        Assert.True(shot.IsDestroyed);
        Assert.Equal(0, hits);
    }
}
