namespace Plorvex.Testing;

/// <summary>
/// The bytes a steady-state window allocates on this thread. A path that allocates as it runs does so in every
/// window, so the least of a few is kept: a one-off allocation (seen now and then on a busy machine, never twice
/// in a row) cannot fail a test, and a per-frame one still does.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action window, int windows = 3)
    {
        ArgumentNullException.ThrowIfNull(window);
        var least = long.MaxValue;
        for (var i = 0; i < windows && least != 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
