/*
 * Hands the arguments to the parsed command line and returns its exit code.
 */
using Plorvex.Hosting;

namespace Plorvex;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Build().Parse(args).Invoke();
}
