/*
 * Tests the desktop rewarded video by stepping a headless world frame by frame and comparing the
 * exact list of listener calls. The constructor adds a frame marker, then the video, and the
 * recorder notes for each call whether it came inside a frame and on which thread. Most tests
 * first load both placements, then call Show and check that nothing is reported until a frame
 * runs. One test drives a scripted double through the same recorder.
 */
using Plorvex.Platform.Ads;
using Plorvex.Platform.Ads.Testing;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Desktop.Tests.Ads;

/// <summary>
/// The world, host and recorder are built anew for each test, because xUnit creates one instance of
/// the class per test. Classes in the same collection do not run in parallel with each other.
/// </summary>
[Collection("World")]
public sealed class DesktopRewardedVideoTests : IDisposable
{
    private const string Continue = "rewardedVideo";
    private const string Coins = "50CoinsVideo";

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly Recorder _recorder;
    private readonly DesktopRewardedVideo _video;
    private readonly FrameMarker _marker;

    public DesktopRewardedVideoTests()
    {
        _world = TestWorlds.Engine(_dir).World;
        _host = new HeadlessHost(_world);
        _marker = _world.AddSystem(new FrameMarker());
        // Three seconds of video and half a second of loading are the numbers that the frame
        // counts and waits below rest on.
        _video = _world.AddSystem(new DesktopRewardedVideo(new RecordingLogger(), [Continue, Coins], videoSeconds: 3f, loadSeconds: 0.5f));
        _recorder = new Recorder(_marker);
        _video.AddListener(_recorder);
    }

    public void Dispose()
    {
        // The world was built on the folder, so it goes first.
        _world.Dispose();
        _dir.Dispose();
    }

    private void InitialiseAndWaitForReady()
    {
        // Both placements must load within 120 frames, or RunUntil gives false and the test fails
        // here. The calls made while loading are then cleared, so that tests can compare whole
        // lists, but Frames keeps its entries.
        _video.Initialize("1234567", testMode: true);
        Assert.True(_host.RunUntil(() => _video.IsReady(Continue) && _video.IsReady(Coins), maxFrames: 120));
        _recorder.Calls.Clear();
    }

    /// <summary>
    /// A lazy query, evaluated again at each use, so it shows the calls recorded up to that moment.
    /// </summary>
    private IEnumerable<string> Finishes => _recorder.Calls.Where(c => c.StartsWith("finish", StringComparison.Ordinal));

    [Fact]
    public void Watched_to_the_end_finishes_once_after_the_countdown_in_real_time()
    {
        InitialiseAndWaitForReady();
        _world.Clock.TimeScale = 0f; // the results screen pauses the game; the video still plays

        _video.Show(Continue);
        Assert.Empty(_recorder.Calls);
        _host.RunFrames(1);
        Assert.Equal(["start rewardedVideo"], _recorder.Calls);
        Assert.False(_video.IsReady(Continue));

        var slides = new List<int>();
        // With the one frame above this makes 171 frames. At 60 frames a second that is 2.85 s,
        // which leaves 0.15 s of the 3 s video, inside the range asserted below.
        for (var i = 0; i < 170; i++)
        {
            _host.RunFrames(1);
            slides.Add(_video.SlideIndex);
        }
        Assert.Empty(Finishes);
        Assert.Equal(Continue, _video.ShowingPlacement);
        Assert.InRange(_video.SecondsLeft, 0.01f, 0.2f);
        // Distinct keeps the order of first appearance, so this checks that the slides come up as
        // 0, 1, 2.
        Assert.Equal([0, 1, 2], slides.Distinct());

        _host.RunFor(1f);
        Assert.Equal(["finish rewardedVideo Finished"], Finishes);
        Assert.False(_video.IsShowing);
        // This covers the calls made while loading too, since only Calls was cleared.
        Assert.All(_recorder.Frames, f => Assert.Equal((true, Environment.CurrentManagedThreadId), f));

        // It loads again for the next offer, and nothing more is reported for the first one.
        _host.RunFor(1f);
        Assert.True(_video.IsReady(Continue));
        Assert.Single(Finishes);
    }

    [Fact]
    public void Skipping_reports_skipped_once_on_the_next_frame()
    {
        InitialiseAndWaitForReady();
        _video.Show(Coins);
        _host.RunFor(1f);

        _video.Skip();
        Assert.Empty(Finishes);
        _host.RunFrames(1);
        // Four seconds outlast the two that were left of the video, so a second finish from the
        // countdown would show up here.
        _host.RunFor(4f);

        Assert.Equal(["finish 50CoinsVideo Skipped"], Finishes);
    }

