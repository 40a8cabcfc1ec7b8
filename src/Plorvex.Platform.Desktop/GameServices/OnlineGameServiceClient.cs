using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The game service against a shared game server, offline first. Every report goes to the local store as before
/// (so the local bests are always kept) and, for the server, first into a durable queue
/// (<see cref="PendingReportQueue"/>, its own file) that is sent in order whenever the server answers: rounds
/// opened when they start and their results under the round's id, achievements as the progress the player holds.
/// All three are idempotent on the server, so a report sent again after a lost answer never counts twice. Boards
/// are read from the server; the local store is the fallback while it cannot be reached.
/// <para>
/// Main thread only, and it never waits for the network there: HTTP runs on worker tasks with a time-out, and
/// what they learn is handed back at the start of a frame. Add it to the world as a system so that happens. An
/// unreachable server is a warning once per outage; reports wait for it with growing pauses between tries.
/// </para>
/// </summary>
public sealed class OnlineGameServiceClient : WorldSystem, IGameServiceClient, IOnlineGameService
{
    public const string PendingFileName = "gameserver-pending.json";
    /// <summary>The command-line value that names the server (filled from <c>--game-server URL</c>).</summary>
    public const string AddressArgument = "game-server";
    /// <summary>The preference that names the server when the command line does not.</summary>
    public const string AddressPreferenceKey = "GameServerAddress";
    /// <summary>The remote configuration key that may name the server when neither does.</summary>
    public const string AddressConfigKey = "game_server_address";
    public const int BoardTop = 10;
    private const int BatchSize = 16;

    private readonly SqliteGameServiceClient _local;
    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly OnlineGameServiceOptions _options;
    private readonly PendingReportQueue _queue;
    private readonly PlayerTokenFile _players;
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (AchievementStatus State, int Steps)> _progress = new(StringComparer.Ordinal);
    private Uri? _server;
    private string? _serverKey;
    private GameServerApi? _api;
    private ServerPlayer? _player;
    private bool _initialized;
    private bool _signInWanted;
    private bool _signedIn;
    private int _inFlight;
    private bool _sending;
    private bool _reading;
    private bool _renaming;
    private int _failures;
    private long _retryAt;
    private Guid? _round;
    private bool _disposed;

    public OnlineGameServiceClient(DataFolder data, ILogger log, IWallClock clock, SqliteGameServiceClient local, GameServiceCatalog catalog,
        string? address, OnlineGameServiceOptions? options = null)
    {
        _local = local;
        _catalog = catalog;
        _log = log;
        _options = options ?? new OnlineGameServiceOptions();
        _queue = new PendingReportQueue(data.File(PendingFileName), log, clock, "the game server", _options.MaxPending);
        _players = new PlayerTokenFile(data.File(PlayerTokenFile.FileName), log, clock);
        AtomicFile.CleanTemporaries(data.Path, PendingFileName);
        AtomicFile.CleanTemporaries(data.Path, PlayerTokenFile.FileName);
        UseServer(address);
    }

    public event Action? AchievementsViewRequested
    {
        add => _local.AchievementsViewRequested += value;
        remove => _local.AchievementsViewRequested -= value;
    }

    public event Action? LeaderboardsViewRequested
    {
        add => _local.LeaderboardsViewRequested += value;
        remove => _local.LeaderboardsViewRequested -= value;
    }

    public event Action? BoardsChanged;

    /// <summary>The server in use; null while none is configured (the game then plays on the local store alone).</summary>
    public Uri? Server => _server;

    public OnlineStatus Status { get; private set; }

    public string? OnlineName => _signedIn ? _player?.Name : null;

    public IReadOnlyList<OnlineBoard>? Boards { get; private set; }

    /// <summary>Reports waiting for the server, oldest first.</summary>
    public int PendingReports => _queue.Count;

    /// <summary>True while a request of the report queue is on its way.</summary>
    public bool IsSending => _sending;

    public bool IsAuthenticated => _local.IsAuthenticated;

    public string? LocalPlayerName => OnlineName ?? _local.LocalPlayerName;

    public bool DebugLogEnabled
    {
        get => _local.DebugLogEnabled;
        set => _local.DebugLogEnabled = value;
    }

