using System.Diagnostics.Metrics;

namespace Plorvex.Server.Observability;

/// <summary>
/// The server's own instruments, beside what ASP.NET Core (requests by route and status, rate-limited requests)
/// and Npgsql (the pool and its commands) publish themselves. One instance per application.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Plorvex.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _results;
    private readonly Counter<long> _boardTops;
    private long _openRounds = -1;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _results = _meter.CreateCounter<long>("plorvex.round_results", "{result}",
            "Round results taken, by outcome (accepted, repeated, or the reason of the refusal).");
        _boardTops = _meter.CreateCounter<long>("plorvex.board_top_reads", "{read}",
            "Board top lists served, by whether this instance's short-lived copy had it (cache=hit) or the database was asked (cache=miss).");
        _meter.CreateObservableGauge("plorvex.open_rounds", ObserveOpenRounds, "{round}",
            "Rounds opened and not yet given a result, as last counted by the round-expiry job.");
    }

    public void Result(string outcome) => _results.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void BoardTop(bool hit) => _boardTops.Add(1, new KeyValuePair<string, object?>("cache", hit ? "hit" : "miss"));

    /// <summary>Set by the job that counts them; nothing is published before the first count.</summary>
    public void OpenRounds(long count) => Interlocked.Exchange(ref _openRounds, count);

    private IEnumerable<Measurement<long>> ObserveOpenRounds()
    {
        var count = Interlocked.Read(ref _openRounds);
        return count < 0 ? [] : [new Measurement<long>(count)];
    }

    public void Dispose() => _meter.Dispose();
}
