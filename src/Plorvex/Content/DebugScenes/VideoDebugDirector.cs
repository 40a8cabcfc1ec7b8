using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Objects;
using Plorvex.Services;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Drives the video debug scene: the coins video as soon as it is ready; when it ends, the achievements view;
/// when that closes, the leaderboards view.
/// </summary>
public sealed class VideoDebugDirector : Component
{
    private Step _step;

    private enum Step
    {
        WaitingForVideo,
        Playing,
        Achievements,
        Leaderboards,
    }

    protected override void Update()
    {
        var video = World.Services.Get<IRewardedVideoService>();
        var views = GPSAuthentication.gps?.GetComponent<GameServiceViews>();
        switch (_step)
        {
            case Step.WaitingForVideo when video is not null && AdManager.adInstance is { } ads && video.IsReady(ads.coinsVideoAd):
                ads.ShowCoinsAd();
                _step = Step.Playing;
                break;
            case Step.Playing when video is DesktopRewardedVideo { IsShowing: false }:
                GPSAuthentication.gps?.ShowAchievements();
                _step = Step.Achievements;
                break;
            case Step.Achievements when views is { IsOpen: false }:
                GPSAuthentication.gps?.ShowLeaderboard();
                _step = Step.Leaderboards;
                break;
        }
    }
}
