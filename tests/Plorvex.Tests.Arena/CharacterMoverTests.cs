/*
 * Checks the player's character in the arena: starting health and shield, how hits are taken,
 * turning and walking, the continue blast and the choice of camera. ArenaWorld supplies the loaded
 * arena, its player and its enemies, and a test runs frames so that start-up has happened before
 * it reads or overrides the player's fields. Input comes from virtual keys and is followed by
 * frames, since a key press acts on the character when a frame runs. Turning is measured with
 * SignedYaw, where positive means clockwise seen from above.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Tests.Arena;

/// <summary>
/// Several tests subscribe to events declared on the classes CharacterMover and Enemy, not on one
/// instance, so a world running in parallel could raise them too. Sharing a collection keeps these
/// classes from overlapping.
/// </summary>
[Collection("World")]
public sealed class CharacterMoverTests
{
    /// <summary>
    /// Bought health adds to the regular maximum, and shield points carry over as they are. The
    /// Rumble row gives the record the same purchases as the Gummy row to show that they are
    /// ignored there.
    /// </summary>
    [Theory]
    [InlineData(LevelName.Gummy, 2, 1)]
    [InlineData(LevelName.Chocolate, 0, 0)]
    [InlineData(LevelName.Rumble, 2, 1)]
    public void Health_and_shield_start_from_the_record_outside_Rumble(LevelName level, int boughtHealth, int shieldPoints)
    {
        using var arena = new ArenaWorld(level, record: r =>
        {
            r.purchasedHealth = boughtHealth;
            r.currentShieldDamage = shieldPoints;
        });
        arena.RunFrames(1);
        var player = arena.Player;

        var (health, shield) = level == LevelName.Rumble
            ? (1f, ArenaTuning.Rumble.MaxShield)
            : (ArenaTuning.Regular.MaxHealth + boughtHealth, (float)shieldPoints);
        Assert.Equal([health, shield], player.StartingHealth());
        Assert.Equal((health, shield), (player.health, player.shield));
    }

    /// <summary>
    /// A hit goes entirely to the shield while any is left, with no remainder passed to the health:
    /// a hit of 3 on a shield of 1 leaves -2 and the health at 5. Values are not clamped at zero: 3
    /// - 2.5 - 2.5 = -2. Once the game is over, further hits change and report nothing, so three
    /// hits of 2.5 give two reports.
    /// </summary>
    [Theory]
    // shield, health, hits → health, shield, hits reported, game overs
    [InlineData(1f, 2f, new[] { 1f, 1f, 1f }, 0f, 0f, 3, 1)]
    [InlineData(1f, 2f, new[] { 1f, 1f, 1f, 1f }, 0f, 0f, 3, 1)]
    [InlineData(1f, 5f, new[] { 3f }, 5f, -2f, 1, 0)]
    [InlineData(0f, 1f, new[] { 1f }, 0f, 0f, 1, 1)]
    [InlineData(0f, 3f, new[] { 2.5f, 2.5f, 2.5f }, -2f, 0f, 2, 1)]
    public void The_shield_takes_whole_hits_and_a_dead_character_takes_none(float shield, float health, float[] hits,
        float healthAfter, float shieldAfter, int reported, int gameOvers)
    {
        using var arena = new ArenaWorld();
        var thrower = arena.Place(arena.Enemies.Gummy[1], new Vector3(0f, 0f, -25f));
        // A disabled enemy does not act on its own, so the damage comes from the direct BulletHit
        // calls below.
        thrower.Enabled = false;
        arena.RunFrames(1);
        var player = arena.Player;
        // Set after the first frame, since the starting values would otherwise replace them.
        player.shield = shield;
        player.health = health;
        var reports = new List<(float Health, float Shield)>();
        var ends = 0;
        CharacterMover.UpdateHealth += (h, s) => reports.Add((h, s));
        CharacterMover.GameOver += () => ends++;

        foreach (var hit in hits)
        {
            thrower.damageDealt = hit;
            thrower.BulletHit();
        }

        Assert.Equal((healthAfter, shieldAfter), (player.health, player.shield));
        Assert.Equal(reported, reports.Count);
        Assert.Equal((healthAfter, shieldAfter), reports[^1]);
        Assert.Equal(gameOvers, ends);
        Assert.Equal(gameOvers == 1, player.gameOver);
    }

    [Fact]
    public void Holding_right_turns_clockwise_at_moving_speed_per_second_and_walks()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var player = arena.Player;
        var animator = player.anim!;
        var start = player.Transform.Forward;

        arena.World.Input.Virtual.Press(Key.D);
        // Holds the step count at the start and becomes the number of steps taken further down.
        // Ten frames are 0.167 s, or 8.3 fixed steps of 0.02 s, hence 8 or 9 depending on where
        // the frames fall. One frame contains no step or a single one.
        var steps = arena.World.Clock.FixedStepCount;
        arena.RunFrames(1);
        var firstFrame = SignedYaw(start, player.Transform.Forward);
        arena.RunFrames(9);
        var tenFrames = SignedYaw(start, player.Transform.Forward);
        steps = arena.World.Clock.FixedStepCount - steps;

        // 180 degrees a second, turned on each fixed step of 0.02 s: 3.6 a step.
        Assert.Equal(180f, ArenaTuning.Regular.MovingSpeed);
        Assert.InRange(firstFrame, 0f, 3.6f + 1e-3f);
        Assert.Equal(steps * ArenaTuning.Regular.MovingSpeed * 0.02f, tenFrames, 3);
        Assert.InRange(steps, 8, 9);
        Assert.True(animator.GetBool(AnimatorNames.Walk));
        // Clockwise seen from above: facing +Z, the first steps swing the nose toward +X.
        Assert.True(player.Transform.Forward.X > 0f);

        arena.World.Input.Virtual.Release(Key.D);
        // The release is noticed when a frame runs, so the reference direction is taken after it.
        arena.RunFrames(1);
        var stopped = player.Transform.Forward;
        arena.RunFrames(5);
        Assert.False(animator.GetBool(AnimatorNames.Walk));
        Assert.Equal(0f, SignedYaw(stopped, player.Transform.Forward), 4);
    }

    /// <summary>
    /// 0.4 s at 180 degrees a second is 72 degrees at each rate, whether it takes 10 frames at 25
    /// per second or 96 at 240. A turn computed per frame without regard to its length would differ
    /// between the rows.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(240)]
    public void The_same_input_held_for_the_same_time_turns_the_same_angle_at_any_frame_rate(int framesPerSecond)
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var player = arena.Player;
        var start = player.Transform.Forward;
        // A host of its own sets the frame length for this case on the arena's world.
        var host = new HeadlessHost(arena.World, 1f / framesPerSecond);

        arena.World.Input.Virtual.Press(Key.D);
        host.RunFor(0.4f);
        arena.World.Input.Virtual.Release(Key.D);
        host.RunFrames(2);

        // Input is read at the start of a frame and turns in that frame's late update: 0.4 s of frames at each rate.
        Assert.Equal(0.4f * ArenaTuning.Regular.MovingSpeed, SignedYaw(start, player.Transform.Forward), 1);
    }

    [Fact]
    public void A_paused_round_does_not_turn()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var before = arena.Player.Transform.Rotation;
        arena.World.Clock.TimeScale = 0f;
        arena.World.Input.Virtual.Press(Key.D);
        arena.RunFrames(30);
        Assert.Equal(before, arena.Player.Transform.Rotation);
    }

    /// <summary>
    /// Walking is bound to turning: a forward key alone must leave both the rotation and the walk
    /// flag as they were.
    /// </summary>
    [Fact]
    public void Pure_forward_input_neither_turns_nor_walks()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var before = arena.Player.Transform.Rotation;
        arena.World.Input.Virtual.Press(Key.W);
        arena.RunFrames(30);
        Assert.Equal(before, arena.Player.Transform.Rotation);
        Assert.False(arena.Player.anim!.GetBool(AnimatorNames.Walk));
    }

    [Fact]
    public void A_continue_throws_every_enemy_with_a_body_and_they_are_gone_half_a_second_later_uncounted()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(1);
        var thrown = new List<Enemy>();
        for (var i = 0; i < 4; i++)
        {
            // Four enemies on a circle of radius 6, a quarter turn apart, so the blast is checked
            // in four directions.
            var angle = i * MathF.Tau / 4f;
            thrown.Add(arena.Place(arena.Enemies.Gummy[0], new Vector3(MathF.Sin(angle) * 6f, 0f, MathF.Cos(angle) * 6f)));
        }
        var bodiless = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, -12f));
        // Without a Rigidbody there is nothing to throw, and such an enemy has to survive the
        // continue.
        arena.World.Destroy(bodiless.GetComponent<Rigidbody>());
        var kills = 0;
        Enemy.KillConfirm += () => kills++;
        arena.RunFrames(2);
        // Puts the player into the dead state by hand, which the continue then has to undo.
        arena.Player.health = 0f;
        arena.Player.gameOver = true;

        arena.Player.ContinueGame();
        // A tenth of a second: long enough for the blast to move the bodies, short enough that the
        // enemies still exist to be measured.
        arena.RunFrames(6);

        Assert.Equal((ArenaTuning.Regular.ContinueHealth, false), (arena.Player.health, arena.Player.gameOver));
        Assert.True(arena.Player.explosionObject!.ActiveSelf);
        Assert.All(thrown, e => Assert.True(e.GetComponent<Rigidbody>()!.Velocity.Length() > 1f, "thrown by the blast"));
        Assert.All(thrown, e => Assert.True(e.GetComponent<Rigidbody>()!.Velocity.Y > 0f, "and upward"));
        arena.RunSeconds(0.5f);
        Assert.All(thrown, e => Assert.True(e.IsDestroyed));
        Assert.False(bodiless.IsDestroyed);
        // Enemies removed by the blast must not raise KillConfirm, or a continue would add to the
        // round's kills.
        Assert.Equal(0, kills);
    }

    [Fact]
    public void The_camera_setting_picks_the_camera_at_start_and_switches_it_during_the_round()
    {
        using var arena = new ArenaWorld();
        var player = arena.Player;
        // The settings screen stores 0 on the first run: the far camera.
        Assert.True(player.farCam!.ActiveSelf);
        Assert.False(player.closeCam!.ActiveSelf);

        // The value 1 selects the close camera, and the switch is immediate: no frame runs before
        // the check.
        arena.Hub.GetComponent<MusicManager>()!.SetCameraSettings(1f);
        Assert.True(player.closeCam.ActiveSelf);
        Assert.False(player.farCam.ActiveSelf);
    }

    [Fact]
    public void Without_a_stored_camera_the_scene_cameras_stay()
    {
        using var arena = new ArenaWorld();
        var player = arena.Player;
        // Turning the close camera on as well makes a state that neither setting would produce.
        // Both still being active after SetCamera proves that it touched nothing.
        player.closeCam!.SetActive(true);
        arena.World.Prefs.DeleteKey(PreferenceKeys.Camera);
        player.SetCamera();
        Assert.True(player.closeCam.ActiveSelf);
        Assert.True(player.farCam!.ActiveSelf);
    }

    /// <summary>
    /// Signed angle in degrees between two directions on the ground plane, with 0 at +Z and 90 at
    /// +X; height is ignored. The last line takes the short way round: from 170 to -170 the
    /// difference of -340 becomes 20. Turns beyond half a circle therefore read as shorter ones the
    /// other way, so callers have to stay below 180.
    /// </summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = (b - a) * 180f / MathF.PI;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
