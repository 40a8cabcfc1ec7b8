using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.CrashProbe;

/// <summary>
/// Writes player files in an endless loop until it is killed: <c>prefs DIR</c> hammers the preference store.
/// Prints "ready" once the first write is done, so the killer knows the loop is running.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Plorvex.CrashProbe prefs DIR");
            return 2;
        }
        var folder = new DataFolder(args[1]);
        switch (args[0])
        {
            case "prefs":
                var store = new PreferenceStore(folder, NullLogger.Instance, new SystemWallClock());
                for (var i = store.GetInt("counter"); ; i++)
                {
                    store.SetInt("counter", i);
                    store.SetString("text", new string((char)('a' + i % 26), i % 700));
                    store.SetFloat("ratio", i / 7f);
                    if (i == store.GetInt("counter") && i % 50 == 0)
                    {
                        Console.Out.WriteLine("ready");
                        Console.Out.Flush();
                    }
                }
            default:
                Console.Error.WriteLine($"unknown mode {args[0]}");
                return 2;
        }
    }
}
