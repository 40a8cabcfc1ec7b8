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
            ArenaBenchmarks.Quick();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
