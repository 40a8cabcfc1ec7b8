namespace Plorvex.Platform.Ads;

/// <summary>The four notifications of the rewarded video service, always delivered on the main thread.</summary>
public interface IRewardedVideoListener
{
    void OnVideoReady(string placementId);

    void OnVideoError(string message);

    void OnVideoStart(string placementId);

    /// <summary>Once per <see cref="IRewardedVideoService.Show"/>, with how it ended.</summary>
    void OnVideoFinish(string placementId, ShowResult result);
}
