using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plorvex.Server.Admin;
using Plorvex.Server.Rounds;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The operator's commands, run as an operator types them, against a running server's database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ModerationTests(PostgresFixture postgres)
{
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
        var taken = await Admin(database, "rename", player.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), "taken name", "--reason", "x", "--operator", "ops-anna");
        var invalid = await Admin(database, "rename", "Kind Name", "  ", "--reason", "x");

        Assert.Equal(AdminCommand.Ok, renamed.Code);
        Assert.Contains("\"Rude Name\" to \"Kind Name\"", renamed.Output, StringComparison.Ordinal);
        Assert.Equal((AdminCommand.Refused, AdminCommand.Refused), (taken.Code, invalid.Code));
        var me = await RunningServer.Read(await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token), WireJsonContext.Default.PlayerProfile);
        Assert.Equal("Kind Name", me.Name);

        var audit = await Admin(database, "audit", "Kind Name");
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
        Assert.Equal(AdminCommand.Refused, (await Admin(database, "hide", "Sus Player", "--reason", "again", "--operator", "ops")).Code);
        Assert.Equal(AdminCommand.Ok, (await Admin(database, "show", "Sus Player", "--reason", "appeal upheld", "--operator", "ops")).Code);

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
        await using var server = await RunningServer.Start(database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
        var honest = await server.CreatePlayer("Honest");
        var bold = await server.CreatePlayer("Bold");
        var most = SpawnSchedule.Regular().MaxSpawns(120);
        foreach (var (who, kills) in new[] { (honest, 40), (bold, (int)most), (honest, 10) })
        {
            var round = await server.OpenRound(who.Token);
            Assert.Equal(HttpStatusCode.OK, (await server.Submit(who.Token, round, new RoundResult(kills, 120, kills + 5, 2, false))).StatusCode);
        }

        var (code, output, _) = await Admin(database, "best-rounds", "--top", "2");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(AdminCommand.Ok, code);
        Assert.Equal(3, lines.Length);
        Assert.Contains("Bold", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("100 %", lines[1].TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("Honest", lines[2], StringComparison.Ordinal);
        var rounds = await Admin(database, "rounds", "Honest");
        Assert.Equal(3, rounds.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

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
        await server.CreatePlayer("Somebody");

        var result = await Admin(database, args);

        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        var audit = server.Services.GetRequiredService<NpgsqlDataSource>().CreateCommand("SELECT count(*) FROM moderation_audit");
        Assert.Equal(0L, (long)(await audit.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task Without_a_database_setting_the_command_says_which_setting_to_give()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(AdminCommand.Usage, await AdminCommand.Run(["audit"], output, error));
        Assert.Contains("ConnectionStrings:Plorvex", error.ToString(), StringComparison.Ordinal);
    }
}
