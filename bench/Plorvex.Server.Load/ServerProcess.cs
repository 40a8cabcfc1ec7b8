/*
 * Runs the server's DLL under dotnet as a child process and controls its life. The constructor
 * fixes the port and arguments, so the address is known before anything runs; Start launches the
 * process, WaitReady polls it until it can serve, and Kill or Dispose ends it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Plorvex.Server.Load;

/// <summary>One server instance as a child process on its own loopback port, its output in a log file.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly string[] _args;
    private readonly string _logPath;
    private Process? _process;

    public ServerProcess(string connectionString, string logPath, IEnumerable<string> settings)
    {
        Port = FreePort();
        BaseAddress = new Uri($"http://127.0.0.1:{Port}");
        _logPath = logPath;
        // Settings come as Key=Value and gain the two dashes that make them command-line
        // configuration.
        _args =
        [
            Path.Combine(AppContext.BaseDirectory, "Plorvex.Server.dll"),
            $"--urls={BaseAddress}",
            $"--ConnectionStrings:Plorvex={connectionString}",
            .. settings.Select(s => "--" + s),
        ];
    }

    public int Port { get; }

    public Uri BaseAddress { get; }

    /// <summary>
    /// False before Start as well as after the process has exited.
    /// </summary>
    public bool Running => _process is { HasExited: false };

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in _args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        // Output and error lines arrive on different threads, hence the lock around the shared
        // writer. AutoFlush keeps the last lines on disk.
        var log = new StreamWriter(_logPath, append: true) { AutoFlush = true };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (log) { log.WriteLine(e.Data); } } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (log) { log.WriteLine(e.Data); } } };
        // Both pipes must be drained, or the child would block once one filled up.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public async Task WaitReady(HttpClient http, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // Fails at once when the process has died, instead of polling until the timeout.
            if (!Running)
            {
                throw new InvalidOperationException($"server on port {Port} exited; see {_logPath}");
            }
            try
            {
                using var response = await http.GetAsync(new Uri(BaseAddress, "/readyz"));
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"server on port {Port} not ready; see {_logPath}");
    }

    /// <summary>As a crash: no shutdown, no goodbye to its clients.</summary>
    public void Kill()
    {
        _process?.Kill(entireProcessTree: true);
        // Waiting ensures the process is really gone when Kill returns.
        _process?.WaitForExit();
    }

    public void Dispose()
    {
        if (Running)
        {
            Kill();
        }
        _process?.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener releases it for the
        // child.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
