/*
 * Checks when a round pauses by itself: on losing the focus, on being minimised or hidden, and on
 * losing the gamepad in use. Each test enters a round, changes the headless window or the virtual
 * pad, runs frames so that the change is noticed, and then reads the pause panel, and in some
 * tests the time scale and round timer too. The pause answers to the moment of going away and not
 * to being away, so a round resumed in the background plays on.
 */
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class RoundAutoPauseTests
{
    public static TheoryData<string, bool> Backgrounds => new()
    {
        { "focus", true },
        { "minimised", true },
        { "focus", false },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void A_round_pauses_when_the_window_goes_to_the_background_while_the_setting_is_on_and_never_resumes_by_itself(string how, bool settingOn)
    {
        using var round = new RoundWorld();
        // Set before the round is entered, so the round runs under the chosen setting from its
        // first frame.
        DesktopSettings.Of(round.World)!.SetPauseOnFocusLoss(settingOn);
        round.Enter();
        var window = ((HeadlessBackend)round.World.Backend).Window;
        round.RunFrames(30);
        var clock = round.Score.timer;

        if (how == "focus")
        {
            window.IsFocused = false;
        }
        else
        {
            window.IsMinimized = true;
        }
        round.RunFrames(30);

        Assert.Equal(settingOn, round.Menu.pausePanel!.ActiveSelf);
        Assert.Equal(settingOn ? 0f : 1f, round.World.Clock.TimeScale);
        // Undoes whichever change the row made. The panel must then stay as it was: coming back
        // neither closes a pause nor opens one.
        window.IsFocused = true;
        window.IsMinimized = false;
        round.RunFrames(60);
        Assert.Equal(settingOn, round.Menu.pausePanel.ActiveSelf);
        // About 90 frames have run since the clock was read, 1.5 seconds at 60 frames a second,
        // yet the timer may have moved by two frames at most.
        if (settingOn)
        {
            // The round clock stood still from the frame it went away.
            Assert.InRange(round.Score.timer - clock, 0f, 2f / 60f);
        }
    }

    [Fact]
    public void Resuming_while_still_in_the_background_plays_on_until_the_next_time_it_goes_away()
    {
        using var round = new RoundWorld();
        round.Enter();
        var window = ((HeadlessBackend)round.World.Backend).Window;
        window.IsFocused = false;
        round.RunFrames(2);
        // Resumed without giving the focus back; the 30 frames that follow would show a pause that
        // keeps returning while the window is unfocused.
        round.Menu.ResumeGame();
        round.RunFrames(30);
        Assert.False(round.Menu.pausePanel!.ActiveSelf);

        window.IsFocused = true;
        round.RunFrames(2);
        window.IsFocused = false;
        round.RunFrames(2);
        Assert.True(round.Menu.pausePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("minimised")]
    [InlineData("hidden")]
    [InlineData("minimised and back before a frame saw it")]
    public void A_window_without_the_focus_that_is_minimised_or_hidden_pauses_the_round_played_on_in_the_background(string how)
    {
        using var round = new RoundWorld();
        round.Enter();
        var window = ((HeadlessBackend)round.World.Backend).Window;
        window.IsFocused = false;
        round.RunFrames(2);
        // Resumed with keys sent to the window while another has the focus: the round goes on unfocused.
        round.Menu.ResumeGame();
        round.RunFrames(30);
        Assert.False(round.Menu.pausePanel!.ActiveSelf);
        var clock = round.Score.timer;

        if (how == "minimised")
        {
            window.IsMinimized = true;
        }
        else if (how == "hidden")
        {
            window.IsHidden = true;
        }
        else
        {
            // Neither minimised nor hidden is set here: the flag alone tells the round that the
            // window was away between two frames.
            window.WasAwayUnseen = true;
        }
        round.RunFrames(1);
        window.WasAwayUnseen = false;
        round.RunFrames(1);
        // Taken once the pause has had its two frames, so the check at the end measures just the
        // 30 frames after the window is back.
        clock = round.Score.timer;
        window.IsMinimized = false;
        window.IsHidden = false;
        round.RunFrames(30);

        Assert.True(round.Menu.pausePanel.ActiveSelf, "the round went on behind a minimised window");
        Assert.Equal(0f, round.World.Clock.TimeScale);
        Assert.InRange(round.Score.timer - clock, 0f, 2f / 60f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Pulling_out_the_gamepad_in_use_pauses_the_round(bool padUsed, bool pauses)
    {
        using var round = new RoundWorld();
        round.Enter();
        var pad = round.World.Input.Virtual;
        pad.GamepadConnected = true;
        round.RunFrames(2);
        // Connecting the pad does not make it the one in use; a press does. It is released again
        // before the unplugging, so no button is held when the pad goes.
        if (padUsed)
        {
            pad.Press(GamepadButton.RightTrigger);
            round.RunFrames(2);
            pad.Release(GamepadButton.RightTrigger);
            round.RunFrames(2);
        }

        pad.GamepadConnected = false;
        round.RunFrames(2);

        Assert.Equal(pauses, round.Menu.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void Going_to_the_background_on_the_results_screen_opens_no_pause_over_it()
    {
        using var round = new RoundWorld();
        round.Enter();
        // Ends the round first, so the results are already up when the focus is lost.
        round.Kill();
        ((HeadlessBackend)round.World.Backend).Window.IsFocused = false;
        round.RunFrames(5);
        Assert.False(round.Menu.pausePanel!.ActiveSelf);
        Assert.True(round.Menu.gameOverPanel!.ActiveSelf);
    }
}
