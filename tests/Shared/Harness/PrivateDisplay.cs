using System.Diagnostics;

namespace Plorvex.Testing;

/// <summary>
/// An Xvfb server of one test's own, stopped on dispose. Xvfb picks a free display number itself (-displayfd), so
/// runs started side by side never race for one, as <c>xvfb-run -a</c> can.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":103".</summary>
    public string Name { get; }

    /// <summary>
    /// A display of <paramref name="screen"/> (WIDTHxHEIGHTxDEPTH) with Xvfb's <paramref name="serverArguments"/>
    /// (such as "-extension", "GLX"), or null where Xvfb is not installed.
    /// </summary>
    public static PrivateDisplay? TryStart(string screen, params string[] serverArguments)
    {
        if (GameProcess.FindOnPath("Xvfb") is not { } xvfb)
        {
            return null;
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -noreset: a display whose last client goes (one xdotool call ending before the next) would otherwise reset and
        // turn away whatever connects meanwhile.
        foreach (var argument in (string[])["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset", .. serverArguments])
        {
            start.ArgumentList.Add(argument);
        }
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTimeout) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.WaitForExit();
            var why = errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "";
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not start: {why}");
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
