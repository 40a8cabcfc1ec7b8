/*
 * Checks the overlay against a playing desktop video, from the ad request to the coins in the save
 * file. The tests start the video through AdManager and step the host frame by frame, so overlay,
 * video service and reward move on together. Watching to the end pays 50 coins, while skipping
 * reports one Skipped result and pays nothing. Two more tests cover a world without the desktop
 * service and a main menu that loads twice.
 */
using Plorvex.Content;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.Services;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

/// <summary>The overlay over the desktop video service, driven by the keyboard and the skip control.</summary>
[Collection("World")]
public sealed class RewardedVideoOverlayTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Needs a world made with realVideo: true, because the service is cast to the desktop type. It
    /// waits for the coins placement to be ready, checks that the overlay is still hidden, and
    /// returns two frames after the request.
    /// </summary>
    private static (DesktopRewardedVideo Video, RewardedVideoOverlay Overlay) StartCoinsVideo(TestWorld run)
    {
        var video = (DesktopRewardedVideo)run.World.Services.Get<IRewardedVideoService>()!;
        var overlay = AdManager.adInstance!.GetComponent<RewardedVideoOverlay>()!;
        Assert.True(run.Host.RunUntil(() => video.IsReady(AdManager.CoinsVideoPlacement), 120));
        Assert.False(overlay.IsVisible);
        AdManager.adInstance.ShowCoinsAd();
        run.Host.RunFrames(2);
        return (video, overlay);
    }

    /// <summary>
    /// Press and release get a frame each, so one frame runs with the key down and the next sees it
    /// up.
    /// </summary>
    private static void Tap(TestWorld run, Key key)
    {
        run.World.Input.Virtual.Press(key);
        run.Host.RunFrames(1);
        run.World.Input.Virtual.Release(key);
        run.Host.RunFrames(1);
    }

    [Fact]
    public void The_overlay_promotes_the_three_worlds_with_a_countdown_until_the_video_is_watched()
    {
        using var run = TestWorlds.Game(folder: _folder, realVideo: true);
        var (video, overlay) = StartCoinsVideo(run);
        var seen = new List<(string Title, string Seconds)>();
        var watched = 0;
        AdManager.CoinsVideoWatched += () => watched++;

        while (video.IsShowing)
        {
            Assert.True(overlay.IsVisible);
            Assert.True(overlay.skip!.IsSelected);
            var shown = (overlay.title!.Text, overlay.countdown!.Text);
            // The loop looks at each frame, but a pair is stored only when title or seconds
            // change, so a second drawn over many frames adds one entry.
            if (seen.Count == 0 || seen[^1] != shown)
            {
                seen.Add(shown);
            }
            run.Host.RunFrames(1);
        }
        run.Host.RunFrames(1);

        Assert.Equal(["Chocolate World", "Marshmallow World", "Gummy World"], seen.Select(s => s.Title).Distinct());
        // Distinct yields values in the order first seen, so this checks the order of the
        // countdown too, and that 0 is not shown while the video plays.
        Assert.Equal(["6", "5", "4", "3", "2", "1"], seen.Select(s => s.Seconds).Distinct());
        Assert.False(overlay.IsVisible);
        Assert.Equal(1, watched);
        Assert.Equal(50, run.ReadFile().totalCurrentCoins);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Click")]
    public void Skipping_ends_the_video_as_skipped_and_earns_nothing(string how)
    {
        using var run = TestWorlds.Game(folder: _folder, realVideo: true);
        var (video, overlay) = StartCoinsVideo(run);
        var results = new List<ShowResult>();
        var listener = new ResultRecorder(results);
        video.AddListener(listener);
        // The countdown starts at 6, so 1.5 seconds in the video is still playing when the skip
        // arrives.
        run.Host.RunFor(1.5f);

        switch (how)
        {
            case "Escape":
                Tap(run, Key.Escape);
                break;
            case "Enter":
                Tap(run, Key.Enter);
                break;
            default:
                overlay.skip!.Click();
                run.Host.RunFrames(2);
                break;
        }

        Assert.Equal([ShowResult.Skipped], results);
        Assert.False(video.IsShowing);
        Assert.False(overlay.IsVisible);
        // 1.5 and 6 seconds together outlast the countdown of 6, so a video still running behind
        // the hidden overlay would have added a second result by now.
        run.Host.RunFor(6f);
        Assert.Equal([ShowResult.Skipped], results);
        Assert.Equal(0, run.ReadFile().totalCurrentCoins);
    }

    [Fact]
    public void With_another_video_service_the_overlay_never_shows()
    {
        using var run = TestWorlds.Game(folder: _folder);
        var overlay = AdManager.adInstance!.GetComponent<RewardedVideoOverlay>()!;

        // This world is made without realVideo, and the shield reward still arrives within three
        // frames with no overlay on screen.
        AdManager.adInstance.ShowShieldAd();
        run.Host.RunFrames(3);

        Assert.False(overlay.IsVisible);
        Assert.Equal(1, run.Hub.saveGame.shieldRoundsLeft);
    }

    [Fact]
    public void A_second_main_menu_load_leaves_one_overlay()
    {
        using var run = TestWorlds.Game(folder: _folder, realVideo: true);
        run.ReloadMainMenu();

        Assert.Single(run.All<RewardedVideoOverlay>());
        // Canvases are counted as well, since a leftover canvas without its overlay component
        // would pass the check above.
        var canvases = run.World.Ui.Canvases.Count(c => c.GameObject.Name == "Video Canvas");
        Assert.Equal(1, canvases);
    }

    /// <summary>
    /// Writes finish results into the list the test passed in, so the test can compare that list at
    /// any point while frames run.
    /// </summary>
    private sealed class ResultRecorder(List<ShowResult> results) : IRewardedVideoListener
    {
        public void OnVideoReady(string placementId)
        {
        }

        public void OnVideoError(string message)
        {
        }

        public void OnVideoStart(string placementId)
        {
        }

        public void OnVideoFinish(string placementId, ShowResult result) => results.Add(result);
    }
}
