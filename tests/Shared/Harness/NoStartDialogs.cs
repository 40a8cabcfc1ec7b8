using System.Runtime.CompilerServices;

namespace Plorvex.Testing;

/// <summary>
/// Every game a test starts inherits this: a refused start says so on standard error and in its log, and does not
/// wait for someone to close a dialog. The dialog's own test clears it for the game it starts.
/// </summary>
public static class NoStartDialogs
{
    public const string Variable = "PLORVEX_NO_DIALOGS";

#pragma warning disable CA2255 // a test assembly is the program that starts these games
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Quiet() => Environment.SetEnvironmentVariable(Variable, "1");
}
