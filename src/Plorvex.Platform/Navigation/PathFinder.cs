/*
 * Turns a start and goal on a walkable surface into a short list of corner points. FindPath first
 * snaps both ends to walkable cells and tries a single straight leg; only when that is blocked
 * does Search run over the grid, leaving a chain of parent cells that Pull reduces to corners.
 * Search and Pull share the parent array, so Pull is valid only straight after a successful
 * Search. All working buffers belong to the instance, so one instance must not run two searches at
 * once.
 */
using System.Numerics;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// A* over a surface's cells (eight neighbours, no cutting past blocked corners), then the path is pulled tight
/// into straight legs. Its buffers are kept between searches, so a search allocates nothing once warmed up.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;

    private NavigationSurface? _surface;
    /// <summary>
    /// Cost from the start, where one straight step counts 1. An entry here or in _parent means
    /// something only while _seen holds the current stamp for that cell.
    /// </summary>
    private float[] _cost = [];
    private int[] _parent = [];
    /// <summary>
    /// A cell counts as reached in this search only if its entry equals _stamp, so raising the
    /// stamp forgets the previous search without clearing the array. _closed works the same way for
    /// cells whose cost is final.
    /// </summary>
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    /// <summary>
    /// Binary min-heap ordered by F, the cost so far plus the estimate to the goal. The same cell
    /// may be in it more than once.
    /// </summary>
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    /// <summary>Fills <paramref name="corners"/> with the turning points from <paramref name="start"/> to <paramref name="goal"/>, the goal last.</summary>
    public bool FindPath(NavigationSurface surface, Vector2 start, Vector2 goal, List<Vector2> corners)
    {
        corners.Clear();
        if (surface.IsEmpty)
        {
            corners.Add(goal);
            return true;
        }
        Prepare(surface);
        var from = surface.NearestWalkable(surface.ClampedCell(start));
        var to = surface.NearestWalkable(surface.ClampedCell(goal));
        // A negative cell means no walkable one was found near that end; the caller gets false and
        // an empty list.
        if (from < 0 || to < 0)
        {
            return false;
        }
        // An agent pushed into an obstacle's margin walks out to the nearest open cell first.
        var startInside = surface.IsWalkableCell(surface.ClampedCell(start)) && surface.TryCell(start, out _, out _);
        if (!startInside)
        {
            // The line check and the search must both begin from the point the agent steps out to,
            // so start itself is replaced, not just added as a corner.
            start = surface.CellCentre(from);
            corners.Add(start);
        }
        var goalPoint = surface.IsWalkableCell(surface.ClampedCell(goal)) && surface.TryCell(goal, out _, out _)
            ? goal
            : surface.CellCentre(to);
        if (surface.IsLineWalkable(start, goalPoint))
        {
            corners.Add(goalPoint);
            return true;
        }
        if (!Search(surface, from, to))
        {
            // The step-out corner may already be in the list, and a failed search must not leave
            // half a path behind.
            corners.Clear();
            return false;
        }
        Pull(surface, start, goalPoint, corners);
        return true;
    }

    private void Prepare(NavigationSurface surface)
    {
        // The arrays are sized by cell count and indexed by this surface's cells, so they are
        // rebuilt only when the surface changes.
        if (_surface == surface)
        {
            return;
        }
        _surface = surface;
        var n = surface.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
    }

    private bool Search(NavigationSurface surface, int from, int to)
    {
        // Stamp 0 is never used by a search, because fresh and cleared arrays hold 0. Clearing
        // before the counter can overflow keeps old stamps from matching new ones.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        var width = surface.Width;
        // Cells are numbered row by row: with a width of 10, cell 23 is x 3, z 2.
        var goalX = to % width;
        var goalZ = to / width;
        _heapCount = 0;
        _cost[from] = 0f;
        _parent[from] = -1;
        _seen[from] = _stamp;
        Push(Heuristic(from % width, from / width, goalX, goalZ), from);
        while (_heapCount > 0)
        {
            var current = Pop();
            // A cell is pushed again when a cheaper way to it turns up, instead of moving its old
            // entry. The cheapest entry comes out first, and the later ones are dropped here.
            if (_closed[current] == _stamp)
            {
                continue;
            }
            _closed[current] = _stamp;
            if (current == to)
            {
                return true;
            }
            var cx = current % width;
            var cz = current / width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }
                    var nx = cx + dx;
                    var nz = cz + dz;
                    // Neighbours of a border cell can lie off the grid, so this check must reject
                    // them before next is computed and used as an index.
                    if (!surface.IsWalkable(nx, nz))
                    {
                        continue;
                    }
                    if (dx != 0 && dz != 0 && (!surface.IsWalkable(cx + dx, cz) || !surface.IsWalkable(cx, cz + dz)))
                    {
                        continue;
                    }
                    var next = nz * width + nx;
                    if (_closed[next] == _stamp)
                    {
                        continue;
                    }
                    var cost = _cost[current] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    if (_seen[next] == _stamp && cost >= _cost[next])
                    {
                        continue;
                    }
                    _seen[next] = _stamp;
                    _cost[next] = cost;
                    _parent[next] = current;
                    Push(cost + Heuristic(nx, nz, goalX, goalZ), next);
                }
            }
        }
        return false;
    }

    // Keeps only the cells where a straight leg from the last corner can no longer reach the next cell.
    private void Pull(NavigationSurface surface, Vector2 start, Vector2 goal, List<Vector2> corners)
    {
        _cells.Clear();
        // The start cell's parent is -1, which ends the walk. The cells come out goal first, hence
        // the reversal.
        for (var cell = _parent[surface.NearestWalkable(surface.ClampedCell(goal))]; cell >= 0; cell = _parent[cell])
        {
            _cells.Add(cell);
        }
        _cells.Reverse();
        var anchor = start;
        // Cell 0 is the one the anchor starts in, so checking begins at the next. When cell i is
        // out of sight, the centre of cell i - 1 becomes a corner and the new anchor.
        for (var i = 1; i < _cells.Count; i++)
        {
            var next = surface.CellCentre(_cells[i]);
            if (!surface.IsLineWalkable(anchor, next))
            {
                anchor = surface.CellCentre(_cells[i - 1]);
                corners.Add(anchor);
            }
        }
        // The goal may lie off its cell's centre, so seeing the last cell does not prove the goal
        // itself is in reach.
        if (!surface.IsLineWalkable(anchor, goal) && _cells.Count > 0)
        {
            corners.Add(surface.CellCentre(_cells[^1]));
        }
        corners.Add(goal);
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        // Cheapest cost on an open grid: diagonal steps cover the shorter axis and straight ones
        // the rest. For offsets 5 and 2 that is 5 + 0.414 * 2, about 5.83. It never exceeds the
        // real step cost, which is what lets Search treat a closed cell as final.
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heap[parent].F <= f)
            {
                break;
            }
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        // Must not be called on an empty heap. The last entry fills the gap at the root and sinks,
        // swapping with the smaller child, until no child is smaller.
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F)
            {
                child++;
            }
            if (_heap[child].F >= last.F)
            {
                break;
            }
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
        return top;
    }
}
