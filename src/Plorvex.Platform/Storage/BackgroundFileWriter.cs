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
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    /// <summary>How long a failed write waits before its next try, unless a flush asks for one at once.</summary>
    public static readonly TimeSpan DefaultRetryInterval = TimeSpan.FromSeconds(5);

    private readonly ILogger _log;
    private readonly TimeSpan _retryInterval;
    private readonly Thread _thread;
    // Guards everything below; the writer holds it only to take or settle a content, never while on the disk.
    private readonly object _gate = new();
    // Full paths in the order their oldest waiting content was handed over; each path at most once.
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    // The newest bytes of each file in _pending, changed only under _gate but read without it: a reader in a frame
    // must never wait for the writer's thread, which a busy machine may stop while it holds the gate.
    private readonly ConcurrentDictionary<string, byte[]> _visible = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private long _writes;
    private long _failures;
    private bool _retryNow;
    private bool _stopping;

    public BackgroundFileWriter(ILogger log, TimeSpan? retryInterval = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _retryInterval = retryInterval ?? DefaultRetryInterval;
        _thread = new Thread(Run) { IsBackground = true, Name = "File writer" };
        _thread.Start();
    }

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
            if (!_stopping)
            {
                Hand(full, bytes, ownerOnly);
                return;
            }
        }
        _thread.Join(LateWriteWait);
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
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _failures);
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
        Monitor.PulseAll(_gate);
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
        var until = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            _retryNow = true;
            Monitor.PulseAll(_gate);
            while (_pending.Count > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !_thread.IsAlive)
                {
                    return _pending.Count == 0;
                }
                Monitor.Wait(_gate, (int)Math.Min(left, 1000));
                if (_failing.Count > 0 && _failing.Count == _pending.Count && !_retryNow)
                {
                    // Each one was just tried again and failed again: waiting longer changes nothing soon.
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Writes what is still waiting (a failed write gets one more try) and ends the writer, waiting at most
    /// <paramref name="timeout"/>; false when something could not be written, which is logged.
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        lock (_gate)
        {
            _stopping = true;
            _retryNow = true;
            Monitor.PulseAll(_gate);
        }
        if (!_thread.Join(timeout))
        {
            _log.LogError("The file writer did not finish within {Seconds} s; {Count} files may not have their newest content",
                timeout.TotalSeconds, PendingCount);
            return false;
        }
        return PendingCount == 0;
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
            // Nothing may end the game from here; what is still waiting stays readable in memory.
            _log.LogError(ex, "The file writer failed; files are no longer written this run");
        }
        finally
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Loop()
    {
        var retryAt = long.MaxValue;
        var finalPass = false;
        while (true)
        {
            string path;
            Pending pending;
            byte[] bytes;
            long version;
            bool ownerOnly;
            lock (_gate)
            {
                while (true)
                {
                    if (_retryNow)
                    {
                        _retryNow = false;
                        retryAt = Environment.TickCount64;
                        _failing.Clear();
                    }
                    if (NextDue() is not null)
                    {
                        break;
                    }
                    if (_stopping)
                    {
                        if (finalPass || _pending.Count == 0)
                        {
                            LogLost();
                            return;
                        }
                        // The last chance for what failed before: one more try each.
                        finalPass = true;
                        _failing.Clear();
                        continue;
                    }
                    if (_failing.Count > 0 && Environment.TickCount64 >= retryAt)
                    {
                        _failing.Clear();
                        continue;
                    }
                    var wait = _failing.Count > 0 ? Math.Max(1, retryAt - Environment.TickCount64) : Timeout.Infinite;
                    Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                }
                path = NextDue()!;
                pending = _pending[path];
                bytes = pending.Bytes;
                version = pending.Version;
                ownerOnly = pending.OwnerOnly;
            }

            Exception? failure = null;
            try
            {
                AtomicFile.WriteAllBytes(path, bytes, ownerOnly);
            }
            catch (Exception ex)
            {
                failure = ex;
            }

            lock (_gate)
            {
                if (failure is null)
                {
                    Interlocked.Increment(ref _writes);
                    if (pending.Failed)
                    {
                        _log.LogInformation("{Path} is written after {Count} failed tries", path, pending.Tries);
                    }
                    if (pending.Version == version)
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
                }
                else
                {
                    Interlocked.Increment(ref _failures);
                    pending.Tries++;
                    if (!pending.Failed)
                    {
                        pending.Failed = true;
                        _log.LogError("{Path} could not be written ({Reason}); its newest content is kept in memory and tried again every {Seconds} s",
                            path, LogText.Quote(failure.Message), _retryInterval.TotalSeconds);
                    }
                    _failing.Add(path);
                    if (_failing.Count == 1)
                    {
                        retryAt = Environment.TickCount64 + (long)_retryInterval.TotalMilliseconds;
                    }
                    if (pending.Version != version)
                    {
                        // Newer content is worth a try of its own at once.
                        _failing.Remove(path);
                    }
                }
                Monitor.PulseAll(_gate);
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

    private sealed class Pending
    {
        public required byte[] Bytes;
        public bool OwnerOnly;
        public long Version;
        public bool Failed;
        public int Tries;
    }
}
