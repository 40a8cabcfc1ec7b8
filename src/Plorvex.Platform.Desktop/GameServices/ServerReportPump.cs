using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Moves the kept reports (<see cref="PendingReportQueue"/>) to the game server in order, one piece of work at a
/// time: the sign-in first, then the reports in batches, each request at the API's pace. A report the server takes,
/// refuses for good or no longer wants (410: its round is gone) leaves the queue; one it cannot take now (no answer,
/// a 5xx, a 429) waits, with the rest behind it, for the pause <see cref="ServerConnection"/> decides. Main thread
/// only; the requests run on worker threads and their answers come back through <c>post</c>.
/// </summary>
internal sealed class ServerReportPump(PendingReportQueue queue, ILogger log, Action<Action> post, Action signedIn, CancellationToken stop,
    Action<PendingReport, ServerReply>? saveAnswered = null)
{
    public const int BatchSize = 16;

    private GameServerSession? _session;
    private int _inFlight;

    /// <summary>Set once the game has asked to sign in; nothing goes to the server before.</summary>
    public bool SignInWanted { get; set; }

    /// <summary>True while a sign-in or a batch is on its way.</summary>
    public bool Sending { get; private set; }

    public int Count => queue.Count;

    /// <summary>Reports at the queue's front that are on their way: they are neither replaced nor merged into.</summary>
    public int InFlight => _inFlight;

    public PendingReport this[int index] => queue[index];

    public void Use(GameServerSession session) => _session = session;

    /// <summary>Reads the reports an earlier run kept for the server.</summary>
    public void Load() =>
        queue.Load(report => report.Kind is ReportKind.OpenRound or ReportKind.RoundResult or ReportKind.Achievements or ReportKind.SaveUpload or ReportKind.SaveKeep
            && report.Body is not null);

    public void Keep(PendingReport report)
    {
        queue.Keep(report);
        if (_inFlight > queue.Count)
        {
            // The queue was full and dropped from the front, under the batch on its way.
            _inFlight = queue.Count;
        }
    }

    public void Replace(int index, PendingReport report) => queue.Replace(index, report);

    /// <summary>At the end of a run: the log says whether the reports still waiting are on disk for the next run or lost.</summary>
    public bool KeepForNextRun() => queue.KeepForNextRun();

    /// <summary>Drops a report that is not on its way.</summary>
    public void Remove(int index) => queue.RemoveAt(index);

    /// <summary>Starts the next piece of work with the server, if any is due and none is on its way.</summary>
    public void Pump()
    {
        if (_session is not { } session || !SignInWanted || Sending || stop.IsCancellationRequested || !session.Connection.MayAsk)
        {
            return;
        }
        var signIn = session.SignIn;
        if (signIn.Player is not { } player)
        {
            StartSignUp(session);
            return;
        }
        if (!signIn.SignedIn)
        {
            StartCheck(session, player);
            return;
        }
        if (queue.Count == 0 || queue[0].Held)
        {
            // Nothing to send. Every frame asks, so this path allocates nothing (the work's closures live in the methods below).
            return;
        }
        var batch = new List<PendingReport>(BatchSize);
        for (var i = 0; i < queue.Count && batch.Count < BatchSize && !queue[i].Held; i++)
        {
            batch.Add(queue[i]);
        }
        _inFlight = batch.Count;
        StartBatch(session, player, batch);
    }

    private void StartSignUp(GameServerSession session) =>
        Start(async () =>
        {
            var result = await session.SignIn.SignUpAsync(session.Api, stop).ConfigureAwait(false);
            return () => SignedUp(session, result);
        });

    private void StartCheck(GameServerSession session, ServerPlayer player) =>
        Start(async () =>
        {
            var reply = await ServerSignIn.CheckAsync(session.Api, player, stop).ConfigureAwait(false);
            return () => Checked(session, player, reply);
        });

    private void StartBatch(GameServerSession session, ServerPlayer player, List<PendingReport> batch) =>
        Start(async () =>
        {
            var replies = await SendAsync(session.Api, player.Token, batch).ConfigureAwait(false);
            return () => Sent(session, batch, replies);
        });

    /// <summary>Runs <paramref name="work"/> on a worker thread and hands what it brings back to the main thread.</summary>
    private void Start(Func<Task<Action>> work)
    {
        Sending = true;
        _ = Task.Run(async () =>
        {
            Action answer;
            try
            {
                answer = await work().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run is ending; nobody is left to hear the answer.
                return;
            }
            catch (Exception ex)
            {
                answer = () =>
                {
                    Sending = false;
                    _inFlight = 0;
                    log.LogError(ex, "A request to the game server failed on this machine");
                };
            }
            post(answer);
        });
    }

    private async Task<List<ServerReply>> SendAsync(GameServerApi api, string token, List<PendingReport> batch)
    {
        var replies = new List<ServerReply>(batch.Count);
        foreach (var report in batch)
        {
            if (report.Kind is ReportKind.SaveUpload or ReportKind.SaveKeep)
            {
                // The version it is based on goes as the precondition: a server that has moved on answers 412.
                var based = report.Value == 0 ? ("If-None-Match", "*") : ("If-Match", WireRoutes.SaveTag(report.Value));
                var saved = await api.SendAsync(HttpMethod.Put, WireRoutes.MySave, token, report.Body, based, stop).ConfigureAwait(false);
                replies.Add(saved);
                if (!Settles(saved))
                {
                    break;
                }
                continue;
            }
            string path;
            if (report.Kind == ReportKind.RoundResult)
            {
                if (!Guid.TryParse(report.Id, out var round))
                {
                    // A kept file someone edited: no server would take it.
                    replies.Add(new ServerReply(ReplyKind.Refused, 0, null, "not a round id", null));
                    continue;
                }
                path = WireRoutes.RoundResult(round);
            }
            else
            {
                path = report.Kind == ReportKind.OpenRound ? WireRoutes.Rounds : WireRoutes.MyAchievements;
            }
            var reply = await api.SendAsync(HttpMethod.Post, path, token, report.Body, stop).ConfigureAwait(false);
            replies.Add(reply);
            if (!Settles(reply))
            {
                break;
            }
        }
        return replies;
    }

    /// <summary>An answer after which the report leaves the queue: taken, or never to be taken.</summary>
    private static bool Settles(ServerReply reply) => reply.Kind is ReplyKind.Ok or ReplyKind.Refused or ReplyKind.Gone;

    private void SignedUp(GameServerSession session, SignUp result)
    {
        Sending = false;
        session.Connection.Answered(result.Reply, queue.Count);
        if (session.SignIn.SignedUp(result))
        {
            signedIn();
        }
        else if (result.Reply.Kind is not (ReplyKind.Retry or ReplyKind.SlowDown))
        {
            session.Connection.Backoff(null);
        }
    }

    private void Checked(GameServerSession session, ServerPlayer player, ServerReply reply)
    {
        Sending = false;
        session.Connection.Answered(reply, queue.Count);
        if (session.SignIn.Checked(player, reply))
        {
            signedIn();
        }
        else if (reply.Kind is ReplyKind.Refused or ReplyKind.Gone)
        {
            session.Connection.Backoff(null);
        }
    }

    private void Sent(GameServerSession session, List<PendingReport> batch, List<ServerReply> replies)
    {
        Sending = false;
        _inFlight = 0;
        var waiting = queue.Count;
        var removed = 0;
        for (var i = 0; i < replies.Count && Settles(replies[i]); i++)
        {
            var reply = replies[i];
            var report = batch[i];
            if (reply.Kind == ReplyKind.Gone)
            {
                log.LogInformation("The game server no longer takes the {What} of {Id} ({Reason}); it is dropped and counts on this machine only",
                    report.What, report.Id, LogText.Quote(reply.Reason));
            }
            else if (report.Kind is ReportKind.SaveUpload or ReportKind.SaveKeep)
            {
                log.LogDebug("The game server answered the {What} ({Status})", report.What, reply.Status);
            }
            else if (reply.Kind == ReplyKind.Refused)
            {
                // Final for this report: kept, it would stop every later one.
                var level = report.Kind == ReportKind.RoundResult ? LogLevel.Information : LogLevel.Warning;
                log.Log(level, "The game server refused the {What} of {Id} ({Status} {Reason}); it counts on this machine only",
                    report.What, report.Id, reply.Status, LogText.Quote(reply.Reason));
            }
            else
            {
                log.LogDebug("The game server took the {What} of {Id}", report.What, report.Id);
            }
            // The queue only loses its front while nothing is on its way, so the batch is still there unless a
            // full queue dropped it.
            if (queue.Count > 0 && queue.Peek() == report)
            {
                queue.Dequeue();
                removed++;
            }
        }
        if (removed > 0)
        {
            queue.Save();
        }
        for (var i = 0; i < replies.Count && Settles(replies[i]); i++)
        {
            if (batch[i].Kind is ReportKind.SaveUpload or ReportKind.SaveKeep)
            {
                saveAnswered?.Invoke(batch[i], replies[i]);
            }
        }
        var last = replies.Count > 0 ? replies[^1] : default;
        session.Connection.Answered(last, waiting);
        if (last.Kind == ReplyKind.Unauthorized)
        {
            session.SignIn.Unknown();
        }
    }
}
