using Microsoft.Extensions.Logging;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The game service against a shared game server, offline first. Every report goes to the local store as before
/// (so the local bests are always kept) and, for the server, first into a durable queue
/// (<see cref="PendingReportQueue"/>, its own file) that is sent in order whenever the server answers
/// (<see cref="ServerReportPump"/>): rounds opened when they start and their results under the round's id,
/// achievements as the progress the player holds. All three are idempotent on the server, so a report sent again
/// after a lost answer never counts twice. Boards are read from the server; the local store is the fallback while
/// it cannot be reached. What goes in the queue is <see cref="ServerReports"/>'s; who the player is there,
/// <see cref="ServerSignIn"/>'s; how the server answers, <see cref="ServerConnection"/>'s.
/// <para>
/// Main thread only, and it never waits for the network there: HTTP runs on worker tasks with a time-out, and
/// what they learn comes back through the world's main-thread queue (<see cref="World.MainThread"/>), so add it to
/// the world as a system before initialising it.
/// </para>
/// </summary>
public sealed class OnlineGameServiceClient : WorldSystem, IGameServiceClient, IOnlineGameService, IOnlineAccount
{
    public const string PendingFileName = "gameserver-pending.json";
    public const int BoardTop = ServerBoardReader.BoardTop;

    private readonly SqliteGameServiceClient _local;
    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly OnlineGameServiceOptions _options;
    private readonly PlayerTokenFile _players;
    private readonly ServerReportPump _pump;
    private readonly ServerReports _reports;
    private readonly ServerBoardReader _boards;
    private readonly CloudSaveSync _cloud;
    private readonly CancellationTokenSource _stop = new();
    private readonly SendOrPostCallback _runAnswer;
    private GameServerSession? _session;
    private bool _initialized;
    private bool _renaming;
    private bool _boardsAsked;
    private bool _disposed;