    public IReadOnlyList<LeaderboardDefinition> Leaderboards => _local.Leaderboards;

    /// <summary>The configured server: the command-line value first, else the preference; null when neither is set.</summary>
    public static string? ResolveAddress(IReadOnlyDictionary<string, string> arguments, PreferenceStore prefs)
    {
        if (arguments.TryGetValue(AddressArgument, out var fromArguments) && !string.IsNullOrWhiteSpace(fromArguments))
        {
            return fromArguments;
        }
        var fromPrefs = prefs.GetString(AddressPreferenceKey);
        return string.IsNullOrWhiteSpace(fromPrefs) ? null : fromPrefs;
    }

    /// <summary>
    /// Takes the server at <paramref name="address"/> when none is in use yet (an address from the remote
    /// configuration arrives after start); a change of server takes effect at the next start.
    /// </summary>
    public void UseServer(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || _disposed)
        {
            return;
        }
        if (ParseAddress(address, _log) is not { } server)
        {
            return;
        }
        if (_server is not null)
        {
            if (Key(server) != _serverKey)
            {
                _log.LogInformation("Game server {Address} is configured now; this run stays with {Current}", Redacted(server), Redacted(_server));
            }
            return;
        }
        _server = server;
        _serverKey = Key(server);
        _api = new GameServerApi(server, _options.RequestTimeout);
        _log.LogInformation("Game server: {Address}", Redacted(server));
        if (_initialized)
        {
            _player = _players.Find(_serverKey);
            Pump();
        }
    }

    /// <summary>
    /// An http(s) address, or null with the reason logged. Plain http only to this machine: the bearer token
    /// would travel in clear over any real network.
    /// </summary>
    public static Uri? ParseAddress(string address, ILogger log)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The text may carry credentials, so only its scheme is logged.
            log.LogError("Game server address (scheme '{Scheme}') is not an http or https address; playing on the local store", uri?.Scheme ?? "none");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            log.LogError("Game server {Address} is plain http to another machine, which would send the player's token in clear; use https. Playing on the local store",
                Redacted(uri));
            return null;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            log.LogError("Game server {Address} carries user information, a query or a fragment; give the plain address. Playing on the local store", Redacted(uri));
            return null;
        }
        // The API's paths are relative to the address, so it ends in a slash.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
    }

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        _local.Initialize();
        _queue.Load(report => report.Kind is ReportKind.OpenRound or ReportKind.RoundResult or ReportKind.Achievements && report.Body is not null);
        // A result an earlier run held for a continue is final: that run is over.
        ReleaseHeld();
        foreach (var achievement in _local.LoadAchievements())
        {
            _progress[achievement.Id] = ((AchievementStatus)achievement.State, achievement.CurrentSteps);
        }
        if (_serverKey is not null)
        {
            _player = _players.Find(_serverKey);
        }
    }

    public void Authenticate(Action<bool>? callback)
    {
        Initialize();
        // The local store answers at once, as ever; the server's sign-in follows on its own time.
        _local.Authenticate(callback);
        _signInWanted = true;
        Pump();
    }

    public void RevealAchievement(string achievementId, Action<bool>? callback = null)
    {
        _local.RevealAchievement(achievementId, callback);
        Track(achievementId, AchievementStatus.Revealed, 0);
    }

    public void UnlockAchievement(string achievementId, Action<bool>? callback = null)
    {
        _local.UnlockAchievement(achievementId, callback);
        Track(achievementId, AchievementStatus.Unlocked, _catalog.FindAchievement(achievementId)?.TotalSteps ?? 0);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null)
    {
        _local.IncrementAchievement(achievementId, steps, callback);
        if (steps > 0 && _catalog.FindAchievement(achievementId) is { IsIncremental: true } definition)
        {
            var current = _progress.GetValueOrDefault(achievementId);
            var total = (int)Math.Min(definition.TotalSteps, (long)current.Steps + steps);
            Track(achievementId, total >= definition.TotalSteps ? AchievementStatus.Unlocked : AchievementStatus.Revealed, total);
        }
    }

    /// <summary>Kept locally; the server makes its boards from the rounds themselves, never from scores a client names.</summary>
    public void ReportScore(string leaderboardId, long score, Action<bool>? callback = null) =>
        _local.ReportScore(leaderboardId, score, callback);

    public void ShowAchievementsUI() => _local.ShowAchievementsUI();

    public void ShowLeaderboardUI() => _local.ShowLeaderboardUI();

    public IReadOnlyList<AchievementProgress> LoadAchievements() => _local.LoadAchievements();

    /// <summary>The local bests: the view shows them while the server cannot be reached.</summary>
    public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10) => _local.LoadScores(leaderboardId, limit);

    public void RoundStarted()
    {
        RoundClosed();
        if (_server is null)
        {
            return;
        }
        var id = Guid.NewGuid();
        _round = id;
        Keep(new PendingReport(ReportKind.OpenRound, id.ToString("D"), 0,
            JsonSerializer.Serialize(new OpenRoundRequest(id), WireJsonContext.Default.OpenRoundRequest)));
    }

    public void RoundEnded(RoundOutcome outcome, bool final)
    {
        if (_round is not { } id)
        {
            return;
        }
        var report = new PendingReport(ReportKind.RoundResult, id.ToString("D"), 0,
            JsonSerializer.Serialize(new RoundResult(outcome.Kills, outcome.SecondsSurvived, outcome.Shots, outcome.World, outcome.Rumble),
                WireJsonContext.Default.RoundResult),
            Held: !final);
        var held = FindHeld(report.Id);
        if (held >= 0)
        {
            _queue.Replace(held, report);
        }
        else
        {
            Keep(report);
        }
        if (final)
        {
            _round = null;
        }
        Pump();
    }

    public void RoundClosed()
    {
        _round = null;
        if (ReleaseHeld())
        {
            Pump();
        }
    }

    public void RequestBoards()
    {
        if (_api is not { } api || _disposed)
        {
            Status = OnlineStatus.Offline;
            Boards = null;
            RaiseBoardsChanged();
            return;
        }
        if (_reading)
        {
            return;
        }
        _reading = true;
        var player = _signedIn ? _player : null;
        var boards = _catalog.Leaderboards;
        _ = Task.Run(() => ReadBoardsAsync(api, player, boards, _stop.Token));
    }

    public string? CheckName(string name) => PlayerName.Check(name, out var refusal) is null ? refusal : null;

    public void Rename(string name, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (CheckName(name) is { } refusal)
        {
            done(refusal);
            return;
        }
        if (_api is not { } api || _disposed)
        {
            done("No game server is set.");
            return;
        }
        if (!_signedIn || _player is not { } player)
        {
            done("Not signed in to the game server yet; try again in a moment.");
            return;
        }
        if (_renaming)
        {
            done("A new name is already on its way.");
            return;
        }
        _renaming = true;
        var key = _serverKey!;
        _ = Task.Run(async () =>
        {
            var reply = await api.SendAsync(HttpMethod.Put, WireRoutes.MyName, player.Token, new RenameRequest(name),
                WireJsonContext.Default.RenameRequest, _stop.Token).ConfigureAwait(false);
            Post(() =>
            {
                _renaming = false;
                Answered(reply);
                if (reply.Kind == ReplyKind.Ok && GameServerApi.Parse(reply, WireJsonContext.Default.PlayerProfile) is { } profile)
                {
                    _player = player with { Name = profile.Name };
                    _players.Store(key, _player);
                    _log.LogInformation("Renamed on the game server to {Name}", LogText.Quote(profile.Name));
                    done(null);
                    return;
                }
                done(reply.Kind switch
                {
                    ReplyKind.Retry => "The game server cannot be reached; try again later.",
                    ReplyKind.Unauthorized => "The game server no longer knows this player.",
                    _ => reply.Reason ?? "The game server refused the name.",
                });
            });
        });
    }

    protected internal override void BeginFrame()
    {
        while (_answers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Handling a game-server answer failed");
            }
        }
        Pump();
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_queue.Count > 0 && _server is not null)
        {
            _log.LogInformation("{Count} game-server reports are kept for the next run", _queue.Count);
        }
        // Workers may still hold the token, so the source is cancelled but not disposed.
        _stop.Cancel();
        _api?.Dispose();
        _local.Dispose();
        base.Dispose();
    }

    // ---- the report queue ----

    private void Keep(PendingReport report)
    {
        _queue.Keep(report);
        if (_inFlight > _queue.Count)
        {
            // The queue was full and dropped from the front, under the batch on its way.
            _inFlight = _queue.Count;
        }
        Pump();
    }

    private void Track(string id, AchievementStatus state, int steps)
    {
        if (_catalog.FindAchievement(id) is null || _server is null)
        {
            return;
        }
        var had = _progress.GetValueOrDefault(id);
        var next = ((AchievementStatus)Math.Max((int)had.State, (int)state), Math.Max(had.Steps, steps));
        if (next == had)
        {
            // Unlocking the first-kill achievement at every kill sends nothing new.
            return;
        }
        _progress[id] = next;
        var last = _queue.Count - 1;
        if (last >= _inFlight && _queue[last] is { Kind: ReportKind.Achievements, Held: false } tail
            && GameServerApi.Parse(new ServerReply(ReplyKind.Ok, 200, tail.Body, null, null), WireJsonContext.Default.AchievementMerge) is { } merge)
        {
            // Achievements merge as a union, so one waiting report can carry every change since.
            var list = new List<AchievementReport>(merge.Achievements.Count + 1);
            foreach (var item in merge.Achievements)
            {
                if (item.Id != id)
                {
                    list.Add(item);
                }
            }
            list.Add(new AchievementReport(id, next.Item1, next.Item2));
            _queue.Replace(last, AchievementsReport(list));
            Pump();
            return;
        }
        Keep(AchievementsReport([new AchievementReport(id, next.Item1, next.Item2)]));
    }

    private static PendingReport AchievementsReport(IReadOnlyList<AchievementReport> list) =>
        new(ReportKind.Achievements, list.Count == 1 ? list[0].Id : $"{list.Count} achievements", list.Count,
            JsonSerializer.Serialize(new AchievementMerge(list), WireJsonContext.Default.AchievementMerge));

    /// <summary>Everything the player holds here, so the server's union has it (sent at every sign-in; a replay changes nothing).</summary>
    private void KeepAllProgress()
    {
        var list = new List<AchievementReport>();
        foreach (var (id, progress) in _progress)
        {
            if (progress.State != AchievementStatus.Hidden || progress.Steps > 0)
            {
                list.Add(new AchievementReport(id, progress.State, progress.Steps));
            }
        }
        if (list.Count > 0)
        {
            Keep(AchievementsReport(list));
        }
    }

    private int FindHeld(string roundId)
    {
        for (var i = _inFlight; i < _queue.Count; i++)
        {
            if (_queue[i] is { Kind: ReportKind.RoundResult, Held: true } held && held.Id == roundId)
            {
                return i;
            }
        }
        return -1;
    }

    private bool ReleaseHeld()
    {
        var released = false;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Held)
            {
                _queue.Replace(i, _queue[i] with { Held = false });
                released = true;
            }
        }
        return released;
    }

    /// <summary>Starts the next piece of work with the server, if any is due and none is on its way.</summary>
    private void Pump()
    {
        if (_disposed || _api is not { } api || !_signInWanted || _sending || Stopwatch.GetTimestamp() < _retryAt)
        {
            return;
        }
        if (_player is null)
        {
            _sending = true;
            _ = Task.Run(() => CreatePlayerAsync(api, _stop.Token));
            return;
        }
        if (!_signedIn)
        {
            _sending = true;
            var player = _player;
            _ = Task.Run(() => CheckPlayerAsync(api, player, _stop.Token));
            return;
        }
        var batch = new List<PendingReport>(BatchSize);
        for (var i = 0; i < _queue.Count && batch.Count < BatchSize && !_queue[i].Held; i++)
        {
            batch.Add(_queue[i]);
        }
        if (batch.Count == 0)
        {
            return;
        }
        _sending = true;
        _inFlight = batch.Count;
        var token = _player.Token;
        _ = Task.Run(() => SendAsync(api, token, batch, _stop.Token));
    }

    private async Task SendAsync(GameServerApi api, string token, List<PendingReport> batch, CancellationToken stop)
    {
        var replies = new List<ServerReply>(batch.Count);
        try
        {
            foreach (var report in batch)
            {
                var path = report.Kind switch
                {
                    ReportKind.OpenRound => WireRoutes.Rounds,
                    ReportKind.RoundResult => WireRoutes.RoundResult(Guid.Parse(report.Id)),
                    _ => WireRoutes.MyAchievements,
                };
                var reply = await api.SendAsync(HttpMethod.Post, path, token, report.Body, stop).ConfigureAwait(false);
                replies.Add(reply);
                if (reply.Kind is ReplyKind.Retry or ReplyKind.Unauthorized)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        Post(() => Sent(batch, replies));
    }

    private void Sent(List<PendingReport> batch, List<ServerReply> replies)
    {
        _sending = false;
        _inFlight = 0;
        var removed = 0;
        for (var i = 0; i < replies.Count; i++)
        {
            var reply = replies[i];
            if (reply.Kind is ReplyKind.Retry or ReplyKind.Unauthorized)
            {
                break;
            }
            var report = batch[i];
            if (reply.Kind == ReplyKind.Refused)
            {
                // Final for this report: kept, it would stop every later one.
                var level = report.Kind == ReportKind.RoundResult ? LogLevel.Information : LogLevel.Warning;
                _log.Log(level, "The game server refused the {What} of {Id} ({Status} {Reason}); it counts on this machine only",
                    report.What, report.Id, reply.Status, LogText.Quote(reply.Reason));
            }
            else
            {
                _log.LogDebug("The game server took the {What} of {Id}", report.What, report.Id);
            }
            // The queue only loses its front while nothing is on its way, so the batch is still there unless a
            // full queue dropped it.
            if (_queue.Count > 0 && _queue.Peek() == report)
            {
                _queue.Dequeue();
                removed++;
            }
        }
        if (removed > 0)
        {
            _queue.Save();
        }
        var last = replies.Count > 0 ? replies[^1] : default;
        Answered(last);
        if (last.Kind == ReplyKind.Unauthorized)
        {
            Unknown();
        }
    }

    // ---- signing in ----

    private async Task CreatePlayerAsync(GameServerApi api, CancellationToken stop)
    {
        ServerReply reply = default;
        try
        {
            // A made-up name the player can change on the leaderboards screen; another try when it is taken.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var name = "Player " + RandomNumberGenerator.GetInt32(10000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                reply = await api.SendAsync(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest(name),
                    WireJsonContext.Default.CreatePlayerRequest, stop).ConfigureAwait(false);
                if (reply.Status != (int)HttpStatusCode.Conflict)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        Post(() =>
        {
            _sending = false;
            Answered(reply);
            if (reply.Kind == ReplyKind.Ok && GameServerApi.Parse(reply, WireJsonContext.Default.PlayerCredentials) is { Token.Length: > 0 } made)
            {
                _player = new ServerPlayer(made.PlayerId, made.Name, made.Token);
                _players.Store(_serverKey!, _player);
                SignedIn();
            }
            else if (reply.Kind != ReplyKind.Retry)
            {
                _log.LogWarning("The game server did not make a player ({Status} {Reason}); reports are kept and it is asked again later",
                    reply.Status, LogText.Quote(reply.Reason));
                Backoff(null);
            }
        });
    }

    private async Task CheckPlayerAsync(GameServerApi api, ServerPlayer player, CancellationToken stop)
    {
        ServerReply reply;
        try
        {
            reply = await api.SendAsync(HttpMethod.Get, WireRoutes.Me, player.Token, null, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        Post(() =>
        {
            _sending = false;
            Answered(reply);
            if (reply.Kind == ReplyKind.Ok)
            {
                if (GameServerApi.Parse(reply, WireJsonContext.Default.PlayerProfile) is { } profile && profile.Name != player.Name)
                {
                    _player = player with { Name = profile.Name };
                    _players.Store(_serverKey!, _player);
                }
                SignedIn();
            }
            else if (reply.Kind == ReplyKind.Unauthorized)
            {
                Unknown();
            }
            else if (reply.Kind == ReplyKind.Refused)
            {
                _log.LogWarning("The game server refused the sign-in ({Status} {Reason}); it is asked again later", reply.Status, LogText.Quote(reply.Reason));
                Backoff(null);
            }
        });
    }

    private void SignedIn()
    {
        _signedIn = true;
        _log.LogInformation("Signed in to the game server as {Player}", _player);
        KeepAllProgress();
    }

    /// <summary>The server does not know the token (its database was replaced): a new player is made.</summary>
    private void Unknown()
    {
        _log.LogWarning("The game server does not know this player any more; a new one is made");
        _players.Forget(_serverKey!);
        _player = null;
        _signedIn = false;
    }

    // ---- boards ----

    private async Task ReadBoardsAsync(GameServerApi api, ServerPlayer? player, IReadOnlyList<LeaderboardDefinition> boards, CancellationToken stop)
    {
        var pages = new List<OnlineBoard>(boards.Count);
        ServerReply failure = default;
        try
        {
            foreach (var board in boards)
            {
                var reply = await api.SendAsync(HttpMethod.Get, WireRoutes.Board(board.Id, BoardTop, 0), player?.Token, null, stop).ConfigureAwait(false);
                if (reply.Kind == ReplyKind.Refused)
                {
                    // A board this server does not keep.
                    continue;
                }
                if (reply.Kind != ReplyKind.Ok || GameServerApi.Parse(reply, WireJsonContext.Default.BoardPage) is not { } page)
                {
                    failure = reply.Kind == ReplyKind.Ok ? ServerReply.Unreachable("a board answer that is not a board") : reply;
                    break;
                }
                var top = new List<OnlineBoardEntry>(page.Top.Count);
                foreach (var entry in page.Top)
                {
                    top.Add(new OnlineBoardEntry(entry.Rank, entry.Name, entry.Score, entry.PlayerId == player?.PlayerId));
                }
                var me = page.Me is { } mine ? new OnlineBoardEntry(mine.Rank, mine.Name, mine.Score, true) : null;
                pages.Add(new OnlineBoard(board.Id, board.Title, top, me));
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        Post(() =>
        {
            _reading = false;
            if (failure.Kind is ReplyKind.Retry or ReplyKind.Unauthorized)
            {
                Answered(failure);
                Boards = null;
            }
            else
            {
                Answered(new ServerReply(ReplyKind.Ok, 200, null, null, null));
                Boards = pages;
            }
            RaiseBoardsChanged();
        });
    }

    private void RaiseBoardsChanged()
    {
        try
        {
            BoardsChanged?.Invoke();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "A leaderboards listener failed");
        }
    }

    // ---- answers and retries ----

    private void Post(Action answer) => _answers.Enqueue(answer);

    /// <summary>Follows what the server's last answer says about it: online again, or gone for a while.</summary>
    private void Answered(ServerReply reply)
    {
        if (reply.Kind == ReplyKind.Retry)
        {
            if (Status != OnlineStatus.Offline)
            {
                _log.LogWarning("Game server {Address} cannot be reached ({Reason}); {Count} reports are kept and sent when it answers",
                    Redacted(_server!), LogText.Quote(reply.Reason), _queue.Count);
            }
            else
            {
                _log.LogDebug("Game server still unreachable ({Reason})", LogText.Quote(reply.Reason));
            }
            Status = OnlineStatus.Offline;
            Backoff(reply.RetryAfter);
            return;
        }
        if (Status == OnlineStatus.Offline)
        {
            _log.LogInformation("Game server {Address} answers again; {Count} kept reports are on their way", Redacted(_server!), _queue.Count);
        }
        Status = OnlineStatus.Online;
        _failures = 0;
        _retryAt = 0;
    }

    private void Backoff(TimeSpan? retryAfter)
    {
        _failures = Math.Min(_failures + 1, 30);
        var wait = _options.FirstRetry.TotalSeconds * Math.Pow(2, _failures - 1);
        wait = Math.Min(wait, _options.MaxRetry.TotalSeconds);
        if (retryAfter is { } asked && asked.TotalSeconds > wait)
        {
            wait = asked.TotalSeconds;
        }
        _retryAt = Stopwatch.GetTimestamp() + (long)(wait * Stopwatch.Frequency);
    }

    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Path).TrimEnd('/');

    /// <summary>The address without user information, query or fragment, which may hold secrets.</summary>
    internal static string Redacted(Uri address) => $"{address.Scheme}://{address.Authority}{address.AbsolutePath}";
}
