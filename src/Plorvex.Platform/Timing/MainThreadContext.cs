using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Timing;

/// <summary>
/// The synchronization context of the thread that runs the world's frames: work posted to it from any thread
/// (the continuation of an <c>await</c> begun in a frame, the failure of an <c>async void</c> listener) runs on that
/// thread at one point of the frame (<see cref="Hosting.World"/> names it), in the order it was posted. Whatever
/// runs posts there is the next frame's. The world makes it current while it runs a frame or its quit notification.
/// <para>Once the world has ended nothing posted runs: waiting posts and later ones are dropped, and logged once.</para>
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Lock _gate = new();
    // Sized so a burst of continuations does not grow it; a queue that has grown stays grown, so later frames allocate nothing.
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _posted = new(16);
    private readonly ILogger _log;
    private int _mainThreadId;
    private bool _ended;
    private int _dropLogged;

    internal MainThreadContext(ILogger log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>How many posts wait for the next frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _posted.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (!_ended)
            {
                _posted.Enqueue((d, state));
                return;
            }
        }
        LogDropped(1);
    }

    /// <summary>Runs at once on the main thread; other threads must post (waiting for a frame could wait forever).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId != Volatile.Read(ref _mainThreadId))
        {
            throw new NotSupportedException("Work for the main thread is posted, not sent: a thread that blocks until the next frame deadlocks when the frame waits for it.");
        }
        d(state);
    }

    // One main thread, so a copy is this same queue.
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the calling thread's context (and that thread the main one) until the scope ends.</summary>
    internal Scope Enter()
    {
        var previous = Current;
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        SetSynchronizationContext(this);
        return new Scope(previous);
    }

    /// <summary>
    /// The frame's point for posted work: runs what was posted before this call, oldest first. A callback that
    /// throws ends the call there (the rest waits for the next one): nothing is left to catch an <c>async void</c>
    /// method's failure, so it goes up through the frame as any failure nothing handled.
    /// </summary>
    internal void RunPosted()
    {
        int count;
        lock (_gate)
        {
            count = _posted.Count;
        }
        for (var i = 0; i < count; i++)
        {
            (SendOrPostCallback Callback, object? State) next;
            lock (_gate)
            {
                if (!_posted.TryDequeue(out next))
                {
                    return;
                }
            }
            next.Callback(next.State);
        }
    }

    /// <summary>The world ended: what waits is dropped and nothing posted later runs.</summary>
    internal void End()
    {
        int dropped;
        lock (_gate)
        {
            _ended = true;
            dropped = _posted.Count;
            _posted.Clear();
        }
        if (dropped > 0)
        {
            LogDropped(dropped);
        }
    }

    private void LogDropped(int count)
    {
        if (Interlocked.Exchange(ref _dropLogged, 1) == 0)
        {
            _log.LogWarning("{Count} continuation(s) posted to the main thread dropped: the world has ended (later ones are dropped silently)", count);
        }
    }

    /// <summary>Puts back the context the thread had before <see cref="Enter"/>.</summary>
    internal readonly struct Scope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }
}
