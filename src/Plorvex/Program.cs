/*
 * Attaches the parent's console, then makes the command's result the exit code.
 */
using Plorvex.Hosting;

namespace Plorvex;

internal static class Program
{
    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return CommandLine.Build().Parse(args).Invoke();
    }
}
