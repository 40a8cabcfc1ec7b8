/*
 * Runs the operator's commands in-process and checks their exit code, their text and their effect
 * on a server using the same database. A test usually creates players and rounds over HTTP, calls
 * the command through Admin, and then reads the server's answers or the audit table. Accept plays
 * one round that must be accepted, and CountsOff recounts the board tables to show that the stored
 * counts still agree with the scores after a player is hidden or a round removed. The last tests
 * cover refused words and a missing database setting.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plorvex.Server.Admin;
using Plorvex.Server.Players;
using Plorvex.Server.Rounds;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The operator's commands, run as an operator types them, against a running server's database.</summary>
[Collection(PostgresCollections.Boards)]
public sealed class ModerationTests(PostgresFixture postgres)
{
    /// <summary>
    /// Adds the connection string as one more option, so the command works on the same database as
    /// the test's server. Both writers are captured because results go to the output and the
    /// reasons for failure to the error text.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Admin(string database, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommand.Run([.. args, "--ConnectionStrings:Plorvex=" + database], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [SkippableFact]
    public async Task A_rename_by_an_operator_follows_the_name_rules_and_is_audited_with_before_and_after()
    {
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database);
        var player = await server.CreatePlayer("Rude Name");
        await server.CreatePlayer("Taken Name");

        var renamed = await Admin(database, "rename", "Rude Name", "Kind Name", "--reason", "reported twice", "--operator", "ops-anna");
        // Names the player by id this time, and asks for a name that differs from a taken one only
        // in case; the refusal shows that names are compared without regard to case.
        var taken = await Admin(database, "rename", player.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), "taken name", "--reason", "x", "--operator", "ops-anna");
        var invalid = await Admin(database, "rename", "Kind Name", "  ", "--reason", "x");

        Assert.Equal(AdminCommand.Ok, renamed.Code);
        Assert.Contains("\"Rude Name\" to \"Kind Name\"", renamed.Output, StringComparison.Ordinal);
        Assert.Equal((AdminCommand.Refused, AdminCommand.Refused), (taken.Code, invalid.Code));
        // Asked of the running server, so the rename must reach it although the command wrote to
        // the database without it.
        var me = await RunningServer.Read(await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token), WireJsonContext.Default.PlayerProfile);
        Assert.Equal("Kind Name", me.Name);

        var audit = await Admin(database, "audit", "Kind Name");
        // Exactly one line: the two refused renames must leave nothing in the audit.
        var line = Assert.Single(audit.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("ops-anna  rename", line, StringComparison.Ordinal);
        Assert.Contains("\"reported twice\"  {\"name\": \"Rude Name\"} -> {\"name\": \"Kind Name\"}", line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Hiding_and_showing_a_player_is_kept_in_the_audit_and_cannot_be_done_twice()
    {
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database);
        var player = await server.CreatePlayer("Sus Player");

        Assert.Equal(AdminCommand.Ok, (await Admin(database, "hide", "Sus Player", "--reason", "kills at the spawner's limit", "--operator", "ops")).Code);
        // The player is already hidden, so this is refused, and the trail read below must have no
        // row for it.
        Assert.Equal(AdminCommand.Refused, (await Admin(database, "hide", "Sus Player", "--reason", "again", "--operator", "ops")).Code);
        Assert.Equal(AdminCommand.Ok, (await Admin(database, "show", "Sus Player", "--reason", "appeal upheld", "--operator", "ops")).Code);

        // The before and after values are cast to text so that they can be read as strings. The
        // comparison below is therefore exact down to spacing and key order.
        var trail = await server.Services.GetRequiredService<NpgsqlDataSource>()
            .CreateCommand("SELECT action, before::text, after::text FROM moderation_audit ORDER BY audit_id").ExecuteReaderAsync();
        var rows = new List<(string, string, string)>();
        while (await trail.ReadAsync())
        {
            rows.Add((trail.GetString(0), trail.GetString(1), trail.GetString(2)));
        }
        Assert.Equal([("hide", "{\"hidden\": false}", "{\"told\": false, \"hidden\": true}"), ("show", "{\"hidden\": true}", "{\"told\": false, \"hidden\": false}")], rows);

    }

    [SkippableFact]
    public async Task The_days_best_rounds_say_how_close_each_came_to_the_most_the_spawner_allows()
    {
        var database = await postgres.NewDatabase();
        // The wide clock allowance lets a round that claims 120 seconds be submitted right after
        // it was opened.
        await using var server = await RunningServer.Start(database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
        var honest = await server.CreatePlayer("Honest");
        var bold = await server.CreatePlayer("Bold");
        // The most enemies the regular schedule can spawn in 120 seconds. Bold claims this many
        // kills, so that row must read 100 %.
        var most = SpawnSchedule.Regular().MaxSpawns(120);
        foreach (var (who, kills) in new[] { (honest, 40), (bold, (int)most), (honest, 10) })
        {
            var round = await server.OpenRound(who.Token);
            Assert.Equal(HttpStatusCode.OK, (await server.Submit(who.Token, round, new RoundResult(kills, 120, kills + 5, 2, false))).StatusCode);
        }

        // Three rounds were played but only two are asked for, so Honest's round of 10 kills drops
        // out and the 40 stays.
        var (code, output, _) = await Admin(database, "best-rounds", "--top", "2");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(AdminCommand.Ok, code);
        // A heading and two rounds, which is why the rows are read from index 1. The count of
        // three for Honest's rounds below is likewise a heading and two rounds.
        Assert.Equal(3, lines.Length);
        Assert.Contains("Bold", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("100 %", lines[1].TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("Honest", lines[2], StringComparison.Ordinal);
        var rounds = await Admin(database, "rounds", "Honest");
        Assert.Equal(3, rounds.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a piece of the error text. Usage stands for
    /// a command that is badly put, such as a missing value or an unknown option; Refused for one
    /// that is well put but cannot be met, here because the player does not exist.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["hide", "Somebody"], AdminCommand.Usage, "needs --reason" },
        { ["hide", "Nobody At All", "--reason", "x"], AdminCommand.Refused, "no player" },
        { ["rename", "Somebody", "--reason"], AdminCommand.Usage, "--reason needs a value" },
        { ["frobnicate"], AdminCommand.Usage, "usage:" },
        { ["best-rounds", "--day", "yesterday"], AdminCommand.Usage, "YYYY-MM-DD" },
        { ["audit", "--top", "-1"], AdminCommand.Usage, "--top" },
        { ["audit", "--force"], AdminCommand.Usage, "unknown option --force" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_command_that_cannot_be_carried_out_says_why_and_changes_nothing(string[] args, int code, string message)
    {
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database);
        // Exists so that the rows naming Somebody fail for their options and not for want of a
        // player.
        await server.CreatePlayer("Somebody");

        var result = await Admin(database, args);

        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        var audit = server.Services.GetRequiredService<NpgsqlDataSource>().CreateCommand("SELECT count(*) FROM moderation_audit");
        // The database is new, so a single audit row would mean that the refused command had gone
        // through.
        Assert.Equal(0L, (long)(await audit.ExecuteScalarAsync())!);
    }

    [SkippableFact]
    public async Task A_hidden_player_is_on_no_one_elses_board_and_their_own_view_is_unchanged()
    {
        var database = await postgres.NewDatabase();
        // A cache time of zero makes each board read show the change just made; otherwise a cached
        // top could still list a hidden player.
        await using var server = await RunningServer.Start(database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000", "Server:BoardTopCacheMilliseconds=0"]);
        var ann = await server.CreatePlayer("Ann");
        var hid = await server.CreatePlayer("Hid");
        var cal = await server.CreatePlayer("Cal");
        foreach (var (who, kills) in new[] { (ann, 50), (hid, 40), (cal, 30) })
        {
            await Accept(server, who.Token, kills);
        }
        // Kept for comparison: with 40 kills, Hid stands second between Ann's 50 and Cal's 30.
        var before = await server.Board(Boards.BoardCatalog.KillsInGame, hid.Token);

        Assert.Equal(AdminCommand.Ok, (await Admin(database, "hide", "Hid", "--reason", "forged rounds", "--operator", "ops")).Code);
        // A hidden player's rounds are still accepted. The score rises to 45 but stays between 50
        // and 30, so the rank in their own view must not move.
        await Accept(server, hid.Token, 45);

        var anyone = await server.Board(Boards.BoardCatalog.KillsInGame);
        // Without Hid the ranks close up, so Cal goes from third to second.
        Assert.Equal([("Ann", 1L), ("Cal", 2L)], anyone.Top.Select(e => (e.Name, e.Rank)));
        var cal2 = await server.Board(Boards.BoardCatalog.KillsInGame, cal.Token);
        Assert.Equal(2, cal2.Me!.Rank);
        Assert.Equal(["Ann", "Cal"], cal2.Around.Select(e => e.Name));
        var own = await server.Board(Boards.BoardCatalog.KillsInGame, hid.Token);
        Assert.Equal([("Ann", 1L, 50L), ("Hid", 2L, 45L), ("Cal", 3L, 30L)], own.Top.Select(e => (e.Name, e.Rank, e.Score)));
        // Compares names and ranks only, because Hid's score has gone from 40 to 45 since the
        // first read.
        Assert.Equal(before.Around.Select(e => (e.Name, e.Rank)), own.Around.Select(e => (e.Name, e.Rank)));
        Assert.Equal(0, await CountsOff(server));

        Assert.Equal(AdminCommand.Ok, (await Admin(database, "show", "Hid", "--reason", "appeal", "--operator", "ops")).Code);
        // Once shown again, Hid returns to second place with the 45 kills scored while hidden.
        Assert.Equal([("Ann", 1L), ("Hid", 2L), ("Cal", 3L)], (await server.Board(Boards.BoardCatalog.KillsInGame)).Top.Select(e => (e.Name, e.Rank)));
        Assert.Equal(0, await CountsOff(server));
    }

    [SkippableFact]
    public async Task A_removed_round_leaves_the_totals_boards_and_counts_as_if_it_had_never_been_accepted()
    {
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000", "Server:BoardTopCacheMilliseconds=0"]);
        var cheat = await server.CreatePlayer("Cheat");
        var other = await server.CreatePlayer("Other");
        // Other's 15 kills lie between Cheat's real best of 8 and the forged 90, so first place
        // shows whether the forged round still counts.
        await Accept(server, other.Token, 15);
        await Accept(server, cheat.Token, 5, 61.5);
        var forged = await Accept(server, cheat.Token, 90, 100);
        await Accept(server, cheat.Token, 8, 30.25);

        var removed = await Admin(database, "remove-round", forged.ToString(), "--reason", "impossible aim", "--operator", "ops");

        // The command's error text is passed as the message, so a failure here says why the
        // removal was refused.
        Assert.True(removed.Code == AdminCommand.Ok, removed.Error);
        var me = await RunningServer.Read(await server.Send(HttpMethod.Get, WireRoutes.Me, cheat.Token), WireJsonContext.Default.PlayerProfile);
        Assert.Equal("Cheat", me.Name);
        var scores = new Dictionary<string, long>();
        foreach (var board in RoundEndpoints.ScoredBoards)
        {
            scores[board] = (await server.Board(board, cheat.Token)).Me!.Score;
        }
        // Cheat keeps 5 kills in 61.5 s and 8 in 30.25 s. The best round is then 8 kills and the
        // longest 61.5 s, shown as 61; the totals are 5 + 8 = 13 kills and 61.5 + 30.25 = 91.75 s,
        // shown as 91.
        Assert.Equal(8, scores[Boards.BoardCatalog.KillsInGame]);
        Assert.Equal(61, scores[Boards.BoardCatalog.TimeSurvivedInGame]);
        Assert.Equal(13, scores[Boards.BoardCatalog.AllTimeKills]);
        Assert.Equal(91, scores[Boards.BoardCatalog.TotalTimeSurvived]);
        // The other player is first again on the best round, as before the forged one.
        Assert.Equal("Other", (await server.Board(Boards.BoardCatalog.KillsInGame)).Top[0].Name);
        Assert.Equal(0, await CountsOff(server));
        // Submitting the removed round again gets 410, so a client that retries cannot bring it
        // back.
        await Problems.Expect(await server.Submit(cheat.Token, forged, new RoundResult(90, 100, 95, 2, false)), HttpStatusCode.Gone);
        var audit = await Admin(database, "audit", "Cheat");
        Assert.Contains("remove-round", audit.Output, StringComparison.Ordinal);
        // The audit holds the removed round's figures, so they can still be read after the
        // removal.
        Assert.Contains("\"kills\": 90", audit.Output, StringComparison.Ordinal);
    }

    public static TheoryData<string, bool> Names => new()
    {
        { "Nice Name", false },
        { "Big Badword", true },
        { "BADWORD", true },
        { "B.a_d-W.o.r.d", true },
        { "b\u00e1dw\u00f3rd", true },
        { "b\u0430dword", true },
        { "Good Words Else", false },
        { "My Word-Elsewhere", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public async Task A_refused_word_is_found_whatever_its_case_accents_look_alikes_and_separators(string name, bool refused)
    {
        var database = await postgres.NewDatabase();
        var list = Path.GetTempFileName();
        // The list also tests how the file is read: a comment line, a blank line and an entry with
        // spaces around it. If the blank line counted as an entry, it would be found in each name,
        // and "Nice Name" would be refused.
        await File.WriteAllLinesAsync(list, ["# the operator's list", "badword", "", "  Word Elsewhere  "]);
        try
        {
            string[] settings = [.. RunningServer.Unlimited, "Server:Names:RefusedWordsFile=" + list];
            await using var server = await RunningServer.Start(database, settings);
            // The same name is tried in three ways: by a new player, by a player's own rename, and
            // by an operator. The command has settings of its own, so it is given the list's path
            // as an option.
            var created = await server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest(name), WireJsonContext.Default.CreatePlayerRequest);
            var player = await server.CreatePlayer();
            var renamed = await server.Send(HttpMethod.Put, WireRoutes.MyName, player.Token, new RenameRequest(name), WireJsonContext.Default.RenameRequest);
            var byOperator = await Admin(database, "rename", player.Name, name, "--reason", "x", "--Server:Names:RefusedWordsFile=" + list);

            if (refused)
            {
                Assert.Equal(RefusedWords.Refusal, (await Problems.Expect(created, HttpStatusCode.UnprocessableEntity)).Detail);
                Assert.Equal(RefusedWords.Refusal, (await Problems.Expect(renamed, HttpStatusCode.UnprocessableEntity)).Detail);
                Assert.Equal(AdminCommand.Refused, byOperator.Code);
            }
            else
            {
                Assert.Equal(HttpStatusCode.Created, created.StatusCode);
                // An allowed name was already taken by the player created above, so the rename
                // passes the word check and then meets 409. The order of the two requests matters.
                Assert.Equal(HttpStatusCode.Conflict, renamed.StatusCode);
            }
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time the
            // list is deleted.
            File.Delete(list);
        }
    }

    /// <summary>
    /// Opens and submits one round and returns its id, which the removal test needs. Only kills and
    /// seconds matter to callers; the other figures are fixed fillers that pass the server's
    /// checks. The default of 120 seconds depends on the wide clock allowance that these tests set.
    /// </summary>
    private static async Task<Guid> Accept(RunningServer server, string token, int kills, double seconds = 120)
    {
        var round = await server.OpenRound(token);
        var answer = await server.Submit(token, round, new RoundResult(kills, seconds, kills + 5, 2, false));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return round;
    }

    /// <summary>Count rows that differ from a recount of the visible players' board rows, at every level.</summary>
    private static async Task<long> CountsOff(RunningServer server)
    {
        var source = server.Services.GetRequiredService<NpgsqlDataSource>();
        // Compares the stored counts per board and score with a recount of visible players. The
        // full join keeps scores found on one side only, and IS DISTINCT FROM counts their null as
        // a difference. Stored rows are summed first, and sums of zero are dropped because a
        // recount has no row for a score that nobody holds.
        await using var scores = source.CreateCommand(
            "SELECT count(*) FROM (SELECT b.board_id, b.score, count(*) AS players FROM board_scores b JOIN players p USING (player_id) " +
            "WHERE p.hidden_at IS NULL GROUP BY 1, 2) b FULL JOIN (SELECT board_id, score, sum(players) AS players FROM board_score_counts GROUP BY 1, 2 " +
            "HAVING sum(players) <> 0) c USING (board_id, score) WHERE b.players IS DISTINCT FROM c.players");
        var off = (long)(await scores.ExecuteScalarAsync())!;
        // Rolls the counts up into four coarser levels, each 8 bits wider than the last, and
        // compares them with the stored levels. A score of 300 falls into bucket 1 at level 1, as
        // 300 >> 8 is 1, and into bucket 0 at levels 2 to 4.
        await using var levels = source.CreateCommand(
            "SELECT count(*) FROM (SELECT board_id, l.level, score >> (8 * l.level) AS bucket, sum(players) AS players FROM board_score_counts " +
            "CROSS JOIN generate_series(1, 4) AS l(level) GROUP BY 1, 2, 3 HAVING sum(players) <> 0) c " +
            "FULL JOIN (SELECT board_id, level, bucket, sum(players) AS players FROM board_score_levels GROUP BY 1, 2, 3 HAVING sum(players) <> 0) v " +
            "USING (board_id, level, bucket) WHERE c.players IS DISTINCT FROM v.players");
        // Zero only when both comparisons agree: the first ties the counts to the players' scores,
        // the second ties the levels to the counts.
        return off + (long)(await levels.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// A plain Fact, since it needs no database. It calls AdminCommand.Run itself because the Admin
    /// helper would add the very setting that has to be missing.
    /// </summary>
    [Fact]
    public async Task Without_a_database_setting_the_command_says_which_setting_to_give()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(AdminCommand.Usage, await AdminCommand.Run(["audit"], output, error));
        Assert.Contains("ConnectionStrings:Plorvex", error.ToString(), StringComparison.Ordinal);
    }
}
