using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Storage;

/// <summary>
/// Writes whole files crash-safely (<see cref="AtomicFile"/>) on a thread of its own, so no frame waits for the
/// disk: the caller hands the new content over and goes on. A file's contents land in the order they were handed
/// over; content handed over while an older one still waits replaces it (only the newest is worth writing).
/// Until a content is on disk, <see cref="TryGetPending"/> gives it to readers in this process, so they never see
/// an older file than what was handed over. A write that fails is logged, its content kept in memory and tried
/// again; <see cref="Stop"/> writes everything still waiting before the writer ends.
/// <para>A kill loses at most what was handed over and not yet written: the file on disk is always a whole
/// content handed over earlier, never a mix and never older than the last one written.</para>
/// <para>The thread and its waiting are the engine's background loop (<see cref="BackgroundLoop{TWork}"/>); this
/// class is what it writes.</para>
/// </summary>
public sealed class BackgroundFileWriter : IDisposable, IBackgroundWork<BackgroundFileWriter.Job>
{
    /// <summary>How long a failed write waits before its next try, unless a flush asks for one at once.</summary>
    public static readonly TimeSpan DefaultRetryInterval = TimeSpan.FromSeconds(5);

    private readonly ILogger _log;
    private readonly TimeSpan _retryInterval;
    private readonly BackgroundLoop<Job> _loop;
    // The loop's gate guards everything below; the writer holds it only to take or settle a content, never while on the disk.
    private readonly object _gate;
    // The one content on its way to the disk (one thread writes).
    private readonly Job _job = new();
    // Full paths in the order their oldest waiting content was handed over; each path at most once.
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    // The newest bytes of each file in _pending, changed only under _gate but read without it: a reader in a frame
    // must never wait for the writer's thread, which a busy machine may stop while it holds the gate.
    private readonly ConcurrentDictionary<string, byte[]> _visible = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    // The files whose newest content did not reach the disk at its last try, replaced whole under _gate and read
    // without it, so a frame can show what is not saved without waiting for the writer.
    private volatile FileWriteFailure[] _unwritten = [];
    // Files written after the writer ended that failed too: lost with the run, for NotWritten to name.
    private readonly List<string> _lost = new();
    private long _unwrittenVersion;
    private long _writes;
    private long _failures;
    private bool _finalPass;

    public BackgroundFileWriter(ILogger log, TimeSpan? retryInterval = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _retryInterval = retryInterval ?? DefaultRetryInterval;
        _loop = new BackgroundLoop<Job>("File writer", this, log, _retryInterval, "The file writer failed; files are no longer written this run");
        _gate = _loop.Gate;
        _loop.Start();
    }

    /// <summary>
    /// Raised on the writer's thread each time a content is on disk, with its full path and bytes (which must not
    /// be changed): what needs to know a write is done, not only handed over, hears it here.
    /// </summary>
    public event Action<string, byte[]>? Written;

    /// <summary>Files whose newest content is not on disk yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Contents written to disk so far.</summary>
    public long Writes => Interlocked.Read(ref _writes);

    /// <summary>Writes that failed so far (each is kept and tried again).</summary>
    public long Failures => Interlocked.Read(ref _failures);

    /// <summary>
    /// The files whose newest content failed at its last try and is still only in memory, oldest failure first;
    /// empty once each has been written. Reading it never waits for the writer and allocates nothing.
    /// </summary>
    public IReadOnlyList<FileWriteFailure> Unwritten => _unwritten;

    /// <summary>Changes each time <see cref="Unwritten"/> does, so a reader can tell cheaply whether to look again.</summary>
    public long UnwrittenVersion => Interlocked.Read(ref _unwrittenVersion);

    /// <summary>Asks for every failed write to be tried again at once rather than at its next retry.</summary>
    public void RetryNow() => _loop.RetryNow();

    /// <summary>Every file whose newest content is not on disk, failed or still waiting; after <see cref="Stop"/>, what this run lost.</summary>
    public IReadOnlyList<string> NotWritten()
    {
        lock (_gate)
        {
            var all = new List<string>(_order);
            foreach (var path in _lost)
            {
                if (!all.Contains(path))
                {
                    all.Add(path);
                }
            }
            return all;
        }
    }

