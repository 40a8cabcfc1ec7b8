using System.Diagnostics;

namespace Plorvex.Testing;

/// <summary>Makes a named pipe, which blocks whoever opens it for reading until a writer comes.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException("mkfifo failed for " + path);
        }
    }
}
