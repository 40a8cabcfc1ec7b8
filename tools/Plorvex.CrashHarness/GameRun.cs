using System.Diagnostics;

namespace Plorvex.CrashHarness;

/// <summary>
/// One start of the real game as its own process, its output kept (and written to a log file) so that a script can
/// wait for what it says; <see cref="Stop"/> ends it as a player's quit does (SIGTERM).
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StreamWriter _log;

    private GameRun(Process process, StreamWriter log)
    {
        _process = process;
        _log = log;
    }

    public string Name { get; private init; } = "";

    public static GameRun Start(string gameDll, string logFile, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(gameDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var log = new StreamWriter(logFile) { AutoFlush = true };
        log.WriteLine("plorvex " + string.Join(' ', arguments));
        var run = new GameRun(new Process { StartInfo = start }, log) { Name = Path.GetFileNameWithoutExtension(logFile) };
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (run._lines)
            {
                run._lines.Add(line);
                run._log.WriteLine(line);
                Monitor.PulseAll(run._lines);
            }
        };
        run._process.OutputDataReceived += read;
        run._process.ErrorDataReceived += read;
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The first line from <paramref name="from"/> on that holds <paramref name="text"/>, and its index; null when the wait or the process ended first.</summary>
    public (int Index, string Line)? WaitFor(string text, TimeSpan wait, int from = 0)
    {
        var until = DateTime.UtcNow + wait;
        lock (_lines)
        {
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].Contains(text, StringComparison.Ordinal))
                    {
                        return (i, _lines[i]);
                    }
                }
                from = _lines.Count;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    return null;
                }
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
    }

    /// <summary>Every line so far that holds <paramref name="text"/>.</summary>
    public IReadOnlyList<string> Lines(string text)
    {
        lock (_lines)
        {
            return [.. _lines.Where(l => l.Contains(text, StringComparison.Ordinal))];
        }
    }

    /// <summary>Waits for the game to end by itself (a frame limit); false when it did not in time.</summary>
    public bool WaitForExit(TimeSpan wait) => _process.WaitForExit(wait);

    /// <summary>Quits as the player's session would (SIGTERM) and waits; returns the exit code.</summary>
    public int Stop()
    {
        if (!_process.HasExited)
        {
            using var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            term.WaitForExit();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        lock (_lines)
        {
            _log.Dispose();
        }
    }
}
