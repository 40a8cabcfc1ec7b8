using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// Finds the agents near each agent of a crowd: a counting sort by grid cell when the crowd fits a small grid, a
/// spatial hash otherwise. Both give the same neighbours in the same order (within a cell, the highest index
/// first). A step fills the positions, builds the index, then keeps it told of moves; each agent's neighbours are
/// found on first request in the step and kept.
/// </summary>
internal sealed class CrowdNeighbourIndex
{
    /// <summary>At most this many neighbours are returned per agent.</summary>
    public const int MaxNeighbours = 10;

    private int _count;
    private Vector2[] _positions = new Vector2[64];
    private int[] _neighbourTable = new int[64 * MaxNeighbours];
    private int[] _neighbourCount = new int[64];
    private int[] _head = new int[64];
    private int[] _next = new int[64];
    private int[] _cellX = new int[64];
    private int[] _cellZ = new int[64];
    private float _cell = 1.25f;
    // With the grid, the three cells of a row sit side by side in _sorted, so a query reads three runs with no
    // cell checks.
    private bool _grid;
    private int _gridWidth;
    private int[] _cellStart = new int[64];
    private int[] _cellOf = new int[64];
    private int[] _sorted = new int[64];
    // Positions in _sorted's order, kept current as agents move, so a query reads them in a run.
    private Vector2[] _sortedPosition = new Vector2[64];
    private int[] _rank = new int[64];

    /// <summary>Whether the last build sorted the crowd into a grid (false: the hash).</summary>
    public bool UsesGrid => _grid;

    /// <summary>Makes room for <paramref name="count"/> agents; their positions are set next.</summary>
    public void Begin(int count)
    {
        _count = count;
        if (_positions.Length < count)
        {
            _positions = new Vector2[Math.Max(count, _positions.Length * 2)];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetPosition(int index, Vector2 position) => _positions[index] = position;

    /// <summary>Indexes the positions set since <see cref="Begin"/>; reach is 2.6 times the largest radius.</summary>
    public void Build(float largestRadius)
    {
        var count = _count;
        var size = _head.Length;
        while (size < count * 4)
        {
            size *= 2;
        }
        if (size != _head.Length)
        {
            _head = new int[size];
        }
        if (_next.Length < count)
        {
            var capacity = Math.Max(count, _next.Length * 2);
            _next = new int[capacity];
            _cellX = new int[capacity];
            _cellZ = new int[capacity];
        }
        if (_neighbourCount.Length < count)
        {
            var capacity = Math.Max(count, _neighbourCount.Length * 2);
            _neighbourCount = new int[capacity];
            _neighbourTable = new int[capacity * MaxNeighbours];
        }
        Array.Fill(_neighbourCount, -1, 0, count);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            min = Vector2.Min(min, _positions[i]);
            max = Vector2.Max(max, _positions[i]);
        }
        _cell = largestRadius * 2.6f;
        _grid = BuildGrid(count, min, max);
        if (_grid)
        {
            return;
        }
        Array.Fill(_head, -1);
        var mask = _head.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var position = _positions[i];
            var x = (int)MathF.Floor(position.X / _cell);
            var z = (int)MathF.Floor(position.Y / _cell);
            _cellX[i] = x;
            _cellZ[i] = z;
            var slot = Hash(x, z) & mask;
            _next[i] = _head[slot];
            _head[slot] = i;
        }
    }

    /// <summary>An agent moved within the step; later queries measure from where it is now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Moved(int index, Vector2 position)
    {
        // Each way reads positions from one array only, so only that one is kept current.
        if (_grid)
        {
            _sortedPosition[_rank[index]] = position;
        }
        else
        {
            _positions[index] = position;
        }
    }

    /// <summary>The agents within reach of agent <paramref name="index"/> (at most <see cref="MaxNeighbours"/>), from the 3×3 cells around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<int> Neighbours(int index)
    {
        var found = _neighbourCount[index];
        if (found < 0)
        {
            found = _neighbourCount[index] = _grid ? GridNeighbours(index) : HashNeighbours(index);
        }
        return new ReadOnlySpan<int>(_neighbourTable, index * MaxNeighbours, found);
    }

