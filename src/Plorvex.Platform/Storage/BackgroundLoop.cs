using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Storage;

/// <summary>
/// What a background writer does, as its loop (<see cref="BackgroundLoop{TWork}"/>) asks for it. Every call but
/// <see cref="Do"/> and <see cref="Ended"/> is made holding the loop's <see cref="BackgroundLoop{TWork}.Gate"/>.
/// </summary>
internal interface IBackgroundWork<TWork> where TWork : class
{
    /// <summary>The next piece of work due, or null; <paramref name="retry"/>: what failed may be tried again now.</summary>
    TWork? Take(bool retry);

    /// <summary>Does it, outside the gate; false when it failed and is to be tried again after the retry interval.</summary>
    bool Do(TWork work);

    /// <summary>Records how <see cref="Do"/> went.</summary>
    void Settle(TWork work, bool done);

    /// <summary>The loop is ending and nothing is due: true for one more try of what failed (then <see cref="Take"/> gets a retry).</summary>
    bool LastTry();

    /// <summary>The loop is over, having done all it could or having failed; not holding the gate.</summary>
    void Ended();
}

/// <summary>
/// The thread behind the engine's background writers, so no frame waits for a disk: it sleeps until work is
/// handed over (<see cref="Wake"/>) or failed work is due again, does the work outside its lock, and lets other
/// threads wait for what they handed over (<see cref="WaitUntil"/>) and end it (<see cref="Stop"/>). Work that
/// fails is tried again every <see cref="RetryInterval"/>, or at once when someone asks (<see cref="RetryNow"/>).
/// What the work is (whole files, a store's batches) is the owner's, through <see cref="IBackgroundWork{TWork}"/>.
/// Nothing thrown on the thread ends the game: it is logged and the writer stops writing.
/// </summary>
internal sealed class BackgroundLoop<TWork> where TWork : class
{
    private readonly IBackgroundWork<TWork> _work;
    private readonly ILogger _log;
    private readonly string _failure;
    private readonly Thread _thread;
    private bool _retryNow;
    private bool _stopping;

    /// <param name="name">The thread's name.</param>
    /// <param name="work">What the thread does.</param>
    /// <param name="log">Where a failure of the thread itself goes.</param>
    /// <param name="retryInterval">How long failed work waits before its next try.</param>
    /// <param name="failure">What the log says when the thread fails.</param>
    public BackgroundLoop(string name, IBackgroundWork<TWork> work, ILogger log, TimeSpan retryInterval, string failure)
    {
        _work = work;
        _log = log;
        _failure = failure;
        RetryInterval = retryInterval;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>Guards what the owner's threads and this one share; held for taking and settling work, never while doing it.</summary>
    public object Gate { get; } = new();

    public TimeSpan RetryInterval { get; }

    /// <summary>Read holding the gate: the loop has been told to end.</summary>
    public bool IsStopping => _stopping;

    /// <summary>Read holding the gate: a retry was asked for and the thread has not taken it up yet.</summary>
    public bool RetryPending => _retryNow;

    public void Start() => _thread.Start();

    /// <summary>Something was handed over (or settled): the thread and anyone waiting look again. Call holding the gate.</summary>
    public void Wake() => Monitor.PulseAll(Gate);

    /// <summary>What failed is tried again at once rather than after the interval.</summary>
    public void RetryNow()
    {
        lock (Gate)
        {
            _retryNow = true;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Waits until <paramref name="done"/> holds (checked holding the gate), at most <paramref name="timeout"/>,
    /// or until <paramref name="giveUp"/> says waiting longer changes nothing soon; whether it is done.
    /// </summary>
    public bool WaitUntil(Func<bool> done, TimeSpan timeout, Func<bool>? giveUp = null)
    {
        var until = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            while (!done())
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !_thread.IsAlive)
                {
                    return done();
                }
                Monitor.Wait(Gate, (int)Math.Min(left, 1000));
                if (giveUp?.Invoke() == true)
                {
                    return done();
                }
            }
            return true;
        }
    }

    /// <summary>Tells the loop to end once it has done what is due (and one last try of what failed); false when it had not ended within <paramref name="timeout"/>.</summary>
    public bool Stop(TimeSpan timeout)
    {
        lock (Gate)
        {
            _stopping = true;
            Monitor.PulseAll(Gate);
        }
        return _thread.Join(timeout);
    }

    /// <summary>Waits for the thread to end, at most <paramref name="timeout"/>.</summary>
    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    private void Run()
    {
        try
        {
            Loop();
        }
        catch (Exception ex)
        {
            // Nothing may end the game from here.
            _log.LogError(ex, "{Failure}", _failure);
        }
        finally
        {
            lock (Gate)
            {
                Monitor.PulseAll(Gate);
            }
            _work.Ended();
        }
    }

    private void Loop()
    {
        var failing = false;
        var retryAt = 0L;
        while (true)
        {
            TWork work;
            lock (Gate)
            {
                var lastTry = false;
                while (true)
                {
                    var retry = _retryNow || lastTry || (failing && Environment.TickCount64 >= retryAt);
                    if (retry)
                    {
                        _retryNow = false;
                        lastTry = false;
                        failing = false;
                    }
                    if (_work.Take(retry) is { } next)
                    {
                        work = next;
                        break;
                    }
                    if (_stopping)
                    {
                        if (_work.LastTry())
                        {
                            lastTry = true;
                            continue;
                        }
                        return;
                    }
                    var wait = failing ? Math.Max(1, retryAt - Environment.TickCount64) : Timeout.Infinite;
                    Monitor.Wait(Gate, (int)Math.Min(wait, int.MaxValue));
                }
            }

            var done = _work.Do(work);

            lock (Gate)
            {
                if (!done && !failing)
                {
                    failing = true;
                    retryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
                }
                _work.Settle(work, done);
                Monitor.PulseAll(Gate);
            }
        }
    }
}
