using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Writes the game service's reports to the local store on a thread of its own, so no frame waits for the disk:
/// the game hands a report over and goes on; the writer takes everything handed over since its last commit and
/// writes it, in order, in one transaction. A store that cannot take a batch (another process holds it, a disk
/// error) gets it later: the batch goes to the durable queue of kept reports, which is written first at the next
/// try. From its start the writer owns the store and that queue; it ends by writing, or keeping, all it was given.
/// Its thread is the engine's background loop (<see cref="BackgroundLoop{TWork}"/>), as for the player's files.
/// </summary>
internal sealed class GameServiceWriter : IDisposable, IBackgroundWork<List<PendingReport>>
{
    private readonly SqliteGameServiceStore _store;
    private readonly PendingReportQueue _kept;
    private readonly long _player;
    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly BackgroundLoop<List<PendingReport>> _loop;
    // The loop's gate guards what both threads touch: the handed-over reports, the counters and the flags.
    private readonly object _gate;
    // Held by the writer while it uses the store; a reader on the main thread takes it only once the writer is idle.
    private readonly object _storeGate = new();
    private List<PendingReport> _incoming = new();
    private List<PendingReport> _spare = new();
    private long _handedOver;
    private long _settled;
    private int _keptCount;
    private bool _lastTried;
    private bool _unavailable;

    public GameServiceWriter(SqliteGameServiceStore store, PendingReportQueue kept, long player, GameServiceCatalog catalog, ILogger log, TimeSpan retryInterval)
    {
        _store = store;
        _kept = kept;
        _player = player;
        _catalog = catalog;
        _log = log;
        _keptCount = kept.Count;
        _loop = new BackgroundLoop<List<PendingReport>>("Game-service writer", this, log, retryInterval,
            "The game-service writer failed; reports are no longer written this run");
        _gate = _loop.Gate;
        if (_keptCount > 0)
        {
            // Reports an earlier try could not write go first, without waiting for the next one handed over.
            _loop.RetryNow();
        }
        _loop.Start();
    }

    /// <summary>Reports in the durable queue, waiting for the store to take them.</summary>
    public int Kept => Volatile.Read(ref _keptCount);

    /// <summary>Reports handed over and neither written nor kept yet.</summary>
    public long Unsettled
    {
        get
        {
            lock (_gate)
            {
                return _handedOver - _settled;
            }
        }
    }

    /// <summary>Hands one report over; it is written after every report handed over before it.</summary>
    public void Write(PendingReport report)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_loop.IsStopping, this);
            _incoming.Add(report);
            _handedOver++;
            _loop.Wake();
        }
    }

    /// <summary>
    /// Waits until every report handed over so far is written or kept, trying a store that was busy again at once;
    /// false when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long target;
        lock (_gate)
        {
            target = _handedOver;
        }
        _loop.RetryNow();
        return _loop.WaitUntil(() => _settled >= target && !(_loop.RetryPending && _keptCount > 0 && !_loop.IsStopping), timeout);
    }

    /// <summary>Reads from the store on the calling thread, after a <see cref="Flush"/>: it waits while a batch is written.</summary>
    public T Read<T>(Func<SqliteGameServiceStore, T> read)
    {
        lock (_storeGate)
        {
            return read(_store);
        }
    }

    /// <summary>
    /// Writes or keeps what is left and ends the writer, waiting at most <paramref name="timeout"/>; false when it
    /// had not finished by then (its reports are then neither written nor kept, and the store stays open).
    /// </summary>
    public bool Stop(TimeSpan timeout) => _loop.Stop(timeout);

    public void Dispose() => Stop(Timeout.InfiniteTimeSpan);

    // ---- what the loop does ----

    /// <summary>Everything handed over since the last batch, or nothing but the kept reports when they are due again.</summary>
    List<PendingReport>? IBackgroundWork<List<PendingReport>>.Take(bool retry)
    {
        if (_incoming.Count == 0 && !(retry && _keptCount > 0))
        {
            return null;
        }
        var batch = _incoming;
        _incoming = _spare;
        _spare = batch;
        return batch;
    }

    bool IBackgroundWork<List<PendingReport>>.Do(List<PendingReport> batch) => WriteBatch(batch);

    void IBackgroundWork<List<PendingReport>>.Settle(List<PendingReport> batch, bool done)
    {
        _settled += batch.Count;
        batch.Clear();
    }

    /// <summary>At the end the kept reports get one more try.</summary>
    bool IBackgroundWork<List<PendingReport>>.LastTry()
    {
        if (_lastTried || _keptCount == 0)
        {
            return false;
        }
        _lastTried = true;
        return true;
    }

    void IBackgroundWork<List<PendingReport>>.Ended()
    {
        lock (_storeGate)
        {
            _store.Dispose();
        }
    }

    /// <summary>The kept reports, then <paramref name="batch"/>, in one transaction; when that fails the batch joins the kept ones.</summary>
    private bool WriteBatch(List<PendingReport> batch)
    {
        List<PendingReport> all;
        if (_kept.Count == 0)
        {
            all = batch;
        }
        else
        {
            all = new List<PendingReport>(_kept.Count + batch.Count);
            for (var i = 0; i < _kept.Count; i++)
            {
                all.Add(_kept[i]);
            }
            all.AddRange(batch);
        }
        try
        {
            lock (_storeGate)
            {
                _store.Write(_player, all, _catalog);
            }
        }
        catch (SqliteException ex)
        {
            if (!_unavailable)
            {
                _unavailable = true;
                if (SqliteGameServiceStore.IsBusy(ex))
                {
                    _log.LogWarning("The game-service store is in use by another process; {Count} reports are kept and tried again", all.Count);
                }
                else
                {
                    _log.LogError("The game-service store failed ({Reason}); {Count} reports are kept and tried again", LogText.Quote(ex.Message), all.Count);
                }
            }
            if (batch.Count > 0)
            {
                _kept.KeepAll(batch);
                Volatile.Write(ref _keptCount, _kept.Count);
            }
            return false;
        }
        if (_unavailable)
        {
            _unavailable = false;
            _log.LogInformation("The game-service store takes reports again; {Count} kept reports are written", _kept.Count);
        }
        if (_kept.Count > 0)
        {
            _kept.Clear();
            _kept.Save();
            Volatile.Write(ref _keptCount, 0);
        }
        return true;
    }
}
