/*
 * Tests the online game-service client against a real local server, a closed port and a listener
 * that never answers. Open builds the client over a local SQLite store in a temporary folder.
 * Reports wait in a queue that is also kept on disk, and the client takes in answers only when its
 * frame step runs, so tests pump it with Until, or leave it unpumped to imitate lost answers.
 * Opening a second client on the same folder plays a restart: it finds the stored token and the
 * reports not yet confirmed.
 */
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

    /// <summary>
    /// Short retry delays let a client notice a returning server well within the 20-second limits
    /// of the waiting helpers.
    /// </summary>
    private static readonly OnlineGameServiceOptions Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(3),
        FirstRetry = TimeSpan.FromMilliseconds(50),
        MaxRetry = TimeSpan.FromMilliseconds(200),
    };

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Kills10 is counted in ten steps, while FirstKill is unlocked in one go.
    /// </summary>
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

    /// <summary>
    /// With no server address the client works from its local store alone. Passing another data
    /// folder gives another player, since the token and the queue live in the folder.
    /// </summary>
    private OnlineGameServiceClient Open(Uri? server, OnlineGameServiceOptions? options = null, DataFolder? data = null)
    {
        var catalog = Catalog();
        var folder = data ?? _dir.Data;
        var local = new SqliteGameServiceClient(folder, _log, _dir.Clock, catalog);
        var client = new OnlineGameServiceClient(folder, _log, _dir.Clock, local, catalog, server?.ToString(), options ?? Quick);
        client.Initialize();
        client.Authenticate(null);
        return client;
    }

    /// <summary>Runs the client's frame step until <paramref name="done"/>, as the frame loop would.</summary>
    private static void Until(OnlineGameServiceClient client, Func<bool> done)
    {
        // Measured in real time, not on the folder's test clock, because the client waits for real
        // network traffic.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not get there");
            client.BeginFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Polls the server without running any client's frame step, so a client under test stays deaf
    /// to its answers meanwhile.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not get there");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Reads the first player's token from disk, so the client must have been given its player
    /// before this is called.
    /// </summary>
    private string StoredToken()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(_dir.File(PlayerTokenFile.FileName)));
        return document.RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Null when the board has no entry for the player, which lets a caller poll until the score
    /// appears.
    /// </summary>
    private static async Task<long?> Score(LocalGameServer server, string board, string token) => (await server.Board(board, token)).Me?.Score;

    /// <summary>
    /// One round makes three reports: its opening, its achievements taken together, and its result.
    /// The pending counts asserted in the tests build on this.
    /// </summary>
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
            PlayRound(first, 3, 60);
            PlayRound(first, 5, 61);
            // Three rounds of 3, 5 and 7 kills give 15 in all and a best of 7, and 60 + 61 + 62
            // makes 183 seconds.
            PlayRound(first, 7, 62);
            Until(first, () => first.OnlineName is not null);
            // From here the client's frame step no longer runs, so it never hears the answers to what it sent.
            var token = StoredToken();
            await Eventually(async () => await Score(server, AllTimeKills, token) == 15);
            // The server has counted all 15 kills, yet the client still holds reports because it
            // has not processed the answers. This is the state a crash would leave behind.
            Assert.True(first.PendingReports > 0);
        }

        using var second = Open(server.Address);
        // The second client sends the kept reports again. Totals that stay at 15 and 183 show that
        // the server counted none of them twice.
        Until(second, () => second.PendingReports == 0 && !second.IsSending);

        var again = StoredToken();
        Assert.Equal(15, await Score(server, AllTimeKills, again));
        Assert.Equal(7, await Score(server, KillsInGame, again));
        Assert.Equal(183, await Score(server, TotalTime, again));
        var achievements = (await server.Achievements(again)).Achievements.ToDictionary(a => a.Id);
        Assert.Equal(AchievementStatus.Unlocked, achievements[FirstKill].State);
        // Fifteen kills were reported, but the steps stop at the achievement's total of ten.
        Assert.Equal((AchievementStatus.Unlocked, 10), (achievements[Kills10].State, achievements[Kills10].Steps));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    public async Task Reports_made_while_the_server_is_down_wait_on_disk_and_arrive_once_when_it_is_back()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using var client = Open(server.Address);
        Until(client, () => client.OnlineName is not null && client.PendingReports == 0);
        client.RoundStarted();
        // The round's opening must be delivered before the server stops, or it would add one to
        // the pending count below.
        Until(client, () => client.PendingReports == 0 && !client.IsSending);

        await server.Stop();
        client.UnlockAchievement(FirstKill);
        client.RoundEnded(new RoundOutcome(4, 30, 10, 0, false), final: true);
        PlayRound(client, 6, 40);
        Until(client, () => client.Status == OnlineStatus.Offline);
        // These frames take at least 100 ms, longer than the first retry delay, so failed attempts
        // must neither drop nor duplicate a report.
        for (var i = 0; i < 50; i++)
        {
            client.BeginFrame();
            Thread.Sleep(2);
        }
        // Two reports remain from the round already opened, its achievement and its result, and
        // three come from the whole round played offline.
        Assert.Equal(5, client.PendingReports);
        using (var kept = JsonDocument.Parse(File.ReadAllText(_dir.File(OnlineGameServiceClient.PendingFileName))))
        {
            Assert.Equal(5, kept.RootElement.GetProperty("reports").GetArrayLength());
        }

        await server.Start();
        Until(client, () => client.PendingReports == 0 && !client.IsSending);

        var token = StoredToken();
        // 4 + 6 kills make 10, the better round has 6, and 30 + 40 seconds make 70.
        Assert.Equal(10, await Score(server, AllTimeKills, token));
        Assert.Equal(6, await Score(server, KillsInGame, token));
        Assert.Equal(70, await Score(server, TotalTime, token));
        Assert.Equal(OnlineStatus.Online, client.Status);
        // The outage is logged once, however many retries fail during it.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_token_is_owner_only_never_logged_and_a_copy_made_readable_is_closed_again()
    {
        await using var server = await LocalGameServer.Start(cluster);
        var path = _dir.File(PlayerTokenFile.FileName);
        string name;
        using (var client = Open(server.Address))
        {
            Until(client, () => client.OnlineName is not null);
            name = client.OnlineName!;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            client.RoundStarted();
            // Delivers a report signed in with the token, so that the log check below also covers
            // ordinary traffic and not just sign-in.
            Until(client, () => client.PendingReports == 0 && !client.IsSending);
        }
        var token = StoredToken();
        Assert.True(token.Length >= 40);

        // Opens the file to group and others, as a careless copy might; the next client has to
        // restore the owner-only mode and warn.
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var again = Open(server.Address))
        {
            Until(again, () => again.OnlineName is not null);
            // The same name shows that the client went on with the stored player and did not make
            // a new one.
            Assert.Equal(name, again.OnlineName);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("readable by others", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        // The token may appear in no other file directly in the data folder, the queue of pending
        // reports included.
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f != path && File.ReadAllText(f).Contains(token, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_rename_is_taken_or_the_servers_refusal_is_given_back()
    {
        await using var server = await LocalGameServer.Start(cluster);
        using var other = new TempFolder();
        // A separate folder makes this a second player, who takes the name first.
        using (var taker = Open(server.Address, data: other.Data))
        {
            Until(taker, () => taker.OnlineName is not null);
            // Null is the answer for success, so the variable starts with a marker text that tells
            // "no answer yet" from "accepted".
            string? taken = "pending";
            taker.Rename("Gumdrop Gunner", reason => taken = reason);
            Until(taker, () => taken != "pending");
            Assert.Null(taken);
        }
        using var client = Open(server.Address);
        Until(client, () => client.OnlineName is not null);

        string? refusal = "pending";
        // Differs from the taken name only in case, and must still count as the same name.
        client.Rename("gumdrop GUNNER", reason => refusal = reason);
        Until(client, () => refusal != "pending");
        Assert.Contains("Another player has this name", refusal, StringComparison.Ordinal);

        string? done = "pending";
        client.Rename("Sugar Rush", reason => done = reason);
        Until(client, () => done != "pending");
        Assert.Null(done);
        Assert.Equal("Sugar Rush", client.OnlineName);
    }

    /// <summary>
    /// The refused names cover one that is too short, one of 21 characters, a control character, a
    /// zero-width space, a doubled space and forbidden punctuation. The last has only 17
    /// characters, so its length is not what rules it out.
    /// </summary>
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
        using var client = Open(null);
        Assert.Equal(valid, client.CheckName(name) is null);
        // No frame step runs in this test, so the answer has to arrive before Rename returns.
        string? answer = "pending";
        client.Rename(name, reason => answer = reason);
        // Refused at once when invalid; a valid one is refused only for want of a server.
        Assert.Equal(valid ? "No game server is set." : client.CheckName(name), answer);
    }

    [Fact]
    public void Without_an_answering_server_the_local_store_keeps_everything_and_boards_say_offline()
    {
        // Port 0 lets the system choose a free port. Stopping the listener straight away leaves an
        // address where connections are refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();

        using (var client = Open(address))
        {
            client.ReportScore(KillsInGame, 42);
            PlayRound(client, 4, 30);
            var changed = 0;
            client.BoardsChanged += () => changed++;
            client.RequestBoards();
            // BoardsChanged is raised for a failed request too, so a screen waiting for boards
            // learns of it; Boards itself stays null.
            Until(client, () => changed == 1);

            Assert.Equal(OnlineStatus.Offline, client.Status);
            Assert.Null(client.Boards);
            // The 42 is still the only local entry after a round with 4 kills.
            Assert.Equal(42, Assert.Single(client.LoadScores(KillsInGame)).Score);
            Assert.Equal(AchievementState.Unlocked, client.LoadAchievements().Single(a => a.Id == FirstKill).State);
        }
        // Kept for a later run: the round's opening, its achievements and its result.
        using (var kept = JsonDocument.Parse(File.ReadAllText(_dir.File(OnlineGameServiceClient.PendingFileName))))
        {
            // The file stores each kind as a number, hence the cast. The score of 42 reported
            // directly leaves no entry in this queue.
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
        // Keeps the accepted connections referenced and open. The accept loop fills it on another
        // thread, so each access takes the lock.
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
        // With five minutes to wait, no request can time out during the 600 frames, so the client
        // is still connecting when it is checked.
        var patient = Quick with { RequestTimeout = TimeSpan.FromMinutes(5) };
        // The setup callback hands the client out through the captured variable, and from then on
        // the world's frame loop runs its frame step in place of Until.
        using (var w = TestWorlds.Engine(dataDirectory: _dir.Path, setup: world =>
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

            // The counter must rise by exactly the frames asked for, with the requests still
            // unanswered.
            Assert.Equal(frame + 600, w.World.Clock.FrameCount);
            Assert.True(client.IsSending);
            Assert.Equal(OnlineStatus.Connecting, client.Status);
            Assert.Null(client.Boards);
            // A rename before sign-in is refused at once and not queued.
            Assert.Equal("Not signed in to the game server yet; try again in a moment.", renamed);
            Assert.Equal(3, client.PendingReports);
        }
        // Stopping the listener makes the pending accept throw, which ends the loop through its
        // catch, so the wait below can finish.
        silent.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
        await accepting.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
