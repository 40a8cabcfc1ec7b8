/*
 * Pins down how a world's main-thread context treats posted work: where in the frame it runs, on
 * which thread, what happens to work posted late, and what it costs when idle. Most tests put a
 * Steps component in the world, whose log records update, routine and late update, so that posted
 * work shows up by its place between them. Work is started either inside a frame through
 * OnFirstUpdate or from a second thread through OnAnotherThread. Running a frame then drains the
 * queue, and the test compares the log.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Tests.Support;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.Timing;

/// <summary>
/// Tests in one xUnit collection run one after another, so these do not overlap with others in the
/// same collection.
/// </summary>
[Collection("World")]
public sealed class MainThreadContextTests
{
    /// <summary>Writes the frame steps it sees into a shared log, and runs <see cref="OnFirstUpdate"/> inside its first update.</summary>
    private sealed class Steps : Component
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Set this after MakeSteps, whose warm-up frames would otherwise use it up.
        /// </summary>
        public Action? OnFirstUpdate { get; set; }

        protected internal override void Start() => StartCoroutine(EveryFrame());

        protected internal override void Update()
        {
            Log.Add("update");
            // Cleared before the call, so the action runs once even if it throws or the component
            // updates again.
            var first = OnFirstUpdate;
            OnFirstUpdate = null;
            first?.Invoke();
        }

        protected internal override void LateUpdate() => Log.Add("late update");

        /// <summary>
        /// Yields before it logs, so starting the routine adds no entry; each later resumption adds
        /// one.
        /// </summary>
        private IEnumerator<object?> EveryFrame()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine");
            }
        }
    }

    /// <summary>
    /// Join returns only when the work is done, so whatever it posted or assigned is in place for
    /// the caller's next line.
    /// </summary>
    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Two frames get the component started and its routine into its loop; clearing the log then
    /// makes the next frame's entries the first ones a test sees.
    /// </summary>
    private static Steps MakeSteps(TestWorld t)
    {
        var steps = t.World.CreateObject("steps").AddComponent<Steps>();
        t.RunFrames(2);
        steps.Log.Clear();
        return steps;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_after_the_routines_in_order(float timeScale)
    {
        using var t = new TestWorld();
        var steps = MakeSteps(t);
        // With a scale of 0 game time stands still, and the same order is expected: posted work
        // does not depend on time passing.
        t.World.Clock.TimeScale = timeScale;
        var main = Environment.CurrentManagedThreadId;
        var context = t.World.MainThread;
        var ranOn = new List<(int Thread, SynchronizationContext? Context)>();

        OnAnotherThread(() =>
        {
            for (var i = 1; i <= 3; i++)
            {
                // The loop variable is shared by all three closures, which run after the loop;
                // without this copy each would log "posted 4".
                var n = i;
                context.Post(_ =>
                {
                    steps.Log.Add($"posted {n}");
                    ranOn.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current));
                }, null);
            }
        });
        // The other thread has already finished, so an empty log with three pending shows that
        // Post only queues.
        Assert.Empty(steps.Log);
        Assert.Equal(3, context.PendingCount);

        t.RunFrames(1);

        Assert.Equal(["update", "routine", "posted 1", "posted 2", "posted 3", "late update"], steps.Log);
        Assert.All(ranOn, r => Assert.Equal((main, (SynchronizationContext?)context), r));
        Assert.Equal(0, context.PendingCount);
        // The context is current only while the frame runs; outside it the test's thread no longer
        // has it.
        Assert.NotSame(context, SynchronizationContext.Current);
    }

    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_main_thread_when_another_thread_completes_it()
    {
        using var t = new TestWorld();
        var steps = MakeSteps(t);
        var main = Environment.CurrentManagedThreadId;
        var answer = new TaskCompletionSource<int>();
        var resumedOn = 0;
        async Task Wait()
        {
            var value = await answer.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            steps.Log.Add($"resumed with {value}");
        }
        Task? waiting = null;
        // Starting the wait inside an update matters: the await captures the context that is
        // current there, and that is what brings it back to the main thread.
        steps.OnFirstUpdate = () => waiting = Wait();
        // The first frame begins the wait and the second shows that frames alone do not complete
        // it.
        t.RunFrames(2);
        Assert.False(waiting!.IsCompleted);

        // Completing the task here only posts the continuation, so nothing is logged until the
        // next frame.
        OnAnotherThread(() => answer.SetResult(7));
        Assert.DoesNotContain("resumed with 7", steps.Log);
        steps.Log.Clear();
        t.RunFrames(1);

        Assert.Equal(["update", "routine", "resumed with 7", "late update"], steps.Log);
        Assert.Equal(main, resumedOn);
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void Work_posted_while_posted_work_runs_waits_for_the_next_frame_so_a_yield_loop_takes_a_frame_a_turn()
    {
        using var t = new TestWorld();
        var steps = MakeSteps(t);
        async Task Loop()
        {
            for (var i = 1; i <= 3; i++)
            {
                await Task.Yield();
                steps.Log.Add($"turn {i}");
            }
        }
        steps.OnFirstUpdate = () => _ = Loop();
        var frames = new List<string[]>();
        for (var i = 0; i < 4; i++)
        {
            t.RunFrames(1);
            // Copied into a new array, because the same list is cleared for the next frame.
            frames.Add([.. steps.Log]);
            steps.Log.Clear();
        }

        // The first yield came from the update, so its turn is this frame's; every later one is posted by a turn.
        Assert.Equal(["update", "routine", "turn 1", "late update"], frames[0]);
        Assert.Equal(["update", "routine", "turn 2", "late update"], frames[1]);
        Assert.Equal(["update", "routine", "turn 3", "late update"], frames[2]);
        // The loop ended with its third turn, so the fourth frame has nothing left to run.
        Assert.Equal(["update", "routine", "late update"], frames[3]);
    }

    [Fact]
    public void After_the_world_ends_nothing_posted_runs_and_the_drop_is_logged_once()
    {
        // Disposed by hand halfway through, because the test looks at what happens afterwards.
        var t = new TestWorld();
        var steps = MakeSteps(t);
        var ran = new List<string>();
        var answer = new TaskCompletionSource();
        async Task Wait()
        {
            await answer.Task;
            ran.Add("await resumed");
        }
        steps.OnFirstUpdate = () => _ = Wait();
        t.RunFrames(1);
        var context = t.World.MainThread;
        // Still queued when the world ends, as no frame runs between this post and Dispose.
        context.Post(_ => ran.Add("waiting at the end"), null);

        t.Dispose();
        OnAnotherThread(() =>
        {
            // The await captured the ended world's context, so its continuation is posted there
            // and goes the same way as the direct post below.
            answer.SetResult();
            context.Post(_ => ran.Add("posted after the end"), null);
        });

        Assert.Empty(ran);
        Assert.Equal(0, context.PendingCount);
        // Three callbacks never run, one queued before the end and two posted after it, yet the
        // log holds a single entry.
        var dropped = Assert.Single(t.Logs.Entries, e => e.Category == "MainThread");
        Assert.Equal(LogLevel.Warning, dropped.Level);
        Assert.StartsWith("1 continuation(s) posted to the main thread dropped", dropped.Message);
    }

    [Fact]
    public void An_async_listener_that_fails_after_an_await_fails_out_of_the_frame_while_one_that_throws_at_once_is_logged()
    {
        using var t = new TestWorld();
        var steps = MakeSteps(t);
        var click = new UiEvent();
        click.AddListener(() => throw new InvalidOperationException("at once"));
        // As an Action this lambda is async void: no task holds its failure, so the runtime posts
        // the exception to the context captured when it began.
        click.AddListener(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("after an await");
        });
        steps.OnFirstUpdate = () => click.Invoke(t.World);

        // The await resumes in this frame; its failure is posted from there, so the next frame raises it.
        t.RunFrames(1);
        // Only the listener that threw at once is logged, and its failure did not keep the second
        // listener from starting.
        Assert.Equal(["Plorvex: A UI listener failed"], t.Logs.Errors);
        var failure = Assert.Throws<InvalidOperationException>(() => t.World.RunFrame(1f / 60f));

        Assert.Equal("after an await", failure.Message);
        // Its own frames, then the frame that raised it on the main thread.
        Assert.Contains(nameof(An_async_listener_that_fails_after_an_await_fails_out_of_the_frame_while_one_that_throws_at_once_is_logged), failure.StackTrace);
        Assert.Contains("World." + nameof(World.RunFrame), failure.StackTrace);
        // The context is taken down even when the frame ends with an exception, and the frame
        // after it runs normally.
        Assert.NotSame(t.World.MainThread, SynchronizationContext.Current);
        steps.Log.Clear();
        t.RunFrames(1);
        Assert.Equal(["update", "routine", "late update"], steps.Log);
    }

    [Fact]
    public void Sending_runs_at_once_on_the_main_thread_and_is_refused_from_another()
    {
        using var t = new TestWorld();
        t.RunFrames(1);
        var context = t.World.MainThread;
        var sent = 0;

        context.Send(_ => sent++, null);
        Exception? refused = null;
        // Caught on the other thread itself, since an exception that escapes a raw thread would
        // end the test process.
        OnAnotherThread(() => refused = Record.Exception(() => context.Send(_ => sent++, null)));

        // Still 1, so the refused callback did not run.
        Assert.Equal(1, sent);
        Assert.IsType<NotSupportedException>(refused);
    }

    [Fact]
    public void A_frame_with_nothing_posted_allocates_nothing_even_after_posted_work_has_run()
    {
        using var t = new TestWorld();
        var context = t.World.MainThread;
        // One static delegate serves every post, so the test adds no closures of its own.
        SendOrPostCallback nothing = static _ => { };
        // Posts 1,200 callbacks, 40 in each of 30 frames, so the queue has been used and emptied
        // many times before anything is measured.
        for (var frame = 0; frame < 30; frame++)
        {
            for (var i = 0; i < 40; i++)
            {
                context.Post(nothing, null);
            }
            t.RunFrames(1);
        }
        t.RunFrames(10);

        Assert.Equal(0, SteadyAllocation.Least(() => t.RunFrames(120)));
    }
}
