/*
 * Lets the autoplay bot play an in-process game world and checks the report it hands back. One
 * test runs a menu behaviour and an arena behaviour together for 2400 frames, then reads rounds,
 * kills, shots, frame times and the JSON round trip from that report. Another calls the aim
 * calculation directly on hand-built transforms, with no bot at all. The last makes a component
 * throw and looks for its message among the reported errors.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Autoplay;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Tests.Arena;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class AutoplayBotTests
{
    [Theory]
    [InlineData(LevelName.Gummy, SceneIndex.Arena, true)]
    [InlineData(LevelName.Gummy, SceneIndex.Arena, false)]
    [InlineData(LevelName.Rumble, SceneIndex.RumbleArena, true)]
    public void The_bot_starts_a_round_from_the_main_menu_and_kills_through_the_controls_alone(LevelName level, int scene, bool mouseAim)
    {
        // Past the tutorial, so the first start is the round itself.
        using var game = TestWorlds.Game(beforeMenu: w =>
        {
            w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            w.Prefs.SetInt(InputPreferenceKeys.MouseAim, mouseAim ? 1 : 0);
        });
        var bot = game.World.AddSystem(new AutoplayBot(null, new MenuBotBehaviour(level), new ArenaBotBehaviour()));

        // The capture is sampled once per 60 frames and kept with |=, so one sighting is enough
        // with mouse aim, while without it every sample must be false.
        var captured = false;
        for (var second = 0; second < 40; second++)
        {
            game.RunFrames(60);
            captured |= game.World.Input.PointerCaptured;
        }

        var report = bot.Report();
        Assert.Equal(mouseAim, captured);
        Assert.Equal(scene, game.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, report.Rounds);
        Assert.True(report.Kills > 0, "it kills");
        Assert.True(report.Shots >= report.Kills, "every kill took a shot");
        Assert.Empty(report.Errors);
        Assert.Equal(60 * 40, report.Frames);
        Assert.True(report.FrameMsP50 <= report.FrameMsP95 && report.FrameMsP95 <= report.FrameMsP99);
        var parsed = AutoplayReport.FromJson(report.ToJson())!;
        Assert.Equal(report.SlowFrames, parsed.SlowFrames);
        Assert.Equal(report.NotWritten, parsed.NotWritten);
        Assert.Equal(report.Challenges, parsed.Challenges);
        // A record compares a collection member with that member's own Equals, which for lists and
        // arrays is identity, so the parsed copy borrows the first report's collections and only
        // the remaining members are compared here.
        Assert.Equal(report, parsed with { Errors = report.Errors, MenuActions = report.MenuActions, Challenges = report.Challenges, MenuVisits = report.MenuVisits, SlowFrames = report.SlowFrames, NotWritten = report.NotWritten });
    }

    [Theory]
    // facing, muzzle side offset, target → degrees still to turn (clockwise from above is positive)
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 90f)]
    [InlineData(0f, 0f, -10f, 0f, -90f)]
    [InlineData(90f, 0f, 0f, 10f, -90f)]
    [InlineData(0f, 0.5f, 0.5f, 10f, 0f)]
    public void The_aim_counts_the_muzzle_beside_the_body(float facing, float side, float x, float z, float expected)
    {
        using var game = TestWorlds.Game();
        var player = game.World.CreateObject("Player");
        // Facing 90 turns the body's +Z onto +X, so a target out on +Z is then a quarter turn
        // back: -90.
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathF.PI / 180f);
        var muzzle = game.World.CreateObject("Muzzle", player.Transform);
        // With side 0.5 the muzzle sits at x 0.5 and the target (0.5, 10) is straight ahead of it,
        // so the error is 0; measured from the body's centre it would be about 2.9 degrees.
        muzzle.Transform.LocalPosition = new Vector3(side, 1f, 1f);

        var error = ArenaBotBehaviour.AimError(player.Transform, muzzle.Transform, new Vector3(x, 0f, z));

        Assert.Equal(expected, error, 1);
    }

    [Fact]
    public void A_component_failure_is_reported_as_an_error()
    {
        using var arena = new ArenaWorld();
        var bot = arena.World.AddSystem(new AutoplayBot());
        arena.World.CreateObject("Broken").AddComponent<Throws>();
        // The exception must not escape RunFrames, or the test would end here before reading the
        // report.
        arena.RunFrames(2);
        Assert.Contains(bot.Report().Errors, e => e.Contains("bad step", StringComparison.Ordinal));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("bad step");
    }
}
