using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Writes the game service's reports to the local store on a thread of its own, so no frame waits for the disk:
/// the game hands a report over and goes on; the writer takes everything handed over since its last commit and
/// writes it, in order, in one transaction. A store that cannot take a batch (another process holds it, a disk
/// error) gets it later: the batch goes to the durable queue of kept reports, which is written first at the next
/// try. From its start the writer owns the store and that queue; it ends by writing, or keeping, all it was given.
/// </summary>
internal sealed class GameServiceWriter : IDisposable
{
    private readonly SqliteGameServiceStore _store;
    private readonly PendingReportQueue _kept;
    private readonly long _player;
    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly TimeSpan _retryInterval;
    private readonly Thread _thread;
    // Guards what both threads touch: the handed-over reports, the counters and the flags.
    private readonly object _gate = new();
    // Held by the writer while it uses the store; a reader on the main thread takes it only once the writer is idle.
    private readonly object _storeGate = new();
    private List<PendingReport> _incoming = new();
    private List<PendingReport> _spare = new();
    private long _handedOver;
    private long _settled;
    private int _keptCount;
    private bool _retryNow;
    private bool _stopping;
    private bool _unavailable;

    public GameServiceWriter(SqliteGameServiceStore store, PendingReportQueue kept, long player, GameServiceCatalog catalog, ILogger log, TimeSpan retryInterval)
    {
        _store = store;
        _kept = kept;
        _player = player;
        _catalog = catalog;
        _log = log;
        _retryInterval = retryInterval;
        _keptCount = kept.Count;
        _thread = new Thread(Run) { IsBackground = true, Name = "Game-service writer" };
        _thread.Start();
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
            ObjectDisposedException.ThrowIf(_stopping, this);
            _incoming.Add(report);
            _handedOver++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every report handed over so far is written or kept, trying a store that was busy again at once;
    /// false when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            var target = _handedOver;
            _retryNow = true;
            Monitor.PulseAll(_gate);
            while (_settled < target || (_retryNow && _keptCount > 0 && !_stopping))
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !_thread.IsAlive)
                {
                    return false;
                }
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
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
    public bool Stop(TimeSpan timeout)
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        return _thread.Join(timeout);
    }

    public void Dispose() => Stop(Timeout.InfiniteTimeSpan);

    private void Run()
    {
        try
        {
            Loop();
        }
        catch (Exception ex)
        {
            // Nothing may end the game from here; what was not written is in the kept queue or lost with the run.
            _log.LogError(ex, "The game-service writer failed; reports are no longer written this run");
        }
        finally
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
            lock (_storeGate)
            {
                _store.Dispose();
            }
        }
    }

    private void Loop()
    {
        var retryAt = 0L;
        while (true)
        {
            List<PendingReport> batch;
            bool stopping;
            lock (_gate)
            {
                while (!_stopping && !Due(retryAt))
                {
                    var wait = _keptCount > 0 ? Math.Max(1, retryAt - Environment.TickCount64) : Timeout.Infinite;
                    Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                }
                stopping = _stopping;
                batch = _incoming;
                _incoming = _spare;
                _spare = batch;
                _retryNow = false;
            }
            if (batch.Count > 0 || _keptCount > 0)
            {
                if (!WriteBatch(batch))
                {
                    retryAt = Environment.TickCount64 + (long)_retryInterval.TotalMilliseconds;
                }
            }
            lock (_gate)
            {
                _settled += batch.Count;
                batch.Clear();
                Monitor.PulseAll(_gate);
                if (stopping && _incoming.Count == 0)
                {
                    return;
                }
            }
        }
    }

    // Called holding _gate: something is handed over, or kept reports are due for another try.
    private bool Due(long retryAt) =>
        _incoming.Count > 0 || (_keptCount > 0 && (_retryNow || Environment.TickCount64 >= retryAt));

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
