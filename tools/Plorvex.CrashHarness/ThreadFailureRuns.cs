using System.Diagnostics;
using System.Globalization;

namespace Plorvex.CrashHarness;

/// <summary>
/// Runs <c>plorvex --headless --crash-test background|thread-pool --frames N</c> with the failure on another thread
/// at frame 10 and the run's end at frame 10 to 15, again and again on one data folder. Each run must end with the
/// crash code, leave one more report and no temporary file, and the next start must show the notice for it.
/// </summary>
public sealed class ThreadFailureRuns(string gameDll, string folder, TextWriter? progress = null)
{
    private const int CrashExit = 70;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static readonly string[] Modes = ["background", "thread-pool"];

    private readonly string _folder = Directory.CreateDirectory(folder).FullName;
    private readonly TextWriter _progress = progress ?? TextWriter.Null;

    /// <summary>Failures, one line each; empty when every run held.</summary>
    public IReadOnlyList<string> Run(int runs)
    {
        var failures = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            var mode = Modes[i % Modes.Length];
            var frames = 10 + i / Modes.Length % 6;
            var reports = Reports();
            var (exit, output) = Game("--crash-test", mode, "--frames", frames.ToString(CultureInfo.InvariantCulture));
            var added = Reports().Except(reports, StringComparer.Ordinal).ToList();
            var notice = Game("--frames", "3");
            var what = $"run {i + 1} ({mode}, {frames} frames)";
            if (exit != CrashExit)
            {
                failures.Add($"{what}: exit {exit}, not {CrashExit}: {Tail(output)}");
            }
            else if (added.Count != 1)
            {
                failures.Add($"{what}: {added.Count} new crash reports");
            }
            else if (!notice.Output.Contains($"Showing the crash notice for \"{added[0]}\"", StringComparison.Ordinal))
            {
                failures.Add($"{what}: the next start showed no notice for {Path.GetFileName(added[0])}: {Tail(notice.Output)}");
            }
            if (Directory.EnumerateFiles(_folder, ".*.tmp").FirstOrDefault() is { } temp)
            {
                failures.Add($"{what}: {Path.GetFileName(temp)} was left");
            }
            _progress.WriteLine($"{what}: exit {exit}, {added.Count} new report(s)");
        }
        return failures;
    }

    private List<string> Reports() => [.. Directory.EnumerateFiles(_folder, "crash-*.txt")];

    private (int Exit, string Output) Game(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])[gameDll, "--headless", "--data-dir", _folder, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "did not end within " + Timeout);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(6));
}
