/*
 * Checks when guns fire and what becomes of their bullets, in an arena built with a chosen gun.
 * Tests of the trigger press a virtual key and run frames, so they pass through input and the
 * firing interval. Tests of the bullets and the tutorial event call FireShot directly, which fires
 * at once. Results come from the gun's shotsFired counter and from objects tagged as bullets.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Scenes;
using Plorvex.Content.Weapons;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class GunsTests
{
    [Theory]
    // gun, interval set, frames held → shots; shots leave on fixed steps of 0.02 s, the next after a quarter second on the 13th step
    [InlineData("Sprinkle SMG", 0.25f, 61, 5)]
    [InlineData("Sprinkle SMG", 0.25f, 14, 1)]
    [InlineData("Sprinkle SMG", 0.25f, 17, 2)]
    [InlineData(GunTemplates.Pistol, 0.25f, 120, 1)]
    public void Automatic_guns_fire_while_held_and_single_shot_guns_once_per_press(string gun, float interval, int heldFrames, int shots)
    {
        using var arena = new ArenaWorld(gun: gun);
        arena.RunFrames(2);
        // At 60 frames a second, 14 frames last about 0.23 s, short of the interval, and 17 last
        // about 0.28 s, just past it. The two cases close in on the second shot from both sides.
        arena.Gun.timeBetweenShots = interval;

        Hold(arena, Key.F, heldFrames);
        // Runs on after the release, so a shot that came late would show in the count.
        arena.RunFrames(60);

        Assert.Equal(shots, arena.Gun.shotsFired);
    }

    [Fact]
    public void A_single_shot_gun_fires_once_for_every_press_and_release()
    {
        using var arena = new ArenaWorld(gun: GunTemplates.Pistol);
        arena.RunFrames(2);
        for (var i = 0; i < 3; i++)
        {
            Hold(arena, Key.F, 10);
            // The released key needs frames of its own, or the next press could pass for the same
            // hold.
            arena.RunFrames(3);
        }
        Assert.Equal(3, arena.Gun.shotsFired);
    }

    [Theory]
    [InlineData("Sprinkle SMG")]
    [InlineData(GunTemplates.Pistol)]
    public void Nothing_leaves_the_gun_while_time_stands_still(string gun)
    {
        using var arena = new ArenaWorld(gun: gun);
        arena.RunFrames(2);
        arena.World.Clock.TimeScale = 0f;
        arena.World.Input.Virtual.Press(Key.F);
        arena.RunFrames(60);
        Assert.Equal(0, arena.Gun.shotsFired);

        arena.World.Clock.TimeScale = 1f;
        // The key is still down from the stopped time, and the first moving frame must not let out
        // a shot saved up from it.
        arena.RunFrames(1);
        Assert.Equal(0, arena.Gun.shotsFired);
    }

    [Fact]
    public void A_scene_speed_of_0_fires_with_factor_4_straight_ahead_at_80_units_per_second()
    {
        using var arena = new ArenaWorld(gun: GunTemplates.Pistol);
        arena.RunFrames(2);
        Assert.Equal(Guns.DefaultBulletSpeed, arena.Gun.bulletSpeed);

        arena.Gun.FireShot();
        var bullet = arena.World.FindWithTag(GameTags.Bullet)!;
        // Two frames cover at least one fixed step of 0.02 s before the velocity is read.
        arena.RunFrames(2);

        var velocity = bullet.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(80f, velocity.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), arena.Player.Transform.Forward) > 0.999f, "along the player's facing");
    }

    [Fact]
    public void Every_bullet_is_gone_at_its_first_contact_even_one_that_misses_everything()
    {
        using var arena = new ArenaWorld(gun: "Sprinkle SMG");
        arena.RunFrames(2);
        var bullets = new List<GameObject>();
        for (var i = 0; i < 6; i++)
        {
            arena.Gun.FireShot();
            // No frame runs inside the loop, so earlier bullets are found and added again. The
            // repeats do no harm, as the list is only used to check each entry.
            bullets.AddRange(arena.World.Objects.FindAllWithTag(GameTags.Bullet));
            // Six turns of 60 degrees send the shots right round the circle.
            arena.Player.Transform.Rotate(new Vector3(0f, 60f, 0f));
        }
        // Nothing stands between the player and the wall: each flies there and ends.
        arena.RunSeconds(1f);
        Assert.All(bullets, b => Assert.False(b.ActiveInHierarchy, "back in its pool"));
        Assert.Empty(arena.World.Objects.FindAllWithTag(GameTags.Bullet));
    }

    [Theory]
    [InlineData(SceneIndex.Tutorial, 2)]
    [InlineData(SceneIndex.Arena, 0)]
    public void Only_the_tutorial_announces_shots(int scene, int announced)
    {
        using var arena = new ArenaWorld();
        // The tutorial's index gets an arena scene too, so both cases fire in the same kind of
        // room and differ in the scene index.
        arena.World.Scenes.Register(SceneIndex.Tutorial, "Tutorial", () => new ArenaSceneBuilder(rumble: false));
        arena.World.Scenes.LoadImmediately(scene);
        arena.RunFrames(2);
        var count = 0;
        Guns.TutorialShotFired += () => count++;

        arena.Gun.FireShot();
        arena.Gun.FireShot();

        Assert.Equal(announced, count);
        Assert.Equal(2, arena.Gun.shotsFired);
    }

    /// <summary>
    /// Lets the key go without running another frame, so the caller must run some for the release
    /// to be noticed.
    /// </summary>
    private static void Hold(ArenaWorld arena, Key key, int frames)
    {
        arena.World.Input.Virtual.Press(key);
        arena.RunFrames(frames);
        arena.World.Input.Virtual.Release(key);
    }
}
