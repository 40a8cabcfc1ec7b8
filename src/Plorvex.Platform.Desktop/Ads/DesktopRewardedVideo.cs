using Microsoft.Extensions.Logging;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Desktop.Ads;

/// <summary>
/// The desktop rewarded "video": a countdown of real time over slides promoting the three worlds, which the
/// player may skip. Watched to the end = finished, skipped = skipped, not ready = failed. Placements become ready
/// a short while after loading (the preloaded ones as soon as the service is initialised) and load again after
/// each show. Add it to the world as a system: the countdown runs, and listeners are called, at the start of
/// each frame. The overlay that draws it reads <see cref="IsShowing"/>, <see cref="SecondsLeft"/> and
/// <see cref="SlideIndex"/>, and its skip control calls <see cref="Skip"/>.
/// </summary>
public sealed class DesktopRewardedVideo : WorldSystem, IRewardedVideoService
{
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly List<Placement> _placements = new();
    private readonly Queue<Notice> _notices = new();
    private readonly List<string> _preload;
    private IRewardedVideoListener[] _listeners = [];
    private bool _initializeRequested;
    private bool _initialized;
    private int _loading;
    private Placement? _showing;
    private float _elapsed;

    /// <param name="log">Where the service writes what it does.</param>
    /// <param name="preloadPlacements">Placements loaded as soon as the service is initialised.</param>
    /// <param name="videoSeconds">Real-time length of a video.</param>
    /// <param name="loadSeconds">Real time from a load request to ready.</param>
    /// <param name="slideCount">How many slides a video shows, one after another (what they show is the game's).</param>
    public DesktopRewardedVideo(ILogger log, IEnumerable<string>? preloadPlacements = null, float videoSeconds = 6f, float loadSeconds = 0.5f, int slideCount = 3)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slideCount);
        SlideCount = slideCount;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(videoSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(loadSeconds);
        _log = log;
        _preload = preloadPlacements?.ToList() ?? [];
        VideoSeconds = videoSeconds;
        LoadSeconds = loadSeconds;
    }

    public float VideoSeconds { get; }
    public int SlideCount { get; }
    public float LoadSeconds { get; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    public bool IsInitialized
    {
        get
        {
            lock (_gate)
            {
                return _initialized;
            }
        }
    }

    public bool IsShowing => _showing is not null;

    /// <summary>The placement being shown, or null.</summary>
    public string? ShowingPlacement => _showing?.Id;

    /// <summary>Real seconds until the video counts as watched; 0 when none is shown.</summary>
    public float SecondsLeft => _showing is null ? 0f : MathF.Max(0f, VideoSeconds - _elapsed);

    /// <summary>Which of the <see cref="SlideCount"/> slides is on screen, from 0.</summary>
    public int SlideIndex => _showing is null ? 0 : Math.Min(SlideCount - 1, (int)(_elapsed / VideoSeconds * SlideCount));

    public void Initialize(string gameId, bool testMode)
    {
        lock (_gate)
        {
            if (_initializeRequested)
            {
                return;
            }
            _initializeRequested = true;
            GameId = gameId;
            TestMode = testMode;
        }
        _log.LogInformation("Rewarded video initialising (game {GameId}, test mode {TestMode})", gameId, testMode);
    }

    public void AddListener(IRewardedVideoListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            if (Array.IndexOf(_listeners, listener) < 0)
            {
                _listeners = [.. _listeners, listener];
            }
        }
    }

    public void RemoveListener(IRewardedVideoListener listener)
    {
        lock (_gate)
        {
            _listeners = Array.FindAll(_listeners, l => !ReferenceEquals(l, listener));
        }
    }

    public bool IsReady(string placementId)
    {
        lock (_gate)
        {
            return _initialized && Find(placementId) is { State: PlacementState.Ready };
        }
    }

    public void Load(string placementId)
    {
        ArgumentException.ThrowIfNullOrEmpty(placementId);
        lock (_gate)
        {
            var placement = Find(placementId) ?? Add(placementId);
            if (placement.State == PlacementState.Idle && _initialized)
            {
                StartLoading(placement);
            }
            else if (placement.State == PlacementState.Idle)
            {
                placement.State = PlacementState.Requested;
            }
        }
    }

    public void Show(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        lock (_gate)
        {
            var placement = Find(placementId);
            string? refusal = null;
            if (!_initialized)
            {
                refusal = "the service is not initialised";
            }
            else if (_showing is not null)
            {
                refusal = "another video is playing";
            }
            else if (placement is not { State: PlacementState.Ready })
            {
                refusal = "no video is ready";
            }
            if (refusal is not null)
            {
                _notices.Enqueue(new Notice(NoticeKind.Error, placementId, ShowResult.Failed, $"Cannot show '{placementId}': {refusal}"));
                _notices.Enqueue(new Notice(NoticeKind.Finish, placementId, ShowResult.Failed, null));
                return;
            }
            placement!.State = PlacementState.Idle;
            _showing = placement;
            _elapsed = 0f;
            _notices.Enqueue(new Notice(NoticeKind.Start, placementId, ShowResult.Failed, null));
        }
    }

    /// <summary>The player's skip control: ends the video on screen as skipped.</summary>
    public void Skip()
    {
        lock (_gate)
        {
            if (_showing is not null)
            {
                EndShow(ShowResult.Skipped);
            }
        }
    }

    protected internal override void BeginFrame() => Advance(World.Clock.UnscaledDeltaTime);

    /// <summary>Advances loads and the countdown by real seconds, then calls the listeners with what happened.</summary>
    internal void Advance(float realSeconds)
    {
        lock (_gate)
        {
            if (_initializeRequested && !_initialized)
            {
                _initialized = true;
                foreach (var id in _preload)
                {
                    var placement = Find(id) ?? Add(id);
                    if (placement.State == PlacementState.Idle)
                    {
                        placement.State = PlacementState.Requested;
                    }
                }
                foreach (var placement in _placements)
                {
                    if (placement.State == PlacementState.Requested)
                    {
                        StartLoading(placement);
                    }
                }
            }
            if (_loading > 0)
            {
                foreach (var placement in _placements)
                {
                    if (placement.State == PlacementState.Loading && (placement.LoadLeft -= realSeconds) <= 0f)
                    {
                        placement.State = PlacementState.Ready;
                        _loading--;
                        _notices.Enqueue(new Notice(NoticeKind.Ready, placement.Id, ShowResult.Failed, null));
                    }
                }
            }
            if (_showing is not null)
            {
                _elapsed += realSeconds;
                if (_elapsed >= VideoSeconds)
                {
                    EndShow(ShowResult.Finished);
                }
            }
        }
        Deliver();
    }

    private void EndShow(ShowResult result)
    {
        var placement = _showing!;
        _showing = null;
        _elapsed = 0f;
        _notices.Enqueue(new Notice(NoticeKind.Finish, placement.Id, result, null));
        StartLoading(placement);
    }

    private void Deliver()
    {
        while (true)
        {
            Notice notice;
            IRewardedVideoListener[] listeners;
            lock (_gate)
            {
                if (!_notices.TryDequeue(out notice))
                {
                    return;
                }
                listeners = _listeners;
            }
            if (notice.Kind == NoticeKind.Error)
            {
                _log.LogWarning("{Message}", notice.Message);
            }
            else if (notice.Kind == NoticeKind.Start)
            {
                _log.LogInformation("Video {Placement} started", notice.Placement);
            }
            else if (notice.Kind == NoticeKind.Finish)
            {
                _log.LogInformation("Video {Placement} ended: {Result}", notice.Placement, notice.Result);
            }
            foreach (var listener in listeners)
            {
                try
                {
                    switch (notice.Kind)
                    {
                        case NoticeKind.Ready:
                            listener.OnVideoReady(notice.Placement);
                            break;
                        case NoticeKind.Error:
                            listener.OnVideoError(notice.Message!);
                            break;
                        case NoticeKind.Start:
                            listener.OnVideoStart(notice.Placement);
                            break;
                        default:
                            listener.OnVideoFinish(notice.Placement, notice.Result);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    // A broken listener must not keep the outcome from the others.
                    _log.LogError(ex, "A rewarded video listener failed");
                }
            }
        }
    }

    private void StartLoading(Placement placement)
    {
        placement.State = PlacementState.Loading;
        placement.LoadLeft = LoadSeconds;
        _loading++;
    }

    private Placement? Find(string id)
    {
        foreach (var placement in _placements)
        {
            if (placement.Id == id)
            {
                return placement;
            }
        }
        return null;
    }

    private Placement Add(string id)
    {
        var placement = new Placement(id);
        _placements.Add(placement);
        return placement;
    }

    private enum PlacementState : byte { Idle, Requested, Loading, Ready }

    private enum NoticeKind : byte { Ready, Error, Start, Finish }

    private readonly record struct Notice(NoticeKind Kind, string Placement, ShowResult Result, string? Message);

    private sealed class Placement(string id)
    {
        public string Id { get; } = id;
        public PlacementState State { get; set; }
        public float LoadLeft { get; set; }
    }
}
