/*
 * Chooses the run mode from the first argument: the draw-call report, the quick arena look or,
 * when neither word matches, BenchmarkDotNet's switcher with the whole argument list.
 */
using BenchmarkDotNet.Running;

namespace Plorvex.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["draw-calls", ..])
        {
            DrawCallReport.Run();
            return;
        }
        if (args is ["arena-quick", ..])
        {
            // arena-quick [frames] [count ...]: e.g. "arena-quick 3000 1000" to profile one count.
            var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
            // Without counts after the frame number this array is empty, and the default four are
            // used.
            var counts = args.Skip(2).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            ArenaBenchmarks.Quick(frames, counts.Length > 0 ? counts : [100, 250, 500, 1000]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
