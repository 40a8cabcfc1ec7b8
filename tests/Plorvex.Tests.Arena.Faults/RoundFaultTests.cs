/*
 * Plays whole rounds in an ArenaWorld and checks what the player would notice: health, shots,
 * screens, the clock and the way bodies move. A test builds its own arena, brings the round to a
 * certain moment with spawned enemies and key or button input, runs frames, and reads the game's
 * objects. The order of input, frames and assertions matters, since input takes effect in the
 * frames run after it. Die, Click, Hold and Yaw at the end run frames of their own, which count
 * towards any timing a test measures. Blows are counted through the event on the Enemy type, so
 * the count covers the whole crowd.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Arena;
using Plorvex.Content.Menus;
using Plorvex.Content.Scenes;
using Plorvex.Content.Screens;
using Plorvex.Content.Weapons;
using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

/// <summary>Faults a player met in a round, each played through the whole game as composed, with real input.</summary>
[Collection("World")]
public sealed class RoundFaultTests
{
    /// <summary>
    /// The two ways a round comes to stand still with the clock's time scale at 0: the player's
    /// health runs out, or Escape opens the pause screen.
    /// </summary>
    public enum Freeze
    {
        Death,
        Pause,
    }

    /// <summary>
    /// Rumble is paired only with Pause, because a Rumble round that ended has no restart button on
    /// its results.
    /// </summary>
    public static TheoryData<LevelName, Freeze, string> Restarts => new()
    {
        { LevelName.Chocolate, Freeze.Death, RoundScreens.ResultsRestartName },
        { LevelName.Chocolate, Freeze.Pause, "Pause Restart" },
        { LevelName.Rumble, Freeze.Pause, "Pause Restart" },
    };

    /// <summary>
    /// Freezes the round between the start of a blow and its landing, restarts it from the screen
    /// that is up, and then watches the new round for longer than the blow needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_blow_winding_up_when_the_round_froze_never_lands_on_the_restarted_round(LevelName level, Freeze freeze, string restart)
    {
        using var arena = new ArenaWorld(level);
        var brute = ArenaObjects.Spawn(arena.World, arena.Enemies.Chocolate[0], new Vector3(0f, 0f, 1.6f), Quaternion.Identity).GetComponent<Enemy>()!;
        brute.meleeDamageTime = 0.5f;
        // The limit is 300 frames, five seconds at 60 frames a second. Stopping at the first frame
        // of the wind-up leaves the blow still to come.
        Assert.True(arena.Game.RunUntil(() => brute.WindingUp, 60 * 5), "the brute winds up a blow");

        if (freeze == Freeze.Death)
        {
            // Die is not used here because it runs two frames afterwards. This loop runs none, so
            // the brute is still in the same moment of its blow when the assertions below look at
            // it.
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
        // Without a blow still pending, the test would pass without having tried anything.
        Assert.True(brute.WindingUp, "the blow is still due when the round stands still");
        arena.RunFrames(2);
        arena.Game.Click(arena.World.Objects.Find(restart)!.GetComponent<Button>()!);
        arena.RunFrames(1);

        // Read after the restart, so that the health and shield compared below belong to the round
        // now running.
        var player = arena.Player;
        var full = (player.maxHealth, player.maxShield);
        var hits = 0;
        // Subscribed only now, so blows from before the restart do not count. The second that
        // follows is twice the 0.5 given to meleeDamageTime.
        Enemy.DealDamage += _ => hits++;
        arena.RunSeconds(1f);

        Assert.Equal(0, hits);
        Assert.Equal(full, (player.health, player.shield));
    }

    /// <summary>
    /// Repeats freeze and restart in one arena with the spawner on, so anything a round leaves
    /// behind has thirty chances to hurt the next one.
    /// </summary>
    [Theory]
    [InlineData(LevelName.Gummy)]
    [InlineData(LevelName.Marshmallow)]
    [InlineData(LevelName.Chocolate)]
    [InlineData(LevelName.Rumble)]
    public void Thirty_restarted_rounds_in_every_world_each_start_at_full_health(LevelName level)
    {
        using var arena = new ArenaWorld(level, spawning: true);
        var enemies = arena.Enemies;
        var melee = new[] { enemies.Gummy[0], enemies.Marshmallow[0], enemies.Chocolate[0] };
        // Collected instead of asserted at once, so that a failure lists every round that began
        // hurt and by how much.
        var hurt = new List<string>();
        for (var round = 0; round < 30; round++)
        {
            // A crowd at the player, as the spawner brings it, frozen at a different moment of a blow each time.
            var crowd = new List<Enemy>();
            for (var i = 0; i < 3; i++)
            {
                // Puts the three enemies 120 degrees apart and turns the ring by 40 degrees a
                // round: round 0 uses 0, 120 and 240, round 1 uses 40, 160 and 280. Round 3 is
                // back at the first directions, with the enemies moved on by one place.
                var at = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (round * 40f + i * 120f) * MathF.PI / 180f);
                // Rumble gets one of each kind in a shifting order: in round 1 the indexes are 1,
                // 2 and 0. The other worlds use their own melee enemy three times.
                var template = level switch
                {
                    LevelName.Gummy => melee[0],
                    LevelName.Marshmallow => melee[1],
                    LevelName.Chocolate => melee[2],
                    _ => melee[(round + i) % 3],
                };
                crowd.Add(ArenaObjects.Spawn(arena.World, template, Vector3.Transform(new Vector3(0f, 0f, 1.6f), at), Quaternion.Identity).GetComponent<Enemy>()!);
            }
            Assert.True(arena.Game.RunUntil(() => crowd.Any(e => e.WindingUp), 60 * 5));
            // Waits 0 to 14 further frames, so thirty rounds meet each delay twice.
            arena.RunFrames(round % 15);
            if (level == LevelName.Rumble)
            {
                // A Rumble round that ended offers no restart: the pause screen's is the way back in.
                arena.Game.Tap(Key.Escape);
                Click(arena, "Pause Restart");
            }
            else
            {
                Die(arena);
                Click(arena, RoundScreens.ResultsRestartName);
            }

            var player = arena.Player;
            // Looks before running a frame, so damage already there when the restart's click
            // returns is caught too. The first loss ends the watch, which gives at most one entry
            // per round.
            for (var frame = 0; frame < 60; frame++)
            {
                if (player.health < player.maxHealth || player.shield < player.maxShield)
                {
                    hurt.Add($"round {round + 1}: {player.health}/{player.maxHealth} health, {player.shield}/{player.maxShield} shield");
                    break;
                }
                arena.RunFrames(1);
            }
        }

        Assert.Empty(hurt);
    }

    public static TheoryData<string, Freeze> FrozenPresses => new()
    {
        { GunTemplates.Pistol, Freeze.Pause },
        { GunTemplates.Pistol, Freeze.Death },
        { "Sprinkle SMG", Freeze.Pause },
        { "Sprinkle SMG", Freeze.Death },
    };

    /// <summary>
    /// Presses and releases fire three times while the clock stands still, then resumes the same
    /// round. A press that was kept for later would show as a shot in the second after resuming.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrozenPresses))]
    public void Fire_pressed_while_the_round_stands_still_fires_nothing_then_or_after_and_counts_nothing(string gun, Freeze freeze)
    {
        using var arena = new ArenaWorld(gun: gun);
        arena.RunFrames(2);
        // Taken before the freeze, because in the Death case the round ends once before the
        // presses and again at the bottom.
        var before = arena.Hub.saveGame.totalShotsTaken;
        if (freeze == Freeze.Death)
        {
            Die(arena);
        }
        else
        {
            arena.Game.Tap(Key.Escape);
        }

        for (var i = 0; i < 3; i++)
        {
            Hold(arena, Key.F, 20);
            arena.RunFrames(5);
        }
        // Both buttons lead back into the running round, not to a new one, so the gun checked
        // below is the one that was pressed.
        Click(arena, freeze == Freeze.Death ? "Continue Button" : RoundScreens.PauseResumeName);
        Assert.Equal(1f, arena.World.Clock.TimeScale);
        arena.RunSeconds(1f);

        Assert.Equal(0, arena.Gun.shotsFired);
        Assert.Empty(arena.World.Objects.FindAllWithTag(GameTags.Bullet));
        // The round is ended before the saved total is compared, so that shots added to the save
        // at a round's end would be seen as well.
        Die(arena);
        Assert.Equal(before, arena.Hub.saveGame.totalShotsTaken);
    }

    /// <summary>
    /// The key goes down once and is not released, so the shots after the pause must come from the
    /// hold itself. One shot before the pause and more than two in all means at least two after it,
    /// which a single shot let loose on resuming could not reach.
    /// </summary>
    [Fact]
    public void Automatic_fire_held_from_before_a_pause_waits_through_it_and_goes_on_after()
    {
        using var arena = new ArenaWorld(gun: "Sprinkle SMG");
        arena.RunFrames(2);
        arena.World.Input.Virtual.Press(Key.F);
        arena.RunFrames(1);
        Assert.Equal(1, arena.Gun.shotsFired);

        arena.Game.Tap(Key.Escape);
        arena.RunSeconds(2f);
        Assert.Equal(1, arena.Gun.shotsFired);

        Click(arena, RoundScreens.PauseResumeName);
        arena.RunSeconds(1f);
        Assert.True(arena.Gun.shotsFired > 2, "still held: the fire goes on");
    }

    [Theory]
    [InlineData(LevelName.Rumble)]
    [InlineData(LevelName.Gummy)]
    public void The_shield_bar_shows_the_shield_left_after_every_hit(LevelName level)
    {
        // This record starts the round with a shield of 3, as the first assertion confirms, so
        // three hits of one point use it up exactly.
        using var arena = new ArenaWorld(level, record: r =>
        {
            r.currentShieldDamage = 3;
            r.shieldRoundsLeft = 2;
        });
        arena.RunFrames(2);
        var score = arena.World.FindObjectOfType<ScoreManager>()!;
        var bar = score.shieldSlider!;
        Assert.Equal((3f, 3f, "3"), (bar.MaxValue, bar.Value, score.shieldText!.Text));

        // Thrown gummies land, one point each.
        var thrower = arena.Place(arena.Enemies.Gummy[1], new Vector3(0f, 0f, 20f));
        var shown = new List<(float, string, bool)>();
        for (var hit = 0; hit < 3; hit++)
        {
            // No frame runs between the hit and the reading, so the bar has to be updated by the
            // hit itself.
            thrower.BulletHit();
            shown.Add((bar.Value, score.shieldText.Text, bar.GameObject.ActiveSelf));
        }

        // The last hit leaves value and text at 1 and hides the bar instead: an empty shield is
        // shown by the missing bar, not by a 0.
        Assert.Equal([(2f, "2", true), (1f, "1", true), (1f, "1", false)], shown);
    }

    /// <summary>
    /// The gate opens at exactly 24 hours; 23.99 is 36 seconds short of it.
    /// </summary>
    public static TheoryData<double?, bool> RumbleGates => new()
    {
        // hours since the stored Rumble game (none stored: null), Restart offered on the pause screen
        { null, true },
        { 24.0, true },
        { 30.0, true },
        { 23.99, false },
        { 1.0, false },
    };

    [Theory]
    [MemberData(nameof(RumbleGates))]
    public void Rumble_offers_restart_on_the_pause_screen_only_while_the_gate_would_open(double? hoursAgo, bool offered)
    {
        using var arena = new ArenaWorld(LevelName.Rumble);
        if (hoursAgo is { } hours)
        {
            // Written when the arena already exists, so the pause screen has to go by the stored
            // date as it is later on. The arena's own clock is used, which keeps the distance in
            // hours exact.
            PreferenceDates.Write(arena.World.Prefs, PreferenceKeys.RumblePlayed, arena.World.WallClock.Now.AddHours(-hours));
        }
        arena.RunFrames(2);
        arena.Game.Tap(Key.Escape);

        Assert.Equal(offered, arena.World.Objects.Find("Pause Restart") is not null);
        // Shows that the pause screen did open, so a missing restart button is not just a missing
        // screen.
        Assert.NotNull(arena.World.Objects.Find("Pause Main Menu"));
    }

    /// <summary>
    /// Checks both screens and then calls the restart directly, since hiding the buttons alone
    /// would not stop another way into it.
    /// </summary>
    [Fact]
    public void A_rumble_round_that_ended_offers_no_restart_on_the_results_or_the_pause_screen_over_them()
    {
        using var arena = new ArenaWorld(LevelName.Rumble);
        arena.RunFrames(2);
        // Kept to compare by reference at the end: a restart that went through would have made
        // another scene the active one.
        var scene = arena.World.Scenes.ActiveScene;
        Die(arena);

        Assert.Null(arena.World.Objects.Find(RoundScreens.ResultsRestartName));
        Assert.NotNull(arena.World.Objects.Find(RoundScreens.ResultsMainMenuName));
        arena.Game.Tap(Key.Escape);
        Assert.Null(arena.World.Objects.Find("Pause Restart"));

        // Nor does the operation itself start another Rumble game today.
        arena.World.FindObjectOfType<MenuManager>()!.RestartGame();
        arena.RunFrames(2);
        Assert.Same(scene, arena.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_regular_round_offers_restart_on_both_screens()
    {
        using var arena = new ArenaWorld(LevelName.Gummy);
        // A Rumble game played just now shuts the Rumble gate, which must not take the restart
        // away from a regular round.
        PreferenceDates.Write(arena.World.Prefs, PreferenceKeys.RumblePlayed, arena.World.WallClock.Now);
        arena.RunFrames(2);
        arena.Game.Tap(Key.Escape);
        Assert.NotNull(arena.World.Objects.Find("Pause Restart"));
        Click(arena, RoundScreens.PauseResumeName);

        Die(arena);
        Assert.NotNull(arena.World.Objects.Find(RoundScreens.ResultsRestartName));
    }

    public static TheoryData<bool, bool> SettingsCloses => new()
    {
        // opened from the pause screen (else the HUD), closed with Escape (else the Close button)
        { false, false },
        { false, true },
        { true, false },
        { true, true },
    };

    /// <summary>
    /// Opens the settings by either way in and closes them by either way out. From the HUD the
    /// round must run again; from the pause screen it must stay paused, so Escape may close only
    /// the settings and not the pause screen beneath them.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsCloses))]
    public void Settings_opened_in_a_round_hold_it_still_and_closing_them_returns_to_where_the_player_was(bool fromPause, bool escape)
    {
        using var arena = new ArenaWorld(LevelName.Chocolate);
        // The HUD's buttons take the pointer only while it is not held for aiming.
        arena.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, 0);
        var brute = arena.Place(arena.Enemies.Chocolate[0], new Vector3(0f, 0f, 1.6f));
        // With an enemy already in range, a round that secretly ran on would cost health in the
        // four seconds below.
        Assert.True(arena.Game.RunUntil(() => brute.playerInRange, 60 * 5));
        var menu = arena.World.FindObjectOfType<MenuManager>()!;
        var settings = arena.World.FindObjectOfType<Plorvex.PlayerData.MusicManager>()!.settingsScreen!;
        if (fromPause)
        {
            arena.Game.Tap(Key.Escape);
            Click(arena, "Pause Settings");
        }
        else
        {
            Click(arena, "Settings Button");
        }
        Assert.True(settings.ActiveSelf);

        var health = arena.Player.health;
        arena.RunSeconds(4f);
        Assert.Equal(0f, arena.World.Clock.TimeScale);
        Assert.Equal(health, arena.Player.health);
        Assert.False(menu.controlsPanel!.ActiveSelf);

        if (escape)
        {
            arena.Game.Tap(Key.Escape);
        }
        else
        {
            Click(arena, "Close Button");
        }
        arena.RunFrames(2);

        Assert.False(settings.ActiveSelf);
        // From the pause screen its panel is back, time stays at 0 and the controls and pause
        // button stay hidden; from the HUD all four are the other way round. The score panel shows
        // in both cases.
        Assert.Equal(fromPause, menu.pausePanel!.ActiveSelf);
        Assert.Equal(fromPause ? 0f : 1f, arena.World.Clock.TimeScale);
        Assert.Equal(!fromPause, menu.controlsPanel.ActiveSelf);
        Assert.Equal(!fromPause, menu.pauseButton!.ActiveSelf);
        Assert.True(menu.scoringPanel!.ActiveSelf);
    }

    /// <summary>
    /// Kills the player amid six enemies, continues, and follows each body frame by frame until the
    /// blast has removed it. The limits apply to every enemy, near or far.
    /// </summary>
    [Fact]
    public void The_continue_blast_throws_the_crowd_in_view_tumbling_for_most_of_the_half_second_before_it_goes()
    {
        using var arena = new ArenaWorld(LevelName.Chocolate);
        arena.RunFrames(1);
        var thrown = new List<Enemy>();
        // Where the far camera sees them: the melee ring, the throwers' ring and a straggler near the wall.
        foreach (var (distance, yaw) in new[] { (1.6f, 0f), (1.8f, 35f), (1.8f, -35f), (9f, 20f), (9f, -20f), (22f, 5f) })
        {
            var at = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            thrown.Add(arena.Place(arena.Enemies.Chocolate[0], Vector3.Transform(new Vector3(0f, 0f, distance), at)));
        }
        arena.RunFrames(2);
        var hits = 0;
        Enemy.DealDamage += _ => hits++;
        Die(arena);
        Click(arena, "Continue Button");

        var camera = arena.Player.farCam!.GetComponent<Platform.Rendering.Camera>()!;
        var screen = arena.World.ScreenSize;
        // Click has already run a frame after the press, so flight and turn are measured from
        // there and not from the untouched crowd.
        var start = thrown.Select(e => (e.Transform.Position, e.Transform.Rotation)).ToArray();
        var seen = new int[thrown.Count];
        var flight = new float[thrown.Count];
        var height = new float[thrown.Count];
        var turn = new float[thrown.Count];
        var frames = 0;
        // Ends when the last enemy is inactive. The cap of 60 frames, twice the expected time,
        // keeps the loop finite if one is never removed, and the range check then fails.
        while (thrown.Any(e => e.GameObject.ActiveInHierarchy) && frames < 60)
        {
            arena.RunFrames(1);
            frames++;
            for (var i = 0; i < thrown.Count; i++)
            {
                var body = thrown[i].Transform;
                if (!body.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                // Aims one unit above the body's position. A point behind the camera can still
                // give coordinates within the screen, so Z must be positive too.
                var point = camera.WorldToScreenPoint(body.Position + new Vector3(0f, 1f, 0f));
                if (point.Z > 0f && point.X >= 0f && point.X <= screen.X && point.Y >= 0f && point.Y <= screen.Y)
                {
                    seen[i]++;
                }
                flight[i] = MathF.Max(flight[i], Vector3.Distance(body.Position, start[i].Position));
                height[i] = MathF.Max(height[i], body.Position.Y);
                // A quaternion and its negative are the same rotation, hence the absolute value,
                // and rounding can push the dot just over 1, where Acos gives NaN. For a quarter
                // turn the dot is about 0.707, Acos gives 45 degrees, and doubling makes 90.
                var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(body.Rotation, start[i].Rotation)));
                // The largest angle is kept, because a tumbling body may be close to its first
                // rotation again when it goes.
                turn[i] = MathF.Max(turn[i], 2f * MathF.Acos(dot) * 180f / MathF.PI);
            }
        }

        // Half a second of frames, one or two either side for the frame the blast and the removal land on.
        Assert.InRange(frames, 29, 33);
        for (var i = 0; i < thrown.Count; i++)
        {
            var what = $"enemy {i}: seen {seen[i]} of {frames} frames, flew {flight[i]:0.0} m, rose {height[i]:0.0} m, turned {turn[i]:0} degrees";
            // With 30 frames an enemy must have been on the screen in at least 18 of them.
            Assert.True(seen[i] >= frames * 0.6f, what);
            Assert.True(flight[i] >= 1.5f, what);
            Assert.True(height[i] >= 0.3f, what);
            Assert.True(turn[i] >= 45f, what);
        }
        Assert.Equal(0, hits);
    }

    /// <summary>
    /// Lets the same bear strike three times with and without damage. The blows are dealt either
    /// way, so the case of 0 shows that sound and health report depend on the damage and not on the
    /// blow.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Only_a_blow_that_deals_damage_sounds_and_shows_as_a_hit(float damage, bool felt)
    {
        using var arena = new ArenaWorld(LevelName.Gummy);
        var bear = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, 1.6f));
        bear.damageDealt = damage;
        var player = arena.Player;
        var sound = player.GetComponent<Platform.Audio.AudioSource>()!;
        var reports = 0;
        var sounded = 0;
        CharacterMover.UpdateHealth += (_, _) => reports++;
        var blows = 0;
        Enemy.DealDamage += _ => blows++;
        for (var frame = 0; frame < 60 * 7; frame++)
        {
            arena.RunFrames(1);
            if (sound.IsPlaying && sound.Clip == player.normalHit)
            {
                sounded++;
                // Stopped once counted, so one sound is not counted again on the next frame and
                // the next blow's sound is heard as new. The clip is compared because the source
                // may play something else.
                sound.Stop();
            }
        }

        // The 420 frames, seven seconds, hold exactly three blows; a change to the bear's attack
        // timing changes this number.
        Assert.Equal(3, blows);
        Assert.Equal(felt ? 3 : 0, sounded);
        Assert.Equal(felt ? 3 : 0, reports);
        Assert.Equal(player.maxHealth - 3 * damage, player.health);
    }

    /// <summary>
    /// Left is negative and right positive. The last case holds A for all 30 frames and Left for
    /// the first 15, so it must equal 30 frames of one key: adding the two keys up would give 45,
    /// and stopping when Left is released would give 15.
    /// </summary>
    [Fact]
    public void Held_arrow_keys_turn_the_player_either_way_with_a_key_of_the_same_side_held_or_not()
    {
        using var arena = new ArenaWorld(LevelName.Gummy);
        arena.RunFrames(2);
        var keys = arena.World.Input.Virtual;

        var left = Yaw(arena, () => Hold(arena, Key.LeftArrow, 30));
        var right = Yaw(arena, () => Hold(arena, Key.RightArrow, 30));
        // A and Left together turn as one; releasing one of them keeps the turn going.
        var both = Yaw(arena, () =>
        {
            keys.Press(Key.A);
            Hold(arena, Key.LeftArrow, 15);
            arena.RunFrames(15);
            keys.Release(Key.A);
        });

        // Turning is in degrees per second of game time; each frame here is 1/60 s.
        var perFrame = arena.Player.movingSpeed / 60f;
        // The last argument is a tolerance of one degree.
        Assert.Equal(-30f * perFrame, left, 1f);
        Assert.Equal(30f * perFrame, right, 1f);
        Assert.Equal(-30f * perFrame, both, 1f);
    }

    /// <summary>
    /// Takes an arrow and a letter key, one for each side. The turn must be exactly 0, and the
    /// pause panel must still be open, so the keys have not acted on the screen either.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftArrow)]
    [InlineData(Key.D)]
    public void Turning_keys_held_on_the_pause_screen_leave_the_player_as_it_stood(Key key)
    {
        using var arena = new ArenaWorld(LevelName.Gummy);
        arena.RunFrames(2);
        arena.Game.Tap(Key.Escape);

        var yaw = Yaw(arena, () => Hold(arena, key, 30));

        Assert.Equal(0f, yaw);
        Assert.True(arena.World.FindObjectOfType<MenuManager>()!.pausePanel!.ActiveSelf);
    }

    /// <summary>
    /// A tap is short enough that the automatic gun, too, fires just once in the ten frames after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(GunTemplates.Pistol)]
    [InlineData("Sprinkle SMG")]
    public void Space_fires_in_a_round(string gun)
    {
        using var arena = new ArenaWorld(LevelName.Gummy, gun: gun);
        arena.RunFrames(2);
        arena.Game.Tap(Key.Space);
        arena.RunFrames(10);
        Assert.Equal(1, arena.Gun.shotsFired);
    }

    /// <summary>How a text names keys, and what those keys must do in a round.</summary>
    public static TheoryData<string, string, Key[], bool> NamedKeys => new()
    {
        // text, phrase, keys, turn (else fire)
        { "tip", "Left and Right", [Key.LeftArrow, Key.RightArrow], true },
        { "tip", "A and D", [Key.A, Key.D], true },
        { "tip", "Space", [Key.Space], false },
        { "tip", "F", [Key.F], false },
        { "turn step", "A and D", [Key.A, Key.D], true },
        { "turn step", "Left and Right", [Key.LeftArrow, Key.RightArrow], true },
        { "fire step", "Space", [Key.Space], false },
        { "fire step", "F", [Key.F], false },
    };

    /// <summary>
    /// Ties the wording to the behaviour: the phrase must stand in the text the player reads, and
    /// the keys it names are then held in a real round. A renamed key or a changed binding fails
    /// here until both agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedKeys))]
    public void Every_key_a_tip_or_the_tutorial_names_does_what_it_says(string text, string phrase, Key[] keys, bool turn)
    {
        using var arena = new ArenaWorld(LevelName.Gummy, gun: GunTemplates.Pistol);
        var said = ControlNames.Fill(text switch
        {
            "tip" => MenuOverlaysBuilder.LoadingTip,
            "turn step" => string.Join(" ", TutorialScreen.Step1),
            _ => string.Join(" ", TutorialScreen.Step2),
        }, arena.World);
        // The word boundaries make "F" match only as a word of its own, not as the first letter of
        // another.
        Assert.Matches($@"\b{phrase}\b", said);
        Assert.DoesNotContain("click", said, StringComparison.OrdinalIgnoreCase);
        arena.RunFrames(2);

        foreach (var key in keys)
        {
            // Read anew for each key, so a shot by an earlier key does not count for this one. The
            // pistol gives one shot for the whole hold of ten frames.
            var shots = arena.Gun.shotsFired;
            var yaw = Yaw(arena, () => Hold(arena, key, 10));
            arena.RunFrames(3);
            if (turn)
            {
                Assert.True(MathF.Abs(yaw) > 10f, $"{key} turns the player");
            }
            else
            {
                Assert.Equal(shots + 1, arena.Gun.shotsFired);
            }
        }
    }

    /// <summary>
    /// Gives the change of heading in degrees, positive from +Z towards +X, after two more frames
    /// so that the action has taken effect. The difference is brought back into half a turn either
    /// way: from 170 to -170 is -340, which becomes 20. An action must therefore turn the player by
    /// less than 180 degrees, or it reads as a turn to the other side.
    /// </summary>
    private static float Yaw(ArenaWorld arena, Action act)
    {
        var before = arena.Player.Transform.Forward;
        act();
        arena.RunFrames(2);
        var after = arena.Player.Transform.Forward;
        var d = (MathF.Atan2(after.X, after.Z) - MathF.Atan2(before.X, before.Z)) * 180f / MathF.PI;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>
    /// Takes one point at a time until the game is over, so it works for any health and shield; on
    /// a round already over it deals nothing. The two frames let the results come up before a test
    /// looks for their buttons.
    /// </summary>
    private static void Die(ArenaWorld arena)
    {
        while (!arena.Player.gameOver)
        {
            arena.Player.TakeDamage(1f);
        }
        arena.RunFrames(2);
    }

    /// <summary>
    /// The frame before lets a screen opened by the previous step appear, and the one after lets
    /// the click act. A name that is not there ends in a null reference, which fails the test.
    /// </summary>
    private static void Click(ArenaWorld arena, string control)
    {
        arena.RunFrames(1);
        arena.Game.Click(arena.World.Objects.Find(control)!.GetComponent<Button>()!);
        arena.RunFrames(1);
    }

    /// <summary>
    /// The key is down for exactly this many frames. Its release is noticed only in the next frame,
    /// which the caller must run; other keys held at the time stay down.
    /// </summary>
    private static void Hold(ArenaWorld arena, Key key, int frames)
    {
        arena.World.Input.Virtual.Press(key);
        arena.RunFrames(frames);
        arena.World.Input.Virtual.Release(key);
    }
}
