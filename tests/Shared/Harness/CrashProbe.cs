using System.Diagnostics;

namespace Plorvex.Testing;

/// <summary>Starts the crash probe (a child process that writes player files in a loop) and kills it when told.</summary>
public static class CrashProbe
{
    public static string DllPath
    {
        get
        {
            // tests/Plorvex.Platform.Tests/bin/<config>/<tfm>/ → tests/Plorvex.CrashProbe/bin/<config>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var config = here.Parent!.Name;
            var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "Plorvex.CrashProbe", "bin", config, tfm, "Plorvex.CrashProbe.dll");
        }
    }

    /// <summary>Starts the probe and waits until it reports that its write loop runs.</summary>
    public static Process StartWriting(string mode, string dataDirectory)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dataDirectory);
        var process = Process.Start(start) ?? throw new InvalidOperationException("probe did not start");
        var line = process.StandardOutput.ReadLine();
        if (line != "ready")
        {
            process.Kill();
            throw new InvalidOperationException($"probe said '{line}': {process.StandardError.ReadToEnd()}");
        }
        return process;
    }
}