    public OnlineGameServiceClient(DataFolder data, ILogger log, IWallClock clock, SqliteGameServiceClient local, GameServiceCatalog catalog,
        string? address, OnlineGameServiceOptions? options = null)
    {
        _local = local;
        _catalog = catalog;
        _log = log;
        _options = options ?? new OnlineGameServiceOptions();
        _runAnswer = RunAnswer;
        var queue = new PendingReportQueue(data.File(PendingFileName), log, clock, "the game server", _options.MaxPending);
        _cloud = new CloudSaveSync(new CloudSaveStateFile(data.File(CloudSaveStateFile.FileName), log, clock), log, clock, Post, _stop.Token);
        _pump = new ServerReportPump(queue, log, Post, () =>
        {
            _reports!.KeepAllProgress();
            _cloud.SignedIn();
        }, _stop.Token, _cloud.Answered);
        _reports = new ServerReports(_pump, catalog);
        _boards = new ServerBoardReader(catalog.Leaderboards);
        _players = new PlayerTokenFile(data.File(PlayerTokenFile.FileName), log, clock);
        AtomicFile.CleanTemporaries(data.Path, PendingFileName);
        AtomicFile.CleanTemporaries(data.Path, PlayerTokenFile.FileName);
        AtomicFile.CleanTemporaries(data.Path, CloudSaveStateFile.FileName);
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
    public Uri? Server => _session?.Server;

    public OnlineStatus Status => _session?.Connection.Status ?? (_boardsAsked ? OnlineStatus.Offline : OnlineStatus.Connecting);

    public string? OnlineName => _session?.SignIn is { SignedIn: true, Player: { } player } ? player.Name : null;

    public bool HiddenFromBoards => _session?.SignIn is { SignedIn: true, HiddenFromBoards: true };

    public IReadOnlyList<OnlineBoard>? Boards { get; private set; }

    /// <summary>The save kept on the server; it does nothing until a server is in use.</summary>
    public ICloudSaves CloudSaves => _cloud;

    /// <summary>The game's side of cloud saves: its live record and how a record from the server is stored.</summary>
    public ICloudSaveHost? CloudSaveHost
    {
        get => _cloud.Host;
        set => _cloud.Host = value;
    }

    /// <summary>A save record (its JSON) reached the disk; any thread. It goes to the server when cloud saves are on.</summary>
    public void SaveReachedDisk(string json)
    {
        if (_session is null || _disposed)
        {
            return;
        }
        Post(() => _cloud.Saved(json));
    }

    /// <summary>Reports waiting for the server, oldest first.</summary>
    public int PendingReports => _pump.Count;

    /// <summary>True while a sign-in or a batch of reports is on its way.</summary>
    public bool IsSending => _pump.Sending;

    public bool IsAuthenticated => _local.IsAuthenticated;

    public string? LocalPlayerName => OnlineName ?? _local.LocalPlayerName;

    public bool DebugLogEnabled
    {
        get => _local.DebugLogEnabled;
        set => _local.DebugLogEnabled = value;
    }

    public IReadOnlyList<LeaderboardDefinition> Leaderboards => _local.Leaderboards;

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
        if (GameServerAddress.Parse(address, _log) is not { } server)
        {
            return;
        }
        var key = GameServerAddress.Key(server);
        if (_session is { } current)
        {
            if (key != current.Key)
            {
                _log.LogInformation("Game server {Address} is configured now; this run stays with {Current}",
                    GameServerAddress.Redacted(server), GameServerAddress.Redacted(current.Server));
            }
            return;
        }
        var api = new GameServerApi(server, _options.RequestTimeout, new RequestPacer(_options.SendBurst, _options.SendsPerSecond));
        _session = new GameServerSession(server, key, api, new ServerConnection(server, _log, _options), new ServerSignIn(_players, key, _log));
        _pump.Use(_session);
        _cloud.Use(_session, _pump);
        _log.LogInformation("Game server: {Address}", GameServerAddress.Redacted(server));
        if (_initialized)
        {
            _session.SignIn.Load();
            _pump.Pump();
        }
    }

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }
        if (World is null)
        {
            throw new InvalidOperationException("The online game service hands its answers to the world's main thread: add it to the world as a system first.");
        }
        _initialized = true;
        _local.Initialize();
        _pump.Load();
        // A result an earlier run held for a continue is final: that run is over.
        _reports.ReleaseHeld();
        _reports.Load(_local.LoadAchievements());
        _session?.SignIn.Load();
    }

    public void Authenticate(Action<bool>? callback)
    {
        Initialize();
        // The local store answers at once, as ever; the server's sign-in follows on its own time.
        _local.Authenticate(callback);
        _pump.SignInWanted = true;
        _pump.Pump();
    }

    public void RevealAchievement(string achievementId, Action<bool>? callback = null)
    {
        _local.RevealAchievement(achievementId, callback);
        if (_session is not null)
        {
            _reports.Track(achievementId, AchievementStatus.Revealed, 0);
        }
    }

    public void UnlockAchievement(string achievementId, Action<bool>? callback = null)
    {
        _local.UnlockAchievement(achievementId, callback);
        if (_session is not null)
        {
            _reports.Track(achievementId, AchievementStatus.Unlocked, _catalog.FindAchievement(achievementId)?.TotalSteps ?? 0);
        }
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null)
    {
        _local.IncrementAchievement(achievementId, steps, callback);
        if (_session is not null)
        {
            _reports.Increment(achievementId, steps);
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
        if (_session is not null)
        {
            _reports.RoundStarted();
        }
    }

    public void RoundEnded(RoundOutcome outcome, bool final) => _reports.RoundEnded(outcome, final);

    public void RoundClosed() => _reports.RoundClosed();

    public void RequestBoards()
    {
        if (_session is not { } session || _disposed)
        {
            _boardsAsked = true;
            Boards = null;
            RaiseBoardsChanged();
            return;
        }
        if (_boards.Reading)
        {
            return;
        }
        _boards.Reading = true;
        var player = session.SignIn is { SignedIn: true, Player: { } signedIn } ? signedIn : null;
        var stop = _stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var (pages, outcome) = await _boards.ReadAsync(session.Api, player, stop).ConfigureAwait(false);
                Post(() => BoardsRead(session, pages, outcome));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run is ending.
            }
        }, stop);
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
        if (_session is not { } session || _disposed)
        {
            done("No game server is set.");
            return;
        }
        if (session.SignIn is not { SignedIn: true, Player: { } player })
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
        var stop = _stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await ServerSignIn.RenameAsync(session.Api, player, name, stop).ConfigureAwait(false);
                Post(() =>
                {
                    _renaming = false;
                    session.Connection.Answered(reply, _pump.Count);
                    done(session.SignIn.Renamed(player, reply));
                });
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run is ending.
            }
        }, stop);
    }

    // ---- account ----

    public void CreateLinkCode(Action<string?, string?> done) =>
        AsSignedIn(done is null ? null : error => done(null, error), (session, player) => Ask(ServerAccount.CreateLinkCodeAsync(session.Api, player, _stop.Token), reply =>
        {
            session.Connection.Answered(reply, _pump.Count);
            var issued = reply.Kind == ReplyKind.Ok ? GameServerApi.Parse(reply, WireJsonContext.Default.LinkCodeIssued) : null;
            done!(issued?.Code, issued is null ? ServerAccount.Failure(reply, "The game server made no code.") : null);
        }));

    public void CreateRecoveryKey(Action<string?, string?> done) =>
        AsSignedIn(done is null ? null : error => done(null, error), (session, player) => Ask(ServerAccount.CreateRecoveryKeyAsync(session.Api, player, _stop.Token), reply =>
        {
            session.Connection.Answered(reply, _pump.Count);
            var issued = reply.Kind == ReplyKind.Ok ? GameServerApi.Parse(reply, WireJsonContext.Default.RecoveryKeyIssued) : null;
            done!(issued?.RecoveryKey, issued is null ? ServerAccount.Failure(reply, "The game server made no key.") : null);
        }));

    public void RedeemLinkCode(string code, Action<string?> done) =>
        Redeem(WireRoutes.RedeemLinkCode, SignInCodes.Normalize(code, SignInCodes.LinkCodeLength), "That code is not valid: codes work once, for 10 minutes.", done);

    public void RedeemRecoveryKey(string key, Action<string?> done) =>
        Redeem(WireRoutes.RedeemRecoveryKey, SignInCodes.Normalize(key, SignInCodes.RecoveryKeyLength), "No player has that recovery key.", done);

    public void ListDevices(Action<IReadOnlyList<OnlineDevice>?, string?> done) =>
        AsSignedIn(done is null ? null : error => done(null, error), (session, player) => Ask(ServerAccount.ListDevicesAsync(session.Api, player, _stop.Token), reply =>
        {
            session.Connection.Answered(reply, _pump.Count);
            var devices = reply.Kind == ReplyKind.Ok ? ServerAccount.Devices(reply) : null;
            done!(devices, devices is null ? ServerAccount.Failure(reply, "The devices could not be read.") : null);
        }));

    public void SignOutDevice(long deviceId, Action<string?> done) =>
        AsSignedIn(done, (session, player) => Ask(ServerAccount.SignOutAsync(session.Api, player, deviceId, _stop.Token), reply =>
        {
            session.Connection.Answered(reply, _pump.Count);
            done(reply.Kind == ReplyKind.Ok ? null : ServerAccount.Failure(reply, "That device is signed out already."));
        }));

    private void Redeem(string route, string? secret, string refused, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_session is not { } session || _disposed)
        {
            done("No game server is set.");
            return;
        }
        if (secret is null)
        {
            done(route == WireRoutes.RedeemLinkCode
                ? "A code is 8 letters and digits, as the other computer shows it."
                : "A recovery key is 28 letters and digits, in seven groups of four.");
            return;
        }
        Ask(ServerAccount.RedeemAsync(session.Api, route, secret, _stop.Token), reply =>
        {
            session.Connection.Answered(reply, _pump.Count);
            if (reply.Kind == ReplyKind.Ok && GameServerApi.Parse(reply, WireJsonContext.Default.PlayerCredentials) is { Token.Length: > 0 } made)
            {
                session.SignIn.Linked(made);
                // Another player now: what this computer and that player's save hold is compared afresh.
                _cloud.Use(session, _pump);
                _cloud.Relinked();
                _reports.KeepAllProgress();
                done(null);
                return;
            }
            done(ServerAccount.Failure(reply, refused));
        });
    }

    private void AsSignedIn(Action<string?>? failed, Action<GameServerSession, ServerPlayer> run)
    {
        ArgumentNullException.ThrowIfNull(failed);
        if (_session is not { } session || _disposed)
        {
            failed("No game server is set.");
            return;
        }
        if (session.SignIn is not { SignedIn: true, Player: { } player })
        {
            failed("Not signed in to the game server yet; try again in a moment.");
            return;
        }
        run(session, player);
    }

    /// <summary>Runs <paramref name="request"/>'s answer through <paramref name="answered"/> on the main thread.</summary>
    private void Ask(Task<ServerReply> request, Action<ServerReply> answered)
    {
        var stop = _stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await request.ConfigureAwait(false);
                Post(() => answered(reply));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run is ending.
            }
        }, stop);
    }

    /// <summary>Starts a retry whose pause has passed.</summary>
    protected internal override void BeginFrame() => _pump.Pump();

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_pump.Count > 0 && _session is not null)
        {
            _pump.KeepForNextRun();
        }
        // Workers may still hold the token, so the source is cancelled but not disposed.
        _stop.Cancel();
        _session?.Api.Dispose();
        _local.Dispose();
        base.Dispose();
    }

    // ---- answers ----

    private void BoardsRead(GameServerSession session, List<OnlineBoard> pages, ServerReply outcome)
    {
        _boards.Reading = false;
        session.Connection.Answered(outcome, _pump.Count);
        Boards = outcome.Kind == ReplyKind.Ok ? pages : null;
        RaiseBoardsChanged();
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

    /// <summary>Hands work from a worker thread to the main thread, where it runs at the frame's point for posted work.</summary>
    private void Post(Action answer) => World.MainThread.Post(_runAnswer, answer);

    private void RunAnswer(object? state)
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            ((Action)state!)();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Handling a game-server answer failed");
        }
    }
}
