using System.Diagnostics;

namespace Plorvex.Testing;

/// <summary>Runs the real executable, under the machine's display or under Xvfb when there is none.</summary>
public static class GameProcess
{
    /// <summary>The built game next to this test assembly (the test project references it).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "plorvex.dll");

    /// <summary>Why a windowed run cannot happen here, or null when it can.</summary>
    public static string? WindowUnavailableReason =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("xvfb-run") is not null
            ? null
            : "no DISPLAY and no xvfb-run on this machine";

    /// <summary>
    /// Why real key and mouse events cannot reach the game's window here, or null when they can: xdotool, a display
    /// (Xvfb of the run's own, else the machine's), and openbox or xmessage where the script asks for them.
    /// </summary>
    public static string? RealInputUnavailableReason(bool windowManager = false, bool otherWindow = false)
    {
        if (FindOnPath("Xvfb") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no Xvfb and no DISPLAY: nowhere to open the game's window";
        }
        var tools = new List<string> { "xdotool" };
        if (windowManager)
        {
            tools.Add("openbox");
        }
        if (otherWindow)
        {
            tools.Add("xmessage");
        }
        var missing = tools.Where(tool => FindOnPath(tool) is null).ToArray();
        return missing.Length == 0 ? null : $"no {string.Join(", no ", missing)} on PATH: no real key or mouse event can reach the game here (.ci/run installs them)";
    }

    /// <summary>
    /// Windowed runs open without multisampling unless <paramref name="multisample"/> asks for it: under Xvfb's
    /// software renderer it costs nearly half of every frame, and only a test of the picture as shipped needs it.
    /// </summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool windowed, TimeSpan timeout, string screen = "1280x720x24",
        bool multisample = false)
    {
        ProcessStartInfo start;
        var useXvfb = windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (useXvfb)
        {
            start = new ProcessStartInfo(FindOnPath("xvfb-run")!);
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add($"-screen 0 {screen}");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
        }
        AddGameArguments(start, arguments, windowed && !multisample);
        return Run(start, timeout);
    }

    /// <summary>
    /// Starts the game with <paramref name="arguments"/> beside an xdotool script that plays it, on a display of its
    /// own where Xvfb is installed (else under the machine's display), and waits for the game to end. xdotool presses
    /// keys on whatever window is under the pointer: on a shared display another test's window could take them.
    /// </summary>
    public static (int ExitCode, string Output) Run(XdoScript script, IEnumerable<string> arguments, TimeSpan timeout, string screen = "1280x720x24",
        string? workingDirectory = null)
    {
        using var display = PrivateDisplay.TryStart(screen);
        var start = new ProcessStartInfo("sh") { WorkingDirectory = workingDirectory ?? "" };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
            start.Environment.Remove("XAUTHORITY");
        }
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script.ToShell());
        AddGameArguments(start, arguments, noMultisample: true);
        return Run(start, timeout);
    }

    private static void AddGameArguments(ProcessStartInfo start, IEnumerable<string> arguments, bool noMultisample)
    {
        start.ArgumentList.Add(GameDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (noMultisample)
        {
            start.ArgumentList.Add("--no-multisample");
        }
    }

    /// <summary>Runs a prepared process to its end, killing it past <paramref name="timeout"/>; returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
