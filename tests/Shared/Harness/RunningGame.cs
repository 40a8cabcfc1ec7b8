using System.Diagnostics;
using System.Text;

namespace Plorvex.Testing;

/// <summary>
/// The real executable started and left running, its output gathered as it comes, so a test can change the world
/// around it (fill its disk, send it a signal) and wait for what the game says, never for a fixed time.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts a prepared game process (another account's, say) and gathers its output.</summary>
    public static RunningGame Start(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        return new RunningGame(Process.Start(start)!);
    }

    /// <summary>Starts the game with <paramref name="arguments"/>; with <paramref name="display"/>, in a window on that X display.</summary>
    public static RunningGame Start(IEnumerable<string> arguments, string? display = null)
    {
        // Through env, which gives the game the default signal handling back whatever the test runner inherited.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("XAUTHORITY");
            start.ArgumentList.Add("--no-multisample");
        }
        return new RunningGame(Process.Start(start)!);
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public int Id => _process.Id;

    /// <summary>Waits until the output holds <paramref name="text"/> <paramref name="count"/> times after <paramref name="from"/> characters; returns where the last one ends.</summary>
    public int WaitFor(string text, TimeSpan timeout, int from = 0, int count = 1)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var output = Output;
            var at = from;
            var found = 0;
            while (found < count && (at = output.IndexOf(text, at, StringComparison.Ordinal)) >= 0)
            {
                at += text.Length;
                found++;
            }
            if (found == count)
            {
                return at;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit();
                throw new InvalidOperationException($"the game ended (exit {_process.ExitCode}) before it said \"{text}\":\n{Tail(Output)}");
            }
            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"the game did not say \"{text}\" within {timeout}:\n{Tail(Output)}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends <paramref name="signal"/> ("TERM", "INT") to the game.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the game to end; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            throw new TimeoutException($"the game did not end within {timeout}:\n{Tail(Output)}");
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
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.Append(line).Append('\n');
        }
    }

    private static string Tail(string output) => output.Length > 4000 ? output[^4000..] : output;
}
