using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Plorvex.Server.Observability;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Boards;

/// <summary>
/// Each board's top list as this instance last read it, reused for a short while: the top is the same for every
/// reader, so most reads need not ask the database for it. The reader's own entry and neighbours are never
/// cached. A change this instance commits drops the board's lists, and a list read while a change was being
/// committed is not kept (each board's version says whether one came in between).
/// </summary>
public sealed class BoardTopCache
{
    private readonly long _lifetimeTicks;
    private readonly TimeProvider _time;
    private readonly ServerMetrics _metrics;
    private readonly ConcurrentDictionary<string, Board> _boards;

    public BoardTopCache(IOptions<ServerOptions> options, TimeProvider time, ServerMetrics metrics)
    {
        _time = time;
        _metrics = metrics;
        _lifetimeTicks = (long)(Math.Max(0, options.Value.BoardTopCacheMilliseconds) / 1000.0 * time.TimestampFrequency);
        _boards = new ConcurrentDictionary<string, Board>(StringComparer.Ordinal);
        foreach (var board in BoardCatalog.Boards)
        {
            _boards[board.Id] = new Board();
        }
    }

    /// <summary>Taken before reading the database; <see cref="Store"/> keeps a list only if it is still the same.</summary>
    public long Version(string boardId) => Interlocked.Read(ref Of(boardId).Version);

    public bool TryGet(string boardId, int top, out IReadOnlyList<BoardEntry> entries)
    {
        if (_lifetimeTicks > 0 && Of(boardId).Tops.TryGetValue(top, out var kept) && _time.GetTimestamp() < kept.Until)
        {
            entries = kept.Entries;
            _metrics.BoardTop(hit: true);
            return true;
        }
        entries = [];
        _metrics.BoardTop(hit: false);
        return false;
    }

    public void Store(string boardId, int top, long version, IReadOnlyList<BoardEntry> entries)
    {
        if (_lifetimeTicks <= 0)
        {
            return;
        }
        var board = Of(boardId);
        board.Tops[top] = new Kept(entries, _time.GetTimestamp() + _lifetimeTicks);
        // A change committed while this list was being read: it may predate the change, so it goes again.
        if (Interlocked.Read(ref board.Version) != version)
        {
            board.Tops.TryRemove(top, out _);
        }
    }

    /// <summary>Called after a change to a board's scores or to a name on it has been committed.</summary>
    public void Changed(string boardId)
    {
        var board = Of(boardId);
        Interlocked.Increment(ref board.Version);
        board.Tops.Clear();
    }

    public void ChangedAll()
    {
        foreach (var id in _boards.Keys)
        {
            Changed(id);
        }
    }

    /// <summary>A board's lists; a challenge board (one a day, ids checked by the catalog) gets its own on first use.</summary>
    private Board Of(string boardId) => _boards.GetOrAdd(boardId, static _ => new Board());

    private sealed class Board
    {
        public long Version;
        public readonly ConcurrentDictionary<int, Kept> Tops = new();
    }

    private sealed record Kept(IReadOnlyList<BoardEntry> Entries, long Until);
}
