/*
 * Starts the game's own assembly in a child dotnet process and returns its exit code with all the
 * text it printed. Run uses the display named by DISPLAY if there is one and otherwise wraps the
 * same command in xvfb-run. Check SkipReason first: when it is not null, Run has no program to
 * start.
 */
using System.Diagnostics;

namespace Plorvex.Tests.Rendering;

/// <summary>Runs the real executable in a window: on the machine's display, else under a virtual X server.</summary>
internal static class WindowedGame
{
    /// <summary>
    /// An empty DISPLAY counts as unset. The variable is read at each access, while the PATH search
    /// for xvfb-run happens once.
    /// </summary>
    public static string? Display => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>Why windowed tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => Display is null && XvfbRun is null ? "No display and no xvfb-run: windowed tests skipped" : null;

    public static (int ExitCode, string Output) Run(string dataDir, params string[] args)
    {
        var game = typeof(GameSetup).Assembly.Location;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Display is null)
        {
            start.FileName = XvfbRun!;
            // With -a xvfb-run picks a free server number, so runs side by side do not collide; -s
            // hands the screen size to the X server.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(game);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read; otherwise a full stderr pipe
        // would block the game and this read would never end.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish within three minutes.");
        }
        return (process.ExitCode, stdout + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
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