    // Counting sort of the agents by grid cell, a one-cell border all round so a query never leaves the grid.
    // Within a cell agents run from the highest index down, the order the hash chains give. A crowd spread too
    // thin for a small grid falls back to the hash.
    private bool BuildGrid(int count, Vector2 min, Vector2 max)
    {
        var lowX = MathF.Floor(min.X / _cell);
        var lowZ = MathF.Floor(min.Y / _cell);
        var spanX = MathF.Floor(max.X / _cell) - lowX;
        var spanZ = MathF.Floor(max.Y / _cell) - lowZ;
        var limit = Math.Max(4096, count * 8);
        // Also keeps far-flung or broken (NaN) positions out, where cell numbers would not fit an int.
        if (!(spanX + 3f <= limit && spanZ + 3f <= limit && (spanX + 3f) * (spanZ + 3f) <= limit
            && MathF.Abs(lowX) < 1e9f && MathF.Abs(lowZ) < 1e9f))
        {
            return false;
        }
        var width = (int)spanX + 3;
        var depth = (int)spanZ + 3;
        var cells = width * depth;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        }
        if (_cellOf.Length < count)
        {
            var capacity = Math.Max(count, _cellOf.Length * 2);
            _cellOf = new int[capacity];
            _sorted = new int[capacity];
            _sortedPosition = new Vector2[capacity];
            _rank = new int[capacity];
        }
        var originX = (int)lowX - 1;
        var originZ = (int)lowZ - 1;
        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < count; i++)
        {
            var position = _positions[i];
            var x = (int)MathF.Floor(position.X / _cell) - originX;
            var z = (int)MathF.Floor(position.Y / _cell) - originZ;
            if (x < 1 || z < 1 || x >= width - 1 || z >= depth - 1)
            {
                // A position the bounds missed (NaN): the hash copes with anything.
                return false;
            }
            var cell = z * width + x;
            _cellOf[i] = cell;
            _cellStart[cell + 1]++;
        }
        for (var c = 1; c <= cells; c++)
        {
            _cellStart[c] += _cellStart[c - 1];
        }
        // Filled from the end of each cell backwards, so the highest index comes first.
        for (var i = 0; i < count; i++)
        {
            var rank = --_cellStart[_cellOf[i] + 1];
            _sorted[rank] = i;
            _rank[i] = rank;
            _sortedPosition[rank] = _positions[i];
        }
        // Each cell's end now holds its start; move them down a place.
        Array.Copy(_cellStart, 1, _cellStart, 0, cells);
        _cellStart[cells] = count;
        _gridWidth = width;
        return true;
    }

    private int GridNeighbours(int index)
    {
        var count = 0;
        var here = _sortedPosition[_rank[index]];
        var reach = _cell * _cell;
        var table = _neighbourTable.AsSpan(index * MaxNeighbours, MaxNeighbours);
        var sorted = _sorted;
        var positions = _sortedPosition;
        for (var row = _cellOf[index] - _gridWidth - 1; row <= _cellOf[index] + _gridWidth - 1; row += _gridWidth)
        {
            var end = _cellStart[row + 3];
            for (var k = _cellStart[row]; k < end; k++)
            {
                if (Vector2.DistanceSquared(here, positions[k]) >= reach)
                {
                    continue;
                }
                var j = sorted[k];
                if (j == index)
                {
                    continue;
                }
                table[count++] = j;
                if (count == MaxNeighbours)
                {
                    return count;
                }
            }
        }
        return count;
    }

    private int HashNeighbours(int index)
    {
        var count = 0;
        var mask = _head.Length - 1;
        var cx = _cellX[index];
        var cz = _cellZ[index];
        var here = _positions[index];
        var reach = _cell * _cell;
        var table = _neighbourTable.AsSpan(index * MaxNeighbours, MaxNeighbours);
        for (var dz = -1; dz <= 1 && count < MaxNeighbours; dz++)
        {
            for (var dx = -1; dx <= 1 && count < MaxNeighbours; dx++)
            {
                var x = cx + dx;
                var z = cz + dz;
                for (var j = _head[Hash(x, z) & mask]; j >= 0 && count < MaxNeighbours; j = _next[j])
                {
                    if (j == index || _cellX[j] != x || _cellZ[j] != z
                        || Vector2.DistanceSquared(here, _positions[j]) >= reach)
                    {
                        continue;
                    }
                    table[count++] = j;
                }
            }
        }
        return count;
    }

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);
}