    // Called holding _gate.
    private void SetUnwritten(string path, Exception? failure)
    {
        var index = Array.FindIndex(_unwritten, f => string.Equals(f.Path, path, StringComparison.Ordinal));
        if (failure is null)
        {
            if (index < 0)
            {
                return;
            }
            var rest = new List<FileWriteFailure>(_unwritten);
            rest.RemoveAt(index);
            _unwritten = rest.ToArray();
        }
        else
        {
            var entry = new FileWriteFailure(path, FileWriteFailure.ProblemOf(failure), failure.Message);
            if (index >= 0 && _unwritten[index] == entry)
            {
                return;
            }
            var next = new List<FileWriteFailure>(_unwritten);
            if (index >= 0)
            {
                next[index] = entry;
            }
            else
            {
                next.Add(entry);
            }
            _unwritten = next.ToArray();
        }
        Interlocked.Increment(ref _unwrittenVersion);
    }

    /// <summary>
    /// Hands <paramref name="bytes"/> over as the new content of <paramref name="path"/>; the writer owns the array
    /// from now on. Returns at once. Once the writer is stopping (a file written by a last shutdown step), the
    /// content is written on the calling thread after the writer's own last writes, so it still lands last.
    /// </summary>
    public void Write(string path, byte[] bytes, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        lock (_gate)
        {
            if (!_loop.IsStopping)
            {
                Hand(full, bytes, ownerOnly);
                return;
            }
        }
        _loop.Join(LateWriteWait);
        try
        {
            AtomicFile.WriteAllBytes(full, bytes, ownerOnly);
            Interlocked.Increment(ref _writes);
            lock (_gate)
            {
                // An older content the writer could not write is now out of date for readers too.
                _pending.Remove(full);
                _visible.TryRemove(full, out _);
                _order.Remove(full);
                _lost.Remove(full);
                SetUnwritten(full, null);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _failures);
            lock (_gate)
            {
                // Lost with the run: what later asks what was not written must hear of it.
                if (!_lost.Contains(full))
                {
                    _lost.Add(full);
                }
                SetUnwritten(full, ex);
            }
            _log.LogError("{Path} could not be written after the file writer ended ({Reason}); the file keeps what it had", full, LogText.Quote(ex.Message));
        }
    }

    /// <summary>How long a write made after <see cref="Stop"/> waits for the writer's own last writes.</summary>
    private static readonly TimeSpan LateWriteWait = TimeSpan.FromSeconds(30);

    // Called holding _gate.
    private void Hand(string full, byte[] bytes, bool ownerOnly)
    {
        if (_pending.TryGetValue(full, out var waiting))
        {
            waiting.Bytes = bytes;
            waiting.OwnerOnly = ownerOnly;
            waiting.Version++;
        }
        else
        {
            _pending[full] = new Pending { Bytes = bytes, OwnerOnly = ownerOnly };
            _order.Add(full);
        }
        _visible[full] = bytes;
        _loop.Wake();
    }

    /// <summary>The newest content handed over for <paramref name="path"/> that may not be on disk yet.</summary>
    public bool TryGetPending(string path, out ReadOnlyMemory<byte> bytes)
    {
        if (_visible.TryGetValue(Path.GetFullPath(path), out var newest))
        {
            bytes = newest;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>
    /// Waits until everything handed over so far is on disk, trying failed writes again at once; false when
    /// <paramref name="timeout"/> passed first (what is left stays in memory and keeps being tried).
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        _loop.RetryNow();
        // Each one just tried again and failed again: waiting longer changes nothing soon.
        return _loop.WaitUntil(() => _pending.Count == 0, timeout,
            giveUp: () => _failing.Count > 0 && _failing.Count == _pending.Count && !_loop.RetryPending);
    }

    /// <summary>
    /// Writes what is still waiting (a failed write gets one more try) and ends the writer, waiting at most
    /// <paramref name="timeout"/>; false when something could not be written, which is logged.
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        _loop.RetryNow();
        if (!_loop.Stop(timeout))
        {
            _log.LogError("The file writer did not finish within {Seconds} s; {Count} files may not have their newest content",
                timeout.TotalSeconds, PendingCount);
            return false;
        }
        return PendingCount == 0;
    }

