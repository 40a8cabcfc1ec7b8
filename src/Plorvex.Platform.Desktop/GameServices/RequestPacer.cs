using System.Diagnostics;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Spaces the requests to the game server so that a backlog goes within the server's limits per player rather
/// than into them: at most <c>burst</c> at once, then <c>perSecond</c>. It is kept under the server's own bucket
/// (burst 30, 10 a second, topped up once a second), since a bucket topped up in steps refuses a client that
/// spends at exactly its average rate. A pause the server asks for (Retry-After) holds every request until it
/// has passed, and the pace starts again from an empty bucket. Any thread.
/// </summary>
internal sealed class RequestPacer
{
    private readonly Lock _gate = new();
    private readonly double _burst;
    private readonly double _perTick;
    private readonly Func<long> _now;
    // Turns available at _at (in Stopwatch ticks), which lies ahead of now while a pause lasts.
    private double _turns;
    private long _at;

    /// <param name="burst">Requests that may go at once.</param>
    /// <param name="perSecond">Requests a second after the burst.</param>
    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks; the real one unless a test gives another.</param>
    public RequestPacer(int burst, double perSecond, Func<long>? now = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perSecond);
        _burst = burst;
        _perTick = perSecond / Stopwatch.Frequency;
        _now = now ?? Stopwatch.GetTimestamp;
        _turns = burst;
        _at = _now();
    }

    /// <summary>Takes the next turn: how long its request must wait before it goes (zero: at once).</summary>
    public TimeSpan Reserve()
    {
        lock (_gate)
        {
            var now = _now();
            if (now > _at)
            {
                _turns = Math.Min(_burst, _turns + (now - _at) * _perTick);
                _at = now;
            }
            var ticks = (double)(_at - now);
            if (_turns < 1)
            {
                ticks += (1 - _turns) / _perTick;
            }
            _turns -= 1;
            return TimeSpan.FromSeconds(ticks / Stopwatch.Frequency);
        }
    }

    /// <summary>The server asked for <paramref name="wait"/>: no turn before it has passed, one turn then.</summary>
    public void Pause(TimeSpan wait)
    {
        lock (_gate)
        {
            var until = _now() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
            _at = Math.Max(_at, until);
            _turns = Math.Min(_turns, 1);
        }
    }
}
