/*
 * Answers HTTP requests on a loopback port with whatever bytes the Respond delegate writes. The
 * constructor starts listening and runs AcceptLoop in the background; each accepted client goes to
 * its own Serve task, which reads the request head, counts the request and calls Respond. Json,
 * Header and WriteAsync help build such delegates. The _stop token ends the loop and pending reads
 * on Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plorvex.Testing;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 and a free port, so a test controls every byte of the answer.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Address reads the chosen one back from the
    /// listener, which must have started by then.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer(Func<Stream, CancellationToken, Task> respond)
    {
        Respond = respond;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>Writes the raw response; replace it to change what the next request gets.</summary>
    public Func<Stream, CancellationToken, Task> Respond { get; set; }

    public int Requests;

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: a body of "é" has length 2.
    /// </summary>
    public static Func<Stream, CancellationToken, Task> Json(string body, int status = 200) =>
        (stream, token) => WriteAsync(stream, Header(status, Encoding.UTF8.GetByteCount(body)) + body, token);

    /// <summary>
    /// A null length leaves the Content-Length header out, so only the closing of the connection
    /// marks the end of the body.
    /// </summary>
    public static string Header(int status, long? contentLength) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nConnection: close\r\n"
        + (contentLength is { } n ? $"Content-Length: {n}\r\n" : "") + "\r\n";

    public static Task WriteAsync(Stream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), token).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a response that stalls does not keep the next client from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequestHead(stream);
                // Clients are served in parallel, so the increment must be atomic. It comes before
                // Respond, so a request counts even if its answer fails.
                Interlocked.Increment(ref Requests);
                await Respond(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client hung up (size limit, time-out) or the test ended.
            }
        }
    }

    private async Task ReadRequestHead(Stream stream)
    {
        var buffer = new byte[8192];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(total), _stop.Token);
            if (read == 0)
            {
                return;
            }
            total += read;
            // The head may arrive in pieces, so all bytes so far are searched for the blank line.
            // Reading also ends at 8192 bytes or when the client closes.
            if (Encoding.ASCII.GetString(buffer, 0, total).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return;
            }
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Cancelling comes before stopping the listener, so the accept that fails as a result
        // passes the loop's exception filter and the loop returns normally. The wait is capped at
        // five seconds.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
