/*
 * Rasterises ground rectangles and obstacle boxes into one array of walkable flags, then answers
 * point, nearest-cell and straight-line queries against it. Both public bakes end in the private
 * one, which sizes the grid from the grounds, opens the cells under them and then closes the cells
 * under obstacles. Queries map world X and Z to cells through the origin and cell size the bake
 * settled on, not those asked for. Code that works with cell indices gets one from a point first,
 * and most of it needs a grid that is not empty.
 */
using System.Numerics;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// The walkable ground of a scene as a grid of cells in the XZ plane: a cell is walkable when it lies on a ground
/// area and no obstacle (grown by the agent radius) covers it. Immutable once baked, so it can be made on a worker.
/// </summary>
public sealed class NavigationSurface
{
    /// <summary>
    /// Stored row by row: cell (x, z) is at z * Width + x, so with Width 10 cell (3, 2) is index
    /// 23.
    /// </summary>
    private readonly bool[] _walkable;

    private NavigationSurface(Vector2 origin, float cellSize, int width, int depth, float height, bool[] walkable)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Height = height;
        _walkable = walkable;
    }

    /// <summary>World X and Z of the grid's lower corner.</summary>
    public Vector2 Origin { get; }
    /// <summary>
    /// Can be larger than the size in the settings, because the bake grows it until the grid fits
    /// MaxCells.
    /// </summary>
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    /// <summary>The ground height (the highest ground area's, if several).</summary>
    public float Height { get; }
    public int CellCount => Width * Depth;

    /// <summary>Bakes on the calling thread.</summary>
    public static NavigationSurface Bake(NavigationGeometry geometry, NavigationBakeSettings? settings = null) =>
        Bake(geometry, settings ?? new NavigationBakeSettings(), null);

    /// <summary>Bakes on a worker thread. The geometry must not change until the bake is done.</summary>
    public static NavigationBakeOperation BakeAsync(NavigationGeometry geometry, NavigationBakeSettings? settings = null)
    {
        // Checked here too, so a null throws at the caller at once instead of surfacing later as a
        // failed task.
        ArgumentNullException.ThrowIfNull(geometry);
        settings ??= new NavigationBakeSettings();
        var progress = new NavigationBakeOperation.StrongBox();
        var task = Task.Run(() => Bake(geometry, settings, progress));
        return new NavigationBakeOperation(task, progress);
    }

    private static NavigationSurface Bake(NavigationGeometry geometry, NavigationBakeSettings settings, NavigationBakeOperation.StrongBox? progress)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        // Written as a negated comparison so that a NaN cell size is rejected as well.
        if (!(settings.CellSize > 0f) || settings.AgentRadius < 0f || settings.MaxCells < 1)
        {
            throw new ArgumentException("Cell size must be positive, agent radius not negative, and at least one cell allowed.", nameof(settings));
        }
        if (geometry.Grounds.Count == 0)
        {
            // Without ground there is no extent to size a grid from, so the result has zero cells
            // and obstacles are ignored.
            return new NavigationSurface(Vector2.Zero, settings.CellSize, 0, 0, 0f, []);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var height = float.MinValue;
        foreach (var ground in geometry.Grounds)
        {
            min = Vector2.Min(min, ground.Min);
            max = Vector2.Max(max, ground.Max);
            height = MathF.Max(height, ground.Height);
        }
        var cell = settings.CellSize;
        var extent = max - min;
        // Multiplied as long, since two large int counts could overflow. A 1000 by 1000 ground at
        // 0.5 needs 4,000,000 cells; with a cap of 1,000,000 the cell grows to 0.75 (1334 squared,
        // still too many), then 1.125 (889 squared, 790,321), which fits.
        while ((long)MathF.Ceiling(extent.X / cell) * (long)MathF.Ceiling(extent.Y / cell) > settings.MaxCells)
        {
            cell *= 1.5f;
        }
        var width = Math.Max(1, (int)MathF.Ceiling(extent.X / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling(extent.Y / cell));
        var walkable = new bool[width * depth];
        var total = geometry.Grounds.Count + geometry.Obstacles.Count;
        var done = 0;

        // Grounds must be filled before obstacles: the last write to a cell wins, so the reverse
        // order would reopen blocked cells.
        foreach (var ground in geometry.Grounds)
        {
            Fill(walkable, width, depth, min, cell, ground.Min, ground.Max, true);
            Report(progress, ++done, total);
        }
        var radius = settings.AgentRadius;
        foreach (var obstacle in geometry.Obstacles)
        {
            var top = obstacle.Max.Y;
            var bottom = obstacle.Min.Y;
            // Leaves out boxes rising no more than 0.05 above the ground and boxes high enough to
            // walk under. With ground at 0 and an agent height of 2, a box starting at 2 is
            // skipped and one starting at 1.9 blocks. The highest ground's height is used for all
            // obstacles.
            if (top <= height + 0.05f || bottom >= height + settings.AgentHeight)
            {
                // Skipped obstacles count as done too, so progress still reaches 1.
                Report(progress, ++done, total);
                continue;
            }
            var grow = new Vector2(radius);
            Fill(walkable, width, depth, min, cell, new Vector2(obstacle.Min.X, obstacle.Min.Z) - grow,
                new Vector2(obstacle.Max.X, obstacle.Max.Z) + grow, false);
            Report(progress, ++done, total);
        }
        return new NavigationSurface(min, cell, width, depth, height, walkable);
    }

    // A cell is covered when its centre is.
    private static void Fill(bool[] cells, int width, int depth, Vector2 origin, float cell, Vector2 min, Vector2 max, bool value)
    {
        // Cell x has its centre at (x + 0.5) * cell from the origin, hence the half taken off.
        // With origin 0 and cell 0.5, a span from 1 to 2 gives cells 2 and 3, centred at 1.25 and
        // 1.75. A rectangle wholly off the grid leaves the start above the end, so nothing is
        // written.
        var x0 = Math.Max(0, (int)MathF.Ceiling((min.X - origin.X) / cell - 0.5f));
        var x1 = Math.Min(width - 1, (int)MathF.Floor((max.X - origin.X) / cell - 0.5f));
        var z0 = Math.Max(0, (int)MathF.Ceiling((min.Y - origin.Y) / cell - 0.5f));
        var z1 = Math.Min(depth - 1, (int)MathF.Floor((max.Y - origin.Y) / cell - 0.5f));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                cells[z * width + x] = value;
            }
        }
    }

    private static void Report(NavigationBakeOperation.StrongBox? progress, int done, int total)
    {
        if (progress is not null)
        {
            // Pairs with the volatile read in the operation's Progress, which another thread may
            // poll during the bake.
            Volatile.Write(ref progress.Value, total == 0 ? 1f : (float)done / total);
        }
    }

    public bool IsEmpty => _walkable.Length == 0;

    /// <summary>Whether the point (X and Z) is on a walkable cell.</summary>
    public bool IsWalkable(Vector3 point) => TryCell(new Vector2(point.X, point.Z), out var x, out var z) && _walkable[z * Width + x];

    /// <summary>
    /// Both coordinates are checked before indexing; an x of -1 would otherwise land in the row
    /// before.
    /// </summary>
    internal bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];

    /// <summary>
    /// No range check: the index must come from this surface.
    /// </summary>
    internal bool IsWalkableCell(int index) => _walkable[index];

    /// <summary>
    /// Floor, not a plain cast, so a point just below the origin gives -1 rather than cell 0. The
    /// outputs are set even when the result is false.
    /// </summary>
    internal bool TryCell(Vector2 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((point.Y - Origin.Y) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>
    /// A point off the grid maps to the nearest edge cell. The inner Max keeps Clamp from throwing
    /// on an empty grid, where the result 0 is not a usable index.
    /// </summary>
    internal int ClampedCell(Vector2 point)
    {
        var x = Math.Clamp((int)MathF.Floor((point.X - Origin.X) / CellSize), 0, Math.Max(Width - 1, 0));
        var z = Math.Clamp((int)MathF.Floor((point.Y - Origin.Y) / CellSize), 0, Math.Max(Depth - 1, 0));
        return z * Width + x;
    }

    internal Vector2 CellCentre(int index) =>
        new(Origin.X + (index % Width + 0.5f) * CellSize, Origin.Y + (index / Width + 0.5f) * CellSize);

    /// <summary>The walkable cell nearest to a cell, searching outward ring by ring; -1 if none within <paramref name="maxRings"/>.</summary>
    internal int NearestWalkable(int index, int maxRings = 64)
    {
        if (_walkable.Length == 0)
        {
            return -1;
        }
        if (_walkable[index])
        {
            return index;
        }
        var cx = index % Width;
        var cz = index / Width;
        for (var ring = 1; ring <= maxRings; ring++)
        {
            var best = -1;
            var bestDistance = int.MaxValue;
            for (var dz = -ring; dz <= ring; dz++)
            {
                for (var dx = -ring; dx <= ring; dx++)
                {
                    // Visits only the rim of the square; smaller rings have already covered its
                    // inside.
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring)
                    {
                        continue;
                    }
                    var x = cx + dx;
                    var z = cz + dz;
                    var distance = dx * dx + dz * dz;
                    if (IsWalkable(x, z) && distance < bestDistance)
                    {
                        best = z * Width + x;
                        bestDistance = distance;
                    }
                }
            }
            // The first ring with a walkable cell decides; distance only chooses within that ring,
            // and a tie keeps the lowest z, then the lowest x.
            if (best >= 0)
            {
                return best;
            }
        }
        return -1;
    }

    /// <summary>Whether a straight walk from <paramref name="from"/> to <paramref name="to"/> stays on walkable cells.</summary>
    public bool IsLineWalkable(Vector2 from, Vector2 to)
    {
        // With no grid nothing blocks a line, although IsWalkable is false for every point.
        if (IsEmpty)
        {
            return true;
        }
        // Walks every cell the segment touches (grid traversal), so no corner is cut.
        var fx = (from.X - Origin.X) / CellSize;
        var fz = (from.Y - Origin.Y) / CellSize;
        var tx = (to.X - Origin.X) / CellSize;
        var tz = (to.Y - Origin.Y) / CellSize;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        var dx = tx - fx;
        var dz = tz - fz;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        // Share of the whole segment spent crossing one cell in X. MaxValue keeps an axis without
        // movement from being stepped.
        var tDeltaX = stepX == 0 ? float.MaxValue : MathF.Abs(1f / dx);
        var tDeltaZ = stepZ == 0 ? float.MaxValue : MathF.Abs(1f / dz);
        // Share of the segment at which the next X border is met. From 2.25 to 6.25 a cell takes
        // 0.25, and the first border, 0.75 away, comes at 0.1875.
        var tMaxX = stepX == 0 ? float.MaxValue : (stepX > 0 ? x + 1 - fx : fx - x) * tDeltaX;
        var tMaxZ = stepZ == 0 ? float.MaxValue : (stepZ > 0 ? z + 1 - fz : fz - z) * tDeltaZ;
        // Bounds the loop in case rounding carries the walk past the end cell. Going 2 cells in X
        // and 1 in Z visits 4 cells, and the guard allows 5.
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while (guard-- > 0)
        {
            if (!IsWalkable(x, z))
            {
                return false;
            }
            if (x == endX && z == endZ)
            {
                return true;
            }
            // Crosses whichever border comes first. On a tie Z goes first, so a line through an
            // exact corner passes through a side cell instead of jumping diagonally.
            if (tMaxX < tMaxZ)
            {
                tMaxX += tDeltaX;
                x += stepX;
            }
            else
            {
                tMaxZ += tDeltaZ;
                z += stepZ;
            }
        }
        // Reached only when the guard runs out; each cell visited until then was walkable.
        return true;
    }
}