    public void Dispose() => Stop(Timeout.InfiniteTimeSpan);

    // ---- what the loop does ----

    /// <summary>One content on its way to the disk.</summary>
    internal sealed class Job
    {
        internal string Path = string.Empty;
        internal Pending? Pending;
        internal byte[] Bytes = [];
        internal long Version;
        internal bool OwnerOnly;
        internal Exception? Failure;
    }

    Job? IBackgroundWork<Job>.Take(bool retry)
    {
        if (retry)
        {
            _failing.Clear();
        }
        if (NextDue() is not { } path)
        {
            return null;
        }
        var pending = _pending[path];
        _job.Path = path;
        _job.Pending = pending;
        _job.Bytes = pending.Bytes;
        _job.Version = pending.Version;
        _job.OwnerOnly = pending.OwnerOnly;
        _job.Failure = null;
        return _job;
    }

    bool IBackgroundWork<Job>.Do(Job job)
    {
        try
        {
            AtomicFile.WriteAllBytes(job.Path, job.Bytes, job.OwnerOnly);
        }
        catch (Exception ex)
        {
            job.Failure = ex;
            return false;
        }
        try
        {
            Written?.Invoke(job.Path, job.Bytes);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "A listener of written files failed on {Path}", job.Path);
        }
        return true;
    }

    void IBackgroundWork<Job>.Settle(Job job, bool done)
    {
        var path = job.Path;
        var pending = job.Pending!;
        job.Bytes = [];
        if (done)
        {
            Interlocked.Increment(ref _writes);
            SetUnwritten(path, null);
            if (pending.Failed)
            {
                _log.LogInformation("{Path} is written after {Count} failed tries", path, pending.Tries);
            }
            if (pending.Version == job.Version)
            {
                _pending.Remove(path);
                _visible.TryRemove(path, out _);
                _order.Remove(path);
            }
            else
            {
                // Newer content came while this one was written: it goes next, after the others waiting.
                _order.Remove(path);
                _order.Add(path);
                pending.Failed = false;
                pending.Tries = 0;
            }
            return;
        }
        Interlocked.Increment(ref _failures);
        SetUnwritten(path, job.Failure!);
        pending.Tries++;
        if (!pending.Failed)
        {
            pending.Failed = true;
            _log.LogError("{Path} could not be written ({Reason}); its newest content is kept in memory and tried again every {Seconds} s",
                path, LogText.Quote(job.Failure!.Message), _retryInterval.TotalSeconds);
        }
        // Newer content is worth a try of its own at once.
        if (pending.Version == job.Version)
        {
            _failing.Add(path);
        }
    }

    /// <summary>The last chance for what failed before: one more try each.</summary>
    bool IBackgroundWork<Job>.LastTry()
    {
        if (_finalPass || _pending.Count == 0)
        {
            return false;
        }
        _finalPass = true;
        return true;
    }

    void IBackgroundWork<Job>.Ended()
    {
        lock (_gate)
        {
            if (_loop.IsStopping)
            {
                LogLost();
            }
        }
    }

    // Called holding _gate: the oldest waiting file not marked failing since the last retry.
    private string? NextDue()
    {
        foreach (var path in _order)
        {
            if (!_failing.Contains(path))
            {
                return path;
            }
        }
        return null;
    }

    private void LogLost()
    {
        foreach (var path in _order)
        {
            _log.LogError("{Path} could not be written before the end; its newest content is lost with this run and the file keeps what it had", path);
        }
    }

    internal sealed class Pending
    {
        public required byte[] Bytes;
        public bool OwnerOnly;
        public long Version;
        public bool Failed;
        public int Tries;
    }
}
