namespace Plorvex.Platform.Ads;

/// <summary>
/// Rewarded videos by placement. Every request is answered through the listeners on the main thread, from a
/// frame; nothing is called back from inside a request.
/// </summary>
public interface IRewardedVideoService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service once; later calls do nothing.</summary>
    void Initialize(string gameId, bool testMode);

    void AddListener(IRewardedVideoListener listener);

    void RemoveListener(IRewardedVideoListener listener);

    bool IsReady(string placementId);

    /// <summary>Prepares a video for the placement; <see cref="IRewardedVideoListener.OnVideoReady"/> says when.</summary>
    void Load(string placementId);

    /// <summary>Shows the placement's video; a placement that is not ready finishes as <see cref="ShowResult.Failed"/>.</summary>
    void Show(string placementId);
}
