using System.Text.Json;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Desktop.Tests.Support;
using Plorvex.Platform.GameServices;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

/// <summary>Two data folders as two computers of one player against the real server: linking, uploads and the comparison.</summary>
[Collection("World")]
public sealed class CloudSaveTests(GameServerCluster cluster) : IDisposable
{
    private static readonly OnlineGameServiceOptions Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(5),
        FirstRetry = TimeSpan.FromMilliseconds(50),
        MaxRetry = TimeSpan.FromMilliseconds(200),
    };

    private readonly TempFolder _first = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly TempFolder _second = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    private static GameServiceCatalog Catalog() => new([], [new LeaderboardDefinition("leaderboard_kills_in_game", "Kills")]);

    /// <summary>One start of the game on <paramref name="folder"/>, its save in <paramref name="save"/>.</summary>
    private Run Open(LocalGameServer server, TempFolder folder, FolderSave save)
    {
        OnlineGameServiceClient? client = null;
        var w = TestWorlds.Engine(dataDirectory: folder.Path, clock: folder.Clock, setup: world =>
        {
            var catalog = Catalog();
            client = world.AddSystem(new OnlineGameServiceClient(world.Data, _log, folder.Clock,
                new SqliteGameServiceClient(world.Data, _log, folder.Clock, catalog), catalog, server.Address.ToString(), Quick));
        });
        client!.CloudSaveHost = save;
        client.Initialize();
        client.Authenticate(null);
        var run = new Run(w, client, save);
        run.Until(() => client.OnlineName is not null);
        return run;
    }

    private sealed class Run(TestWorld w, OnlineGameServiceClient client, FolderSave save) : IDisposable
    {
        public OnlineGameServiceClient Client => client;
        public ICloudSaves Cloud => client.CloudSaves!;

        public void Until(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the client did not get there");
                w.RunFrames(1);
                Thread.Sleep(2);
            }
        }

        /// <summary>Runs frames until the server shows <paramref name="done"/>; fails loudly after a generous while.</summary>
        public async Task UntilServer(Func<Task<bool>> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!await done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the server did not get there");
                w.RunFrames(1);
                await Task.Delay(2);
            }
        }

        /// <summary>The game saves: the record is on disk, then the client hears of it.</summary>
        public void Save(string json)
        {
            File.WriteAllText(save.Path, json);
            client.SaveReachedDisk(json);
            w.RunFrames(1);
        }

        /// <summary>Until nothing waits for the server and no comparison is on its way.</summary>
        public void Settle() => Until(() => client.PendingReports == 0 && !client.IsSending);

        /// <summary>One frame: answers the client posted to the main thread (a comparison's) are handled in it.</summary>
        public void Frame()
        {
            w.RunFrames(1);
            Thread.Sleep(2);
        }

        public void Dispose() => w.Dispose();
    }

    private static string Token(TempFolder folder)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(folder.File(PlayerTokenFile.FileName)));
        return document.RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
    }

    /// <summary>A code shown on <paramref name="from"/>'s computer; one world runs at a time, so it is entered at the other's next start.</summary>
    private static string ShowCode(Run from)
    {
        string? code = null;
        string? error = "pending";
        from.Client.CreateLinkCode((c, e) => (code, error) = (c, e));
        from.Until(() => error != "pending");
        Assert.Null(error);
        return code!;
    }

    private static void EnterCode(Run on, string code)
    {
        string? linked = "pending";
        on.Client.RedeemLinkCode(code.ToLowerInvariant(), e => linked = e);
        on.Until(() => linked != "pending");
        Assert.Null(linked);
    }

    [SkippableFact]
    public async Task A_linked_computer_takes_the_newer_save_silently_and_each_side_wins_when_only_it_changed()
    {
        await using var server = await LocalGameServer.Start(cluster);
        var firstSave = new FolderSave(_first.Path);
        var secondSave = new FolderSave(_second.Path);
        var bought = FolderSave.Record(coins: 150, kills: 40, "Hat");
        string code;
        using (var first = Open(server, _first, firstSave))
        {
            first.Save(bought);
            first.Until(() => first.Cloud.LastReachedServer is not null);
            code = ShowCode(first);
        }
        var playedOn = FolderSave.Record(coins: 90, kills: 55, "Hat", "Heart1");
        using (var second = Open(server, _second, secondSave))
        {
            // A fresh computer: nothing of its own to ask about.
            second.Save(FolderSave.Fresh);
            EnterCode(second, code);
            second.Until(() => secondSave.CurrentRecord() == bought);
            Assert.Null(second.Cloud.Conflict);
            Assert.NotEqual(Token(_first), Token(_second));

            second.Save(playedOn);
            second.Settle();
            second.Until(() => second.Cloud.LastReachedServer is not null);
        }
        Assert.Equal(playedOn, (await server.SaveVersions(Token(_second)))[0].Record);

        // The first computer starts again: only the cloud changed since they agreed, so it is taken without a word.
        using (var again = Open(server, _first, firstSave))
        {
            again.Until(() => firstSave.Coins == 90);
            Assert.Null(again.Cloud.Conflict);
            Assert.Contains(bought, firstSave.Aside);
        }
        Assert.Empty(_log.Errors);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task When_both_computers_played_offline_the_player_is_asked_once_and_the_side_not_chosen_is_kept(bool keepThisComputers)
    {
        await using var server = await LocalGameServer.Start(cluster);
        var firstSave = new FolderSave(_first.Path);
        var secondSave = new FolderSave(_second.Path);
        var common = FolderSave.Record(coins: 100, kills: 10, "Hat");
        string code;
        using (var first = Open(server, _first, firstSave))
        {
            first.Save(common);
            first.Until(() => first.Cloud.LastReachedServer is not null);
            code = ShowCode(first);
        }
        using (var second = Open(server, _second, secondSave))
        {
            EnterCode(second, code);
            second.Until(() => secondSave.CurrentRecord() == common);
            second.Settle();
        }

        // Both play while the server is away.
        var firstOffline = FolderSave.Record(coins: 300, kills: 20, "Hat");
        var secondOffline = FolderSave.Record(coins: 5, kills: 70, "Hat", "Heart1", "Heart2");
        File.WriteAllText(firstSave.Path, firstOffline);
        File.WriteAllText(secondSave.Path, secondOffline);

        using (var first = Open(server, _first, firstSave))
        {
            // The first back changed alone since they agreed: it goes up silently.
            await first.UntilServer(async () => (await server.SaveVersions(Token(_first)))[0].Record == firstOffline);
            Assert.Null(first.Cloud.Conflict);
        }

        using (var second = Open(server, _second, secondSave))
        {
            second.Until(() => second.Cloud.Conflict is not null);
            var conflict = second.Cloud.Conflict!;
            Assert.Equal((5, 3, 70, "This computer"), (conflict.ThisComputer.Coins, conflict.ThisComputer.Items, conflict.ThisComputer.TotalKills, conflict.ThisComputer.Device));
            Assert.Equal((300, 1, 20), (conflict.Cloud.Coins, conflict.Cloud.Items, conflict.Cloud.TotalKills));
            Assert.Equal(ServerSignIn.ThisDevice, conflict.Cloud.Device);
            Assert.NotNull(conflict.ThisComputer.LastPlayed);
            Assert.NotNull(conflict.Cloud.LastPlayed);

            second.Cloud.Resolve(keepThisComputers);
            Assert.Null(second.Cloud.Conflict);
            var chosenHere = keepThisComputers ? secondOffline : firstOffline;
            await second.UntilServer(async () => (await server.SaveVersions(Token(_second)))[0].Record == chosenHere);
            second.Settle();
        }
        var chosen = keepThisComputers ? secondOffline : firstOffline;
        var other = keepThisComputers ? firstOffline : secondOffline;
        Assert.Equal(chosen, secondSave.CurrentRecord());
        Assert.Contains(other, secondSave.Aside);
        var versions = await server.SaveVersions(Token(_second));
        Assert.Equal(chosen, versions[0].Record);
        Assert.Contains(versions, v => v.Record == other);

        // The next start agrees with the server: no question again.
        using (var later = Open(server, _second, secondSave))
        {
            later.Settle();
            Assert.Null(later.Cloud.Conflict);
        }
        Assert.Equal(versions.Count, (await server.SaveVersions(Token(_second))).Count);
        Assert.Empty(_log.Errors);
    }

    [SkippableFact]
    public async Task Saves_made_while_the_server_is_away_fold_into_the_newest_and_cloud_saves_off_sends_nothing()
    {
        await using var server = await LocalGameServer.Start(cluster);
        var save = new FolderSave(_first.Path);
        using var run = Open(server, _first, save);
        run.Save(FolderSave.Record(1, 1));
        run.Until(() => run.Cloud.LastReachedServer is not null);
        run.Settle();
        await server.Stop();
        var made = new List<string> { FolderSave.Record(1, 1) };
        for (var i = 2; i <= 6; i++)
        {
            made.Add(FolderSave.Record(i * 10, i));
            run.Save(made[^1]);
        }
        // At most the one on its way, one whose answer was lost as the server went, and the newest: never one a save.
        Assert.InRange(CountUploads(), 1, 3);
        await server.Start();
        // What was on its way when the server went may be answered 412 and compared again: wait for the newest to land.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        var versions = await server.SaveVersions(Token(_first));
        while (versions.Count == 0 || versions[0].Record != made[^1])
        {
            Assert.True(DateTime.UtcNow < deadline, "the newest save never reached the server; the client logged:\n"
                + string.Join("\n", _log.Entries.Select(e => e.Level + " " + e.Message))
                + "\nthe server holds " + string.Join(", ", versions.Select(v => v.Version + ": " + v.Record)) + "\nthe newest made: " + made[^1]);
            // A comparison on its way is neither pending nor sending: its answer needs frames to be heard.
            run.Frame();
            run.Settle();
            versions = await server.SaveVersions(Token(_first));
        }
        Assert.Equal(made[^1], versions[0].Record);
        Assert.InRange(versions.Count, 2, 3);
        Assert.All(versions, v => Assert.Contains(v.Record, made));

        run.Cloud.Enabled = false;
        run.Save(FolderSave.Record(999, 9));
        run.Settle();
        Assert.Equal(versions.Count, (await server.SaveVersions(Token(_first))).Count);
    }

    [SkippableFact]
    public async Task An_upload_whose_answer_was_lost_is_known_for_this_computers_own_and_the_newer_goes_on_top_without_a_question()
    {
        await using var server = await LocalGameServer.Start(cluster);
        var save = new FolderSave(_first.Path);
        var first = FolderSave.Record(1, 1);
        var lost = FolderSave.Record(20, 2);
        var newest = FolderSave.Record(30, 3);
        using (var run = Open(server, _first, save))
        {
            run.Save(first);
            await run.UntilServer(async () => (await server.SaveVersions(Token(_first))) is [{ } v] && v.Record == first);
            run.Settle();
            await server.Stop();
            run.Save(lost);
        }
        // The queued upload reached the server but its answer never came back (the game was closed as it went):
        // the server holds version 2, this computer still thinks they agree on version 1.
        await server.Start();
        var stored = (await server.SaveVersions(Token(_first)))[0];
        using (var put = new HttpRequestMessage(HttpMethod.Put, WireRoutes.MySave) { Content = new StringContent(lost, System.Text.Encoding.UTF8, "application/json") })
        {
            put.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token(_first));
            put.Headers.TryAddWithoutValidation("If-Match", WireRoutes.SaveTag(stored.Version));
            using var answer = await server.Http.SendAsync(put);
            Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
        }
        File.WriteAllText(save.Path, newest);

        using (var again = Open(server, _first, save))
        {
            again.Save(newest);
            await again.UntilServer(async () => (await server.SaveVersions(Token(_first)))[0].Record == newest);
            again.Settle();
            Assert.Null(again.Cloud.Conflict);
        }
        Assert.Equal(newest, save.CurrentRecord());
        Assert.Empty(_log.Errors);
    }

    private int CountUploads()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(_first.File(OnlineGameServiceClient.PendingFileName)));
        return document.RootElement.GetProperty("reports").EnumerateArray().Count(r => r.GetProperty("kind").GetInt32() == (int)ReportKind.SaveUpload);
    }
}
