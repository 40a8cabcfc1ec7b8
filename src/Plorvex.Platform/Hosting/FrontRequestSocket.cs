using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Hosting;

/// <summary>
/// How a second copy of the game, started on a data folder that a running copy holds, asks that copy to bring
/// its window to the front: a local socket in the data folder that the holder of the folder's lock listens on.
/// Nothing is read: a connection is the request, so nothing another program sends can do more than that.
/// </summary>
public sealed class FrontRequestSocket : IDisposable
{
    public const string FileName = "plorvex.sock";

    // sun_path holds 108 bytes on Linux and 104 on macOS, the terminating zero included.
    private const int LongestPath = 100;

    private readonly Socket _socket;
    private readonly string _path;
    private readonly ILogger _log;
    private int _pending;
    private int _disposed;

    private FrontRequestSocket(Socket socket, string path, ILogger log)
    {
        _socket = socket;
        _path = path;
        _log = log;
        var thread = new Thread(Listen) { IsBackground = true, Name = "Front requests" };
        thread.Start();
    }

    /// <summary>
    /// Listens in <paramref name="folder"/>, whose lock the caller holds (so a socket file left there by a run that
    /// was killed is that run's and may go); null, logged, where no socket can be made there.
    /// </summary>
    public static FrontRequestSocket? TryListen(string folder, ILogger log)
    {
        var path = Path.Combine(folder, FileName);
        if (System.Text.Encoding.UTF8.GetByteCount(path) > LongestPath)
        {
            log.LogInformation("Another start cannot ask for this window: the data folder's path is too long for a local socket");
            return null;
        }
        Socket? socket = null;
        try
        {
            var kind = FileEntry.Kind(path, followLinks: false);
            // Elsewhere than Linux a socket shows as a file; there it is the one a killed run left.
            var stale = OperatingSystem.IsLinux() ? kind == FileEntryKind.Socket : kind == FileEntryKind.RegularFile;
            if (kind != FileEntryKind.Missing && !stale)
            {
                // Never removes a file or folder of the player's that happens to have this name.
                log.LogInformation("Another start cannot ask for this window: {Path} is {What}", path, FileEntry.Describe(kind));
                return null;
            }
            if (stale)
            {
                File.Delete(path);
            }
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
            return new FrontRequestSocket(socket, path, log);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            log.LogInformation("Another start cannot ask for this window ({Reason})", ex.Message);
            return null;
        }
    }

    /// <summary>Asks the copy that holds <paramref name="folder"/> to come to the front; null when asked, else why not.</summary>
    public static string? Send(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!FileEntry.Exists(path))
        {
            return "it listens for no such request";
        }
        try
        {
            // The connection is the request: once it is made the listener may close it at once, so nothing is sent.
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return null;
        }
        catch (Exception ex) when (ex is SocketException or IOException or PlatformNotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>Whether a request came since the last call; read once a frame, so it allocates nothing.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref _pending, 0) == 1;

    private void Listen()
    {
        while (Volatile.Read(ref _disposed) == 0)
        {
            try
            {
                using var peer = _socket.Accept();
                Volatile.Write(ref _pending, 1);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                if (Volatile.Read(ref _disposed) == 0)
                {
                    _log.LogWarning("Front requests are no longer heard ({Reason})", ex.Message);
                }
                return;
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _socket.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogInformation("The front request socket {Path} stays ({Reason})", _path, ex.Message);
        }
    }
}
