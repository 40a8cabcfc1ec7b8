/*
 * Turns the player with a virtual mouse and checks how far it turned, when the pointer is held,
 * and what the buttons and on-screen controls do meanwhile. A test lets some frames pass so that
 * the pointer can be captured, reads the facing with Yaw, moves the pointer and compares through
 * Delta. Motion reaches the player on the fixed steps and not on each frame, so AfterAStep is
 * called before an exact reading. Yaw and Delta also serve the other tests that measure a turn.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class MouseAimTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A_sweep_of_the_mouse_turns_the_player_as_far_at_any_frame_rate(int fps)
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(3);
        var pointer = new Vector2(400f, 300f);
        arena.World.Input.Virtual.PointerPosition = pointer;
        arena.RunFrames(1);
        // Uses up the jump to the starting position before the facing is read; otherwise it would
        // be counted as part of the sweep.
        AfterAStep(arena, 1f / 60f);
        var start = Yaw(arena);
        // 600 pixels to the right over one second, in as many steps as the frame rate gives.
        for (var frame = 0; frame < fps; frame++)
        {
            // The same 600 pixels are split by the frame rate: 20 a frame at 30, 5 a frame at 120.
            pointer.X += 600f / fps;
            arena.World.Input.Virtual.PointerPosition = pointer;
            arena.World.RunFrame(1f / fps);
        }
        // The aim turns the player on the round's fixed steps: the last motion turns at the next one.
        AfterAStep(arena, 1f / fps);

        // Worked out from the loaded setting, so a new default sensitivity does not break the
        // test. Delta folds angles at half a turn, so the sweep has to stay below 180°.
        var expected = 600f * MouseAimSettings.Load(arena.World).DegreesPerPixel;
        Assert.True(arena.World.Input.PointerCaptured);
        Assert.Equal(expected, Delta(start, Yaw(arena)), 1);
    }

    [Fact]
    public void Each_hold_of_the_pointer_is_logged_with_how_far_the_character_turned_even_past_a_whole_turn()
    {
        using var arena = new ArenaWorld();
        // Put there before the pointer is held: the move there is no turn.
        var pointer = new Vector2(400f, 300f);
        arena.World.Input.Virtual.PointerPosition = pointer;
        arena.RunFrames(3);
        // 450° in 50 frames: a reading of the facing at the start and the end alone would say 90°.
        var pixels = 450f / MouseAimSettings.Load(arena.World).DegreesPerPixel;
        for (var frame = 0; frame < 50; frame++)
        {
            // 9° a frame, small enough for the turn to be added up piece by piece.
            pointer.X += pixels / 50;
            arena.World.Input.Virtual.PointerPosition = pointer;
            arena.RunFrames(1);
        }
        AfterAStep(arena, 1f / 60f);
        // Pausing lets go of the pointer, and that writes the second log line with the total.
        arena.World.FindObjectOfType<MenuManager>()!.PauseGame();
        arena.RunFrames(1);

        var lines = arena.Game.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("Mouse aim", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal("Mouse aim holds the pointer", lines[0]);
        Assert.Matches(@"^Mouse aim let go of the pointer after \d+ frames in [0-9.]+ s; the character turned 450\.00° meanwhile$", lines[1]);
    }

    [Theory]
    // aim on, inverted, paused → captured, turn sign (0 none)
    [InlineData(true, false, false, true, 1)]
    [InlineData(true, true, false, true, -1)]
    [InlineData(false, false, false, false, 0)]
    [InlineData(true, false, true, false, 0)]
    public void The_pointer_is_held_only_while_the_round_runs_with_mouse_aim_on(bool on, bool invert, bool paused, bool captured, int sign)
    {
        using var arena = new ArenaWorld();
        // Both preferences are set before the first frames run, so the round starts with them.
        arena.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, on ? 1 : 0);
        arena.World.Prefs.SetInt(InputPreferenceKeys.MouseInvert, invert ? 1 : 0);
        arena.RunFrames(3);
        if (paused)
        {
            arena.World.FindObjectOfType<MenuManager>()!.PauseGame();
        }
        arena.RunFrames(2);
        var start = Yaw(arena);
        // Two moves, both to the right, with the facing read before them. Only the direction is
        // judged, so how much of the first jump counts does not matter.
        arena.World.Input.Virtual.PointerPosition = new Vector2(900f, 300f);
        arena.RunFrames(1);
        arena.World.Input.Virtual.PointerPosition = new Vector2(1100f, 300f);
        arena.RunFrames(2);

        Assert.Equal(captured, arena.World.Input.PointerCaptured);
        var turned = Delta(start, Yaw(arena));
        Assert.Equal(sign, MathF.Abs(turned) < 0.01f ? 0 : MathF.Sign(turned));
    }

    [Fact]
    public void While_captured_the_left_button_fires_and_the_on_screen_controls_take_no_click()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(3);
        // Where the II button is for a pointer player: under mouse aim it is not there to be clicked.
        var slot = arena.World.FindObjectOfType<MenuManager>()!.pauseButton!;
        var pause = slot.Transform.GetChild(0).GameObject;
        arena.World.Input.Virtual.PointerPosition = pause.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;
        arena.RunFrames(3);

        arena.World.Input.Virtual.Press(PointerButton.Left);
        arena.RunFrames(2);
        arena.World.Input.Virtual.Release(PointerButton.Left);
        arena.RunFrames(10);

        // The button was down for two frames, yet one press is one shot. The time scale and the
        // hidden pause panel show that the same press did not also reach the button under the
        // pointer.
        Assert.Equal(1, arena.Gun.shotsFired);
        Assert.Equal(1f, arena.World.Clock.TimeScale);
        Assert.False(arena.World.FindObjectOfType<MenuManager>()!.pausePanel!.ActiveSelf);
        Assert.False(pause.ActiveInHierarchy);
        Assert.Null(arena.World.Objects.Find("Fire"));
    }

    [Fact]
    public void Off_the_mouse_turns_nothing_and_the_on_screen_arrows_still_turn()
    {
        using var arena = new ArenaWorld();
        arena.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, 0);
        arena.RunFrames(3);
        // Comes before the facing is read, so whatever the click does to it is not counted as the
        // arrow's turn.
        OnScreenControlTests.ClickField(arena.World, arena.RunFrames);
        var start = Yaw(arena);
        var right = arena.World.Objects.Find("Turn Right")!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;
        arena.World.Input.Virtual.PointerPosition = right;
        arena.RunFrames(1);
        arena.World.Input.Virtual.Press(PointerButton.Left);
        arena.RunFrames(20);
        arena.World.Input.Virtual.Release(PointerButton.Left);
        arena.RunFrames(2);

        Assert.False(arena.World.Input.PointerCaptured);
        var turned = Delta(start, Yaw(arena));
        Assert.True(turned > 10f, $"the arrow turns the player clockwise, not {turned}");
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until a fixed step has taken the motion so far.</summary>
    private static void AfterAStep(ArenaWorld arena, float frameSeconds)
    {
        var clock = arena.World.Clock;
        var steps = clock.FixedStepCount;
        // At a high frame rate a frame may pass without a fixed step, so it waits for the count to
        // change. The limit ends the wait when the clock stands still, and the assertion then says
        // why.
        for (var frame = 0; frame < 600 && clock.FixedStepCount == steps; frame++)
        {
            arena.World.RunFrame(frameSeconds);
        }
        Assert.True(clock.FixedStepCount > steps, "no fixed step ran");
    }

    internal static float Yaw(ArenaWorld arena)
    {
        var forward = arena.Player.Transform.Forward;
        // Degrees clockwise from +z, between -180 and 180: facing +z gives 0, facing +x gives 90.
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    internal static float Delta(float from, float to)
    {
        // The shortest way round, clockwise positive. From 170 to -170 the difference is -340,
        // which becomes 20. A turn of more than half a circle between two readings comes out as
        // the shorter one the other way, so longer turns must be measured in pieces.
        var d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
