using System.Collections.Concurrent;

namespace Plorvex.Server.Load;

/// <summary>
/// Successful request times by kind and by the phase they ended in, how late paced requests left against their
/// timetable (the client's own delay, which would hide server time if it grew), and counts of what had to be retried.
/// </summary>
public sealed class Latencies
{
    private readonly ConcurrentDictionary<(string Kind, string Phase), ConcurrentQueue<double>> _times = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<double>> _lags = new();
    private long _retries;
    private long _failovers;

    public string Phase { get; set; } = "start burst";

    public long Retries => Interlocked.Read(ref _retries);

    public long Failovers => Interlocked.Read(ref _failovers);

    /// <summary>Answers of 429: behind a proxy, what the server's limits per client cost the players.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);

    private long _rateLimited;

    public void Limited() => Interlocked.Increment(ref _rateLimited);

    public void Add(string kind, double milliseconds) =>
        _times.GetOrAdd((kind, Phase), _ => new ConcurrentQueue<double>()).Enqueue(milliseconds);

    public void Lag(double milliseconds) => _lags.GetOrAdd(Phase, _ => new ConcurrentQueue<double>()).Enqueue(milliseconds);

    public IEnumerable<(string Phase, int Count, double P50, double P99, double Max)> LagSummary()
    {
        foreach (var (phase, queue) in _lags.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var sorted = queue.ToArray();
            Array.Sort(sorted);
            yield return (phase, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
        }
    }

    /// <summary>p50 and p99 of one kind in one phase; null when there were none.</summary>
    public (int Count, double P50, double P99)? Of(string kind, string phase)
    {
        if (!_times.TryGetValue((kind, phase), out var queue) || queue.IsEmpty)
        {
            return null;
        }
        var sorted = queue.ToArray();
        Array.Sort(sorted);
        return (sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99));
    }

    public void Retried(bool otherInstance)
    {
        Interlocked.Increment(ref _retries);
        if (otherInstance)
        {
            Interlocked.Increment(ref _failovers);
        }
    }

    public IEnumerable<(string Kind, string Phase, int Count, double P50, double P99, double Max)> Summary()
    {
        foreach (var ((kind, phase), queue) in _times.OrderBy(p => p.Key.Phase, StringComparer.Ordinal).ThenBy(p => p.Key.Kind, StringComparer.Ordinal))
        {
            var sorted = queue.ToArray();
            Array.Sort(sorted);
            yield return (kind, phase, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
        }
    }

    public int Count(string phase, Func<string, bool>? kind = null) =>
        _times.Where(p => p.Key.Phase == phase && (kind is null || kind(p.Key.Kind))).Sum(p => p.Value.Count);

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
