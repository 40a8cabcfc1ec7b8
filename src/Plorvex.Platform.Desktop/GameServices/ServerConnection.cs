using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// What the game server's answers say about it, and when it may be asked again: answering, unreachable (a
/// warning once per outage, then growing pauses between tries) or asking the game to slow down (a 429: it
/// answers, so it is not offline; the game waits as long as it asks). Main thread only.
/// </summary>
internal sealed class ServerConnection(Uri server, ILogger log, OnlineGameServiceOptions options)
{
    /// <summary>A server at its limit asks again and again while a backlog goes: said once in this long, the rest at debug level.</summary>
    private static readonly TimeSpan SlowDownNoteInterval = TimeSpan.FromMinutes(1);

    private int _failures;
    private long _retryAt;
    private long _slowDownNoted = long.MinValue;

    public OnlineStatus Status { get; private set; }

    /// <summary>False while a pause after a failure, or one the server asked for, lasts.</summary>
    public bool MayAsk => Stopwatch.GetTimestamp() >= _retryAt;

    /// <summary>
    /// Follows the last answer; <paramref name="waiting"/> is how many reports wait for the server as it came,
    /// those it has just taken included.
    /// </summary>
    public void Answered(ServerReply reply, int waiting)
    {
        if (reply.Kind == ReplyKind.Retry)
        {
            if (Status != OnlineStatus.Offline)
            {
                log.LogWarning("Game server {Address} cannot be reached ({Reason}); {Count} reports are kept and sent when it answers",
                    GameServerAddress.Redacted(server), LogText.Quote(reply.Reason), waiting);
            }
            else
            {
                log.LogDebug("Game server still unreachable ({Reason})", LogText.Quote(reply.Reason));
            }
            Status = OnlineStatus.Offline;
            Backoff(reply.RetryAfter);
            return;
        }
        if (reply.Kind == ReplyKind.SlowDown)
        {
            var wait = reply.RetryAfter ?? options.FirstRetry;
            var now = Stopwatch.GetTimestamp();
            if (Status != OnlineStatus.SlowingDown && (_slowDownNoted == long.MinValue || Stopwatch.GetElapsedTime(_slowDownNoted, now) >= SlowDownNoteInterval))
            {
                _slowDownNoted = now;
                log.LogInformation("Game server {Address} asks the game to slow down; {Count} reports wait {Seconds} s and then go at its pace",
                    GameServerAddress.Redacted(server), waiting, Math.Round(wait.TotalSeconds, 1));
            }
            else
            {
                log.LogDebug("Game server asks again to slow down ({Seconds} s); {Count} reports wait", Math.Round(wait.TotalSeconds, 1), waiting);
            }
            Status = OnlineStatus.SlowingDown;
            _retryAt = now + (long)(wait.TotalSeconds * Stopwatch.Frequency);
            return;
        }
        if (Status == OnlineStatus.Offline)
        {
            log.LogInformation("Game server {Address} answers again; {Count} kept reports are on their way", GameServerAddress.Redacted(server), waiting);
        }
        else if (Status == OnlineStatus.SlowingDown)
        {
            log.LogDebug("Game server takes requests again; {Count} reports wait", waiting);
        }
        Status = OnlineStatus.Online;
        _failures = 0;
        _retryAt = 0;
    }

    /// <summary>Waits longer after each failure in a row, and at least as long as <paramref name="retryAfter"/>.</summary>
    public void Backoff(TimeSpan? retryAfter)
    {
        _failures = Math.Min(_failures + 1, 30);
        var wait = options.FirstRetry.TotalSeconds * Math.Pow(2, _failures - 1);
        wait = Math.Min(wait, options.MaxRetry.TotalSeconds);
        if (retryAfter is { } asked && asked.TotalSeconds > wait)
        {
            wait = asked.TotalSeconds;
        }
        _retryAt = Stopwatch.GetTimestamp() + (long)(wait * Stopwatch.Frequency);
    }
}