    [Theory]
    [InlineData("not initialised")]
    [InlineData("placement never loaded")]
    [InlineData("while another plays")]
    [InlineData("from another thread")]
    public void Not_ready_fails_once_on_a_frame_with_an_error(string situation)
    {
        var placement = Continue;
        // "not initialised" and "from another thread" match no case: both call Show on a video
        // that was never initialised, with the placement left at Continue.
        switch (situation)
        {
            case "placement never loaded":
                InitialiseAndWaitForReady();
                placement = "shieldVideo";
                break;
            case "while another plays":
                InitialiseAndWaitForReady();
                _video.Show(Coins);
                _host.RunFrames(1);
                _recorder.Calls.Clear();
                break;
        }

        if (situation == "from another thread")
        {
            var other = new Thread(() => _video.Show(placement));
            other.Start();
            // Join makes sure Show has returned before the list is checked, so the calls that
            // follow must come from the frame and its thread.
            other.Join();
        }
        else
        {
            _video.Show(placement);
        }
        Assert.Empty(_recorder.Calls);
        _host.RunFrames(1);

        // Only the text before the first colon is compared, which leaves the reason in the error
        // message free.
        Assert.Equal([$"error Cannot show '{placement}'", $"finish {placement} Failed"], _recorder.Calls.Select(c => c.Split(':')[0]));
        Assert.All(_recorder.Frames, f => Assert.Equal((true, Environment.CurrentManagedThreadId), f));
        _host.RunFor(5f);
        // In the "while another plays" case the first video also ends within these five seconds,
        // so the filter counts finishes of the refused placement only.
        Assert.Single(Finishes, f => f.StartsWith($"finish {placement}", StringComparison.Ordinal));
    }

    [Fact]
    public void Countdown_frames_allocate_nothing()
    {
        InitialiseAndWaitForReady();
        _video.Show(Continue);
        // Two steps before measuring keep one-off work, such as compiling the method, out of the
        // count. Advance is called directly so that the host's own frame work is not measured.
        _video.Advance(0.01f);
        _video.Advance(0.01f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _video.Advance(0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 102 steps of 0.01 s are about 1.02 s, so the video was still playing during the whole
        // measurement.
        Assert.True(_video.IsShowing);
    }

    [Fact]
    public void Scripted_double_answers_with_its_script_on_the_next_frame()
    {
        var scripted = _world.AddSystem(new ScriptedRewardedVideo());
        scripted.AddListener(_recorder);
        scripted.Initialize("game", testMode: true);
        scripted.SetResult(Coins, ShowResult.Skipped);
        scripted.SetNotReady("shieldVideo");

        scripted.Show(Continue);
        scripted.Show(Coins);
        // A placement set as not ready gets a Failed finish with no start before it, while
        // Continue, which has no scripted result, ends as Finished.
        scripted.Show("shieldVideo");
        Assert.Empty(_recorder.Calls);
        _host.RunFrames(1);

        Assert.Equal(
            ["start rewardedVideo", "finish rewardedVideo Finished", "start 50CoinsVideo", "finish 50CoinsVideo Skipped", "finish shieldVideo Failed"],
            _recorder.Calls);
        Assert.Equal([("game", true)], scripted.Initializations);
    }

    /// <summary>Added first, so it brackets every other system's work in a frame.</summary>
    private sealed class FrameMarker : WorldSystem
    {
        public bool InFrame { get; private set; }
        protected override void BeginFrame() => InFrame = true;
        protected override void EndFrame() => InFrame = false;
    }

    /// <summary>
    /// Each call adds one entry to both lists.
    /// </summary>
    private sealed class Recorder(FrameMarker marker) : IRewardedVideoListener
    {
        public List<string> Calls { get; } = new();
        public List<(bool InFrame, int Thread)> Frames { get; } = new();

        private void Note(string call)
        {
            Calls.Add(call);
            Frames.Add((marker.InFrame, Environment.CurrentManagedThreadId));
        }

        public void OnVideoReady(string placementId) => Note($"ready {placementId}");
        public void OnVideoError(string message) => Note($"error {message}");
        public void OnVideoStart(string placementId) => Note($"start {placementId}");
        public void OnVideoFinish(string placementId, ShowResult result) => Note($"finish {placementId} {result}");
    }
}
