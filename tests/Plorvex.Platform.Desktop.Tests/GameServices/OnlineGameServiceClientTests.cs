using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Desktop.Tests.Support;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

[Collection("World")]
public sealed class OnlineGameServiceClientTests(GameServerCluster cluster) : IDisposable
{
    private const string FirstKill = "achievement_first_kill";
    private const string Kills10 = "achievement_10_kills";
    private const string KillsInGame = "leaderboard_kills_in_game";
    private const string AllTimeKills = "leaderboard_all_time_kills";
    private const string TotalTime = "leaderboard_total_time_survived";

    // Quick to retry, slow to give up on a request: an unreachable server here is a stopped one, which refuses at once,
    // while a loaded machine's local server can take seconds to answer, and a time-out would log it as unreachable.
    private static readonly OnlineGameServiceOptions Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(30),
        FirstRetry = TimeSpan.FromMilliseconds(50),
        MaxRetry = TimeSpan.FromMilliseconds(200),
    };

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    public void Dispose() => _dir.Dispose();

    private static GameServiceCatalog Catalog() => new(
        [
            new AchievementDefinition(FirstKill, "First", "Defeat an enemy"),
            new AchievementDefinition(Kills10, "Ten", "Defeat 10 enemies", TotalSteps: 10),
        ],
        [
            new LeaderboardDefinition(KillsInGame, "Kills in one game"),
            new LeaderboardDefinition(AllTimeKills, "All-time kills"),
            new LeaderboardDefinition(TotalTime, "Total time"),
        ]);

    /// <summary>One run of the game: a headless world with the online client added as a system, signed in to.</summary>
    private ClientRun Open(Uri? server, OnlineGameServiceOptions? options = null, TempFolder? folder = null, string? dataDirectory = null)
    {
        var dir = folder ?? _dir;
        OnlineGameServiceClient? client = null;
        var w = TestWorlds.Engine(dataDirectory: dataDirectory ?? dir.Path, clock: dir.Clock, setup: world =>
        {
            var catalog = Catalog();
            client = world.AddSystem(new OnlineGameServiceClient(world.Data, _log, dir.Clock,
                new SqliteGameServiceClient(world.Data, _log, dir.Clock, catalog), catalog, server?.ToString(), options ?? Quick));
        });
        client!.Initialize();
        client.Authenticate(null);
        return new ClientRun(w, client);
    }

    private sealed class ClientRun(TestWorld w, OnlineGameServiceClient client) : IDisposable
    {
        public TestWorld W => w;
        public OnlineGameServiceClient Client => client;

        /// <summary>Runs frames until <paramref name="done"/>, giving the workers time between them; fails loudly after a generous while.</summary>
        public void Until(Func<bool> done, Action? everyFrame = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the client did not get there");
                w.RunFrames(1);
                everyFrame?.Invoke();
                Thread.Sleep(2);
            }
        }

        public void Dispose() => w.Dispose();
    }

    private static async Task Eventually(Func<Task<bool>> done)
    {
        // A minute: far past what a loaded machine needs, so only a real fault ends it.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not get there");
            await Task.Delay(10);
        }
    }

    private string StoredToken()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(_dir.File(PlayerTokenFile.FileName)));
        return document.RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
    }

    private List<PendingReport> Kept()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(_dir.File(OnlineGameServiceClient.PendingFileName)));
        return document.RootElement.GetProperty("reports").EnumerateArray()
            .Select(r => new PendingReport((ReportKind)r.GetProperty("kind").GetInt32(), r.GetProperty("id").GetString()!, 0)).ToList();
    }

    private static async Task<long?> Score(LocalGameServer server, string board, string token) => (await server.Board(board, token)).Me?.Score;

    private static void PlayRound(OnlineGameServiceClient client, int kills, double seconds)
    {
        client.RoundStarted();
        client.UnlockAchievement(FirstKill);
        client.IncrementAchievement(Kills10, kills);
        client.RoundEnded(new RoundOutcome(kills, seconds, kills * 3, 2, false), final: true);
    }

    [SkippableFact]
    public async Task Reports_reach_the_server_in_order_and_sent_again_after_lost_answers_count_once()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using (var first = Open(server.Address))
        {
            // Played before the server has made the player: all of it waits in the queue, in order.
            PlayRound(first.Client, 3, 60);
            PlayRound(first.Client, 5, 61);
            PlayRound(first.Client, 7, 62);
            first.Until(() => first.Client.OnlineName is not null);
            // From here no frame runs, so the client never hears the answers to what it sent.
            var token = StoredToken();
            await Eventually(async () => await Score(server, AllTimeKills, token) == 15);
            Assert.True(first.Client.PendingReports > 0);
        }

        using var second = Open(server.Address);
        second.Until(() => second.Client.PendingReports == 0 && !second.Client.IsSending);

        var again = StoredToken();
        Assert.Equal(15, await Score(server, AllTimeKills, again));
        Assert.Equal(7, await Score(server, KillsInGame, again));
        Assert.Equal(183, await Score(server, TotalTime, again));
        var achievements = (await server.Achievements(again)).Achievements.ToDictionary(a => a.Id);
        Assert.Equal(AchievementStatus.Unlocked, achievements[FirstKill].State);
        Assert.Equal((AchievementStatus.Unlocked, 10), (achievements[Kills10].State, achievements[Kills10].Steps));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    public async Task Reports_made_while_the_server_is_down_wait_on_disk_and_arrive_once_when_it_is_back()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using var run = Open(server.Address);
        var client = run.Client;
        run.Until(() => client.OnlineName is not null && client.PendingReports == 0);
        client.RoundStarted();
        run.Until(() => client.PendingReports == 0 && !client.IsSending);

        await server.Stop();
        client.UnlockAchievement(FirstKill);
        client.RoundEnded(new RoundOutcome(4, 30, 10, 0, false), final: true);
        PlayRound(client, 6, 40);
        run.Until(() => client.Status == OnlineStatus.Offline && !client.IsSending);
        Assert.Equal(5, client.PendingReports);
        using (var kept = JsonDocument.Parse(File.ReadAllText(_dir.File(OnlineGameServiceClient.PendingFileName))))
        {
            Assert.Equal(5, kept.RootElement.GetProperty("reports").GetArrayLength());
        }

        await server.Start();
        run.Until(() => client.PendingReports == 0 && !client.IsSending);

        var token = StoredToken();
        Assert.Equal(10, await Score(server, AllTimeKills, token));
        Assert.Equal(6, await Score(server, KillsInGame, token));
        Assert.Equal(70, await Score(server, TotalTime, token));
        Assert.Equal(OnlineStatus.Online, client.Status);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        // The count is of the reports that waited, not of what is left once they are in.
        Assert.Contains(_log.Entries, e => e.Message.Contains("answers again; 5 kept reports are on their way", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    public async Task A_backlog_goes_within_the_servers_own_rate_limits_and_the_game_never_calls_it_offline()
    {
        await using var server = await LocalGameServer.Start(cluster, realLimits: true);
        using var run = Open(server.Address);
        var client = run.Client;
        // Three dozen rounds played offline: more requests than the server takes at once from one player.
        for (var i = 0; i < 36; i++)
        {
            PlayRound(client, 1, 10);
        }
        Assert.True(client.PendingReports > 72);
        var statuses = new HashSet<OnlineStatus>();
        run.Until(() => client.PendingReports == 0 && !client.IsSending, () => statuses.Add(client.Status));

        Assert.DoesNotContain(OnlineStatus.Offline, statuses);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(36, await Score(server, AllTimeKills, StoredToken()));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    public async Task A_server_that_asks_the_game_to_slow_down_is_waited_for_not_called_offline()
    {
        // One request a second per player: the game's own pace is far above it, so the server refuses some.
        await using var server = await LocalGameServer.Start(cluster, realLimits: true,
            "Server:RateLimits:PerPlayerBurst=1", "Server:RateLimits:PerPlayerPerSecond=1");
        using var run = Open(server.Address);
        var client = run.Client;
        for (var i = 0; i < 3; i++)
        {
            PlayRound(client, 2, 10);
        }
        var statuses = new HashSet<OnlineStatus>();
        run.Until(() => client.PendingReports == 0 && !client.IsSending, () => statuses.Add(client.Status));

        Assert.Contains(OnlineStatus.SlowingDown, statuses);
        Assert.DoesNotContain(OnlineStatus.Offline, statuses);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("asks the game to slow down", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(6, await Score(server, AllTimeKills, StoredToken()));
        Assert.Equal(OnlineStatus.Online, client.Status);
    }

    [SkippableFact]
    public async Task A_result_whose_round_the_server_removed_leaves_the_queue_with_one_line_and_the_rest_goes_on()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using var run = Open(server.Address);
        var client = run.Client;
        run.Until(() => client.OnlineName is not null && client.PendingReports == 0 && !client.IsSending);
        client.RoundStarted();
        run.Until(() => client.PendingReports == 0 && !client.IsSending);
        // Held for a continue that never comes, while the server gives up on the round.
        client.RoundEnded(new RoundOutcome(2, 10, 6, 2, false), final: false);
        var gone = Guid.Parse(Assert.Single(Kept()).Id);
        await server.Expire(gone, TimeSpan.FromDays(31));

        PlayRound(client, 3, 20);
        run.Until(() => client.PendingReports == 0 && !client.IsSending);

        Assert.Equal(3, await Score(server, AllTimeKills, StoredToken()));
        var line = Assert.Single(_log.Entries, e => e.Message.Contains(gone.ToString("D"), StringComparison.Ordinal) && e.Level >= LogLevel.Information);
        Assert.Contains("no longer takes the result", line.Message, StringComparison.Ordinal);
        Assert.Contains("removed", line.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(_dir.File(OnlineGameServiceClient.PendingFileName)));
        Assert.Equal(OnlineStatus.Online, client.Status);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_the_operators_hid_and_told_learns_it_at_the_next_start_and_one_not_told_sees_nothing(bool told)
    {
        await using var server = await LocalGameServer.Start(cluster);
        using (var first = Open(server.Address))
        {
            first.Until(() => first.Client.OnlineName is not null);
            Assert.False(first.Client.HiddenFromBoards);
        }
        await server.HideEveryone(told);

        using var again = Open(server.Address);
        again.Until(() => again.Client.OnlineName is not null);

        Assert.Equal(told, again.Client.HiddenFromBoards);
        Assert.Equal(told ? 1 : 0, _log.Entries.Count(e => e.Message.Contains("hidden this player from the boards", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Frames_of_a_signed_in_client_with_nothing_to_send_allocate_nothing()
    {
        await using var server = await ScriptedGameServer.Start();
        using var run = Open(server.Address);
        PlayRound(run.Client, 1, 5);
        run.Until(() => run.Client.OnlineName is not null && run.Client.PendingReports == 0 && !run.Client.IsSending);

        Assert.Equal(0, SteadyAllocation.Least(() => run.W.RunFrames(100)));
    }

    public static TheoryData<string, string?[]> SignUps => new()
    {
        // The server names a player who did not choose a name.
        { "names players itself", [null] },
        // A server that wants a name from the game gets one from a space no number of players fills.
        { "wants a name", [null, "made up"] },
    };

    [Theory]
    [MemberData(nameof(SignUps))]
    public async Task A_new_player_signs_up_without_a_name_and_is_named_whatever_the_server_wants(string kind, string?[] names)
    {
        await using var server = await ScriptedGameServer.Start();
        if (kind == "wants a name")
        {
            server.SignUp = name => name is null ? ScriptedGameServer.Problem(422, "Invalid name", "A name is required.") : null;
        }
        using var run = Open(server.Address);
        run.Until(() => run.Client.OnlineName is not null);

        var sent = server.SignUpNames.ToArray();
        Assert.Equal(names.Length, sent.Length);
        Assert.Null(sent[0]);
        if (names.Length > 1)
        {
            Assert.Matches(@"^Player \d{8}$", sent[1]);
            Assert.Equal(sent[1], run.Client.OnlineName);
        }
        else
        {
            Assert.Equal("Server Name 1", run.Client.OnlineName);
        }
        Assert.Empty(_log.Errors);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_the_server_forgot_signs_up_again_under_their_chosen_name_or_the_servers_when_it_is_taken(bool taken)
    {
        await using var server = await LocalGameServer.Start(cluster);
        using (var run = Open(server.Address))
        {
            run.Until(() => run.Client.OnlineName is not null);
            string? renamed = "pending";
            run.Client.Rename("Sugar Rush", reason => renamed = reason);
            run.Until(() => renamed != "pending");
            Assert.Null(renamed);
        }

        // The server's database is replaced: nobody there knows the player, and someone else may have the name.
        await server.Replace();
        if (taken)
        {
            using var other = new TempFolder();
            using var taker = Open(server.Address, folder: other);
            taker.Until(() => taker.Client.OnlineName is not null);
            string? done = "pending";
            taker.Client.Rename("sugar RUSH", reason => done = reason);
            taker.Until(() => done != "pending");
            Assert.Null(done);
        }

        using var again = Open(server.Address);
        again.Until(() => again.Client.OnlineName is not null);
        PlayRound(again.Client, 4, 30);
        again.Until(() => again.Client.PendingReports == 0 && !again.Client.IsSending);

        if (taken)
        {
            Assert.NotEqual("sugar rush", again.Client.OnlineName!.ToLowerInvariant());
            Assert.Contains(_log.Entries, e => e.Message.Contains("refused the name", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal("Sugar Rush", again.Client.OnlineName);
        }
        Assert.Equal(4, await Score(server, AllTimeKills, StoredToken()));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_token_is_owner_only_never_logged_and_a_copy_made_readable_is_closed_again()
    {
        await using var server = await LocalGameServer.Start(cluster);
        var path = _dir.File(PlayerTokenFile.FileName);
        string name;
        using (var run = Open(server.Address))
        {
            run.Until(() => run.Client.OnlineName is not null);
            name = run.Client.OnlineName!;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            run.Client.RoundStarted();
            run.Until(() => run.Client.PendingReports == 0 && !run.Client.IsSending);
        }
        var token = StoredToken();
        Assert.True(token.Length >= 40);

        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var again = Open(server.Address))
        {
            again.Until(() => again.Client.OnlineName is not null);
            Assert.Equal(name, again.Client.OnlineName);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("readable by others", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f != path && File.ReadAllText(f).Contains(token, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_rename_is_taken_or_the_servers_refusal_is_given_back()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using var other = new TempFolder();
        using (var taker = Open(server.Address, folder: other))
        {
            taker.Until(() => taker.Client.OnlineName is not null);
            string? taken = "pending";
            taker.Client.Rename("Gumdrop Gunner", reason => taken = reason);
            taker.Until(() => taken != "pending");
            Assert.Null(taken);
        }
        using var run = Open(server.Address);
        var client = run.Client;
        run.Until(() => client.OnlineName is not null);

        string? refusal = "pending";
        client.Rename("gumdrop GUNNER", reason => refusal = reason);
        run.Until(() => refusal != "pending");
        Assert.Contains("Another player has this name", refusal, StringComparison.Ordinal);

        string? done = "pending";
        client.Rename("Sugar Rush", reason => done = reason);
        run.Until(() => done != "pending");
        Assert.Null(done);
        Assert.Equal("Sugar Rush", client.OnlineName);
    }

    public static TheoryData<string, bool> Names => new()
    {
        { "Sugar Rush", true },
        { "Zoë-2_o'k.", true },
        { "ab", false },
        { "twenty-one characters", false },
        { "bell\u0007name", false },
        { "zero\u200Bwidth", false },
        { "two  spaces", false },
        { "x'); DROP TABLE--", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_checked_before_asking_the_server_as_the_server_checks_them(string name, bool valid)
    {
        using var run = Open(null);
        var client = run.Client;
        Assert.Equal(valid, client.CheckName(name) is null);
        string? answer = "pending";
        client.Rename(name, reason => answer = reason);
        // Refused at once when invalid; a valid one is refused only for want of a server.
        Assert.Equal(valid ? "No game server is set." : client.CheckName(name), answer);
    }

    [SkippableFact]
    public void On_a_full_disk_reports_waiting_for_the_server_are_said_lost_at_the_end_not_kept()
    {
        using var disk = SmallDisk.TryMount(200, out var whyNot);
        Skip.If(disk is null, whyNot);
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();

        using (var run = Open(address, dataDirectory: disk.Path))
        {
            var client = run.Client;
            disk.Fill();
            PlayRound(client, 4, 30);
            run.Until(() => client.Status == OnlineStatus.Offline);
            Assert.True(client.PendingReports > 0);
        }

        Assert.False(File.Exists(disk.File(OnlineGameServiceClient.PendingFileName)));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("the game server are kept", StringComparison.Ordinal)
            || e.Message.Contains("game-server reports are kept", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.Contains("waiting for the game server", StringComparison.Ordinal) && e.Contains("lost with this run", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_answering_server_the_local_store_keeps_everything_and_boards_say_offline()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();

        using (var run = Open(address))
        {
            var client = run.Client;
            client.ReportScore(KillsInGame, 42);
            PlayRound(client, 4, 30);
            var changed = 0;
            client.BoardsChanged += () => changed++;
            client.RequestBoards();
            run.Until(() => changed == 1);

            Assert.Equal(OnlineStatus.Offline, client.Status);
            Assert.Null(client.Boards);
            Assert.Equal(42, Assert.Single(client.LoadScores(KillsInGame)).Score);
            Assert.Equal(AchievementState.Unlocked, client.LoadAchievements().Single(a => a.Id == FirstKill).State);
        }
        // Kept for a later run: the round's opening, its achievements and its result.
        using (var kept = JsonDocument.Parse(File.ReadAllText(_dir.File(OnlineGameServiceClient.PendingFileName))))
        {
            Assert.Equal(["OpenRound", "Achievements", "RoundResult"],
                kept.RootElement.GetProperty("reports").EnumerateArray().Select(r => ((ReportKind)r.GetProperty("kind").GetInt32()).ToString()));
        }
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task A_server_that_never_answers_leaves_the_frames_going()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var connection = await silent.AcceptTcpClientAsync();
                    lock (held)
                    {
                        held.Add(connection);
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The listener stopped.
            }
        });
        var address = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        OnlineGameServiceClient? client = null;
        var patient = Quick with { RequestTimeout = TimeSpan.FromMinutes(5) };
        using (var w = TestWorlds.Engine(dataDirectory: _dir.Path, clock: _dir.Clock, setup: world =>
        {
            var catalog = Catalog();
            client = world.AddSystem(new OnlineGameServiceClient(world.Data, _log, world.WallClock,
                new SqliteGameServiceClient(world.Data, _log, world.WallClock, catalog), catalog, address, patient));
        }))
        {
            client!.Initialize();
            client.Authenticate(null);
            PlayRound(client, 2, 20);
            client.RequestBoards();
            string? renamed = "pending";
            client.Rename("Sugar Rush", reason => renamed = reason);

            // Frames go on while the server holds the connections open without a word.
            Assert.True(w.RunUntil(() => { lock (held) { return held.Count >= 2; } }, maxFrames: int.MaxValue));
            var frame = w.World.Clock.FrameCount;
            w.RunFrames(600);

            Assert.Equal(frame + 600, w.World.Clock.FrameCount);
            Assert.True(client.IsSending);
            Assert.Equal(OnlineStatus.Connecting, client.Status);
            Assert.Null(client.Boards);
            Assert.Equal("Not signed in to the game server yet; try again in a moment.", renamed);
            Assert.Equal(3, client.PendingReports);
        }
        silent.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
        await accepting.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
