using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Ads.Testing;

/// <summary>
/// A rewarded video double for tests of the code that uses the service: it records what was asked and answers
/// each show with a scripted result, delivered like the real service on the next frame (or when the test calls
/// <see cref="DeliverPending"/>). Every placement counts as ready once initialised, unless scripted otherwise.
/// </summary>
public sealed class ScriptedRewardedVideo : WorldSystem, IRewardedVideoService
{
    private readonly List<IRewardedVideoListener> _listeners = new();
    private readonly Queue<Action<IRewardedVideoListener>> _pending = new();
    private readonly Dictionary<string, ShowResult> _results = new(StringComparer.Ordinal);
    private readonly HashSet<string> _notReady = new(StringComparer.Ordinal);

    public List<(string GameId, bool TestMode)> Initializations { get; } = new();
    public List<string> Shown { get; } = new();
    public List<string> Loaded { get; } = new();
    public IReadOnlyList<IRewardedVideoListener> Listeners => _listeners;

    /// <summary>The result for placements without a scripted one.</summary>
    public ShowResult DefaultResult { get; set; } = ShowResult.Finished;

    public bool IsInitialized => Initializations.Count > 0;

    /// <summary>Scripts the result of every later show of <paramref name="placementId"/>.</summary>
    public void SetResult(string placementId, ShowResult result) => _results[placementId] = result;

    /// <summary>Makes a placement not ready: showing it fails.</summary>
    public void SetNotReady(string placementId) => _notReady.Add(placementId);

    /// <summary>Queues an error notification, as a service would send for a broken network.</summary>
    public void RaiseError(string message) => _pending.Enqueue(l => l.OnVideoError(message));

    public void Initialize(string gameId, bool testMode) => Initializations.Add((gameId, testMode));

    public void AddListener(IRewardedVideoListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) => IsInitialized && !_notReady.Contains(placementId);

    public void Load(string placementId)
    {
        Loaded.Add(placementId);
        _pending.Enqueue(l => l.OnVideoReady(placementId));
    }

    public void Show(string placementId)
    {
        Shown.Add(placementId);
        if (!IsReady(placementId))
        {
            _pending.Enqueue(l => l.OnVideoFinish(placementId, ShowResult.Failed));
            return;
        }
        var result = _results.GetValueOrDefault(placementId, DefaultResult);
        _pending.Enqueue(l => l.OnVideoStart(placementId));
        _pending.Enqueue(l => l.OnVideoFinish(placementId, result));
    }

    /// <summary>Delivers every queued notification to every listener, in order.</summary>
    public void DeliverPending()
    {
        while (_pending.TryDequeue(out var notify))
        {
            foreach (var listener in _listeners.ToArray())
            {
                notify(listener);
            }
        }
    }

    protected internal override void BeginFrame() => DeliverPending();
}
