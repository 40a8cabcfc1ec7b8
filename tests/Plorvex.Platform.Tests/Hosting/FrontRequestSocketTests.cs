/*
 * Exercises the socket by which one run asks another, already running on the same data folder, to
 * bring its window forward. TryListen returns a listener, or null with a log entry when it cannot
 * have the socket; Send returns null when the request got through and a reason when it did not. A
 * request heard by the listener waits until TakeRequest collects it, which also clears it. The
 * tests cover that exchange and what may stand at the socket's path: nothing, a dead socket, a
 * file or a folder.
 */
using System.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Tests.Hosting;

public sealed class FrontRequestSocketTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SocketPath => _folder.File(FrontRequestSocket.FileName);

    /// <summary>The listener hears a request on its own thread; the frame that takes it waits for nothing.</summary>
    private static void WaitForRequest(FrontRequestSocket requests)
    {
        var watch = Stopwatch.StartNew();
        // The TakeRequest that ends the loop also uses the request up, so a caller that asks again
        // straight afterwards must get false.
        while (!requests.TakeRequest())
        {
            Assert.True(watch.Elapsed < Timeout, "the request was not heard");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_request_is_taken_once_and_each_new_request_is_heard()
    {
        var log = new RecordingLogger();
        using var requests = FrontRequestSocket.TryListen(_folder.Path, log);
        Assert.NotNull(requests);
        // Nothing was sent yet, so a listener must not start with a request pending.
        Assert.False(requests.TakeRequest());

        Assert.Null(FrontRequestSocket.Send(_folder.Path));
        WaitForRequest(requests);
        Assert.False(requests.TakeRequest());

        Assert.Null(FrontRequestSocket.Send(_folder.Path));
        WaitForRequest(requests);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_socket_goes_with_the_listener_and_a_later_send_says_nobody_listens()
    {
        var requests = FrontRequestSocket.TryListen(_folder.Path, new RecordingLogger());
        Assert.NotNull(requests);
        Assert.True(File.Exists(SocketPath));

        requests.Dispose();

        Assert.False(File.Exists(SocketPath));
        Assert.NotNull(FrontRequestSocket.Send(_folder.Path));
    }

    [SkippableFact]
    public void A_socket_left_by_a_killed_run_is_taken_over()
    {
        // Bound by a process that ends without removing it (.NET's own sockets remove theirs when disposed): the file
        // stays, and nobody answers on it.
        var python = GameProcess.FindOnPath("python3");
        // Skips by throwing, so nothing below runs without python3.
        Skip.If(python is null, "needs python3 to leave a socket file behind");
        var start = new ProcessStartInfo(python) { ArgumentList = { "-c", "import socket, sys; socket.socket(socket.AF_UNIX).bind(sys.argv[1])", SocketPath } };
        Assert.Equal(0, GameProcess.Run(start, Timeout).ExitCode);
        // Makes sure the setup left a real socket file; otherwise the takeover below would prove
        // nothing.
        Assert.Equal(FileEntryKind.Socket, FileEntry.Kind(SocketPath, followLinks: false));
        // Nobody answers yet, so the send that succeeds further down can only be due to the new
        // listener.
        Assert.NotNull(FrontRequestSocket.Send(_folder.Path));

        using var requests = FrontRequestSocket.TryListen(_folder.Path, new RecordingLogger());

        Assert.NotNull(requests);
        Assert.Null(FrontRequestSocket.Send(_folder.Path));
        WaitForRequest(requests);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a folder")]
    public void Something_else_of_that_name_is_left_alone(string what)
    {
        if (what == "a file")
        {
            File.WriteAllText(SocketPath, "the player's");
        }
        else
        {
            Directory.CreateDirectory(SocketPath);
        }
        var log = new RecordingLogger();

        Assert.Null(FrontRequestSocket.TryListen(_folder.Path, log));

        Assert.Contains(log.Entries, e => e.Message.Contains("cannot ask for this window", StringComparison.Ordinal));
        // Reads the text back, since a file that was replaced or emptied would still exist.
        Assert.True(what == "a file" ? File.ReadAllText(SocketPath) == "the player's" : Directory.Exists(SocketPath));
        Assert.NotNull(FrontRequestSocket.Send(_folder.Path));
    }

    [Fact]
    public void A_folder_too_deep_for_a_socket_path_runs_without_requests()
    {
        // The two names and their separators add 122 characters, more than a Unix socket address
        // can hold, whatever the temporary folder's own length.
        var deep = Directory.CreateDirectory(Path.Combine(_folder.Path, new string('d', 60), new string('e', 60))).FullName;
        var log = new RecordingLogger();

        Assert.Null(FrontRequestSocket.TryListen(deep, log));

        Assert.Contains(log.Entries, e => e.Message.Contains("too long", StringComparison.Ordinal));
        Assert.NotNull(FrontRequestSocket.Send(deep));
    }
}
