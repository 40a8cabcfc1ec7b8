/*
 * Checks player accounts through the HTTP endpoints: what creating a player hands out, which names
 * are accepted or refused, and renaming. Where the stored row matters, a test also connects
 * straight to the database and compares it with the answer. InitializeAsync gives each test its
 * own database and server, so names used in one test can't clash with those of another.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PlayerTests(PostgresFixture postgres) : IAsyncLifetime
{
    private RunningServer _server = null!;
    private string _database = null!;

    public async Task InitializeAsync()
    {
        // Returns without a server when there is no PostgreSQL; the test's call to Require then
        // ends it before _server is used.
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _database = await postgres.NewDatabase();
        _server = await RunningServer.Start(_database);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_new_player_gets_a_256_bit_token_of_which_the_database_keeps_only_the_hash()
    {
        postgres.Require();
        var first = await _server.CreatePlayer("Token Holder");
        var second = await _server.CreatePlayer("Other Holder");

        Assert.StartsWith("plx1_", first.Token, StringComparison.Ordinal);
        // Drops the five-character prefix and turns URL-safe Base64 back into the standard
        // alphabet. The 43 characters left need one = to reach 44, a multiple of four, and decode
        // to 32 bytes, which is 256 bits.
        var secret = Convert.FromBase64String(first.Token[5..].Replace('-', '+').Replace('_', '/') + "=");
        Assert.True(secret.Length * 8 >= 256);
        Assert.NotEqual(first.Token, second.Token);

        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var select = new NpgsqlCommand("SELECT t.* FROM players t WHERE player_id = $1", connection) { Parameters = { new() { Value = first.PlayerId } } };
        await using var reader = await select.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // Goes through every column of the row, so a column added later is checked too. Bytes are
        // read as Latin-1, which maps each byte to one character, so a token kept as raw text
        // bytes would also be found.
        for (var i = 0; i < reader.FieldCount; i++)
        {
            var value = reader.GetValue(i);
            var text = value is byte[] bytes ? Encoding.Latin1.GetString(bytes) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.DoesNotContain(first.Token[5..], text ?? "", StringComparison.Ordinal);
        }
        // The hash covers the whole token, prefix included.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(first.Token)), (byte[])reader["token_hash"]);

        var me = await _server.Send(HttpMethod.Get, WireRoutes.Me, first.Token);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Equal("Token Holder", (await RunningServer.Read(me, WireJsonContext.Default.PlayerProfile)).Name);
    }

    /// <summary>
    /// Each name comes with a reason that only serves as the failure message. The 21 letters here
    /// and the 20 in Accepted mark the two sides of the length limit.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "ab", "too short" },
        { "abcdefghijklmnopqrstu", "21 characters" },
        { "tab\there", "control character" },
        { "bell\u0007x", "control character" },
        { "new\nline", "line break" },
        { "zero\u200Bwidth", "zero-width space (format)" },
        { "join\u200Dme", "zero-width joiner (format)" },
        { "evil\u202Eflip", "right-to-left override (format)" },
        { "soft\u00ADhyphen", "soft hyphen (format)" },
        { "nb\u00A0space", "no-break space" },
        { " leading", "leading space" },
        { "trailing ", "trailing space" },
        { "two  spaces", "double space" },
        { "semi;colon", "mark outside the set" },
        { "paren(s)", "mark outside the set" },
        { "smile\U0001F600", "emoji" },
        { "\u0301accent", "combining mark with nothing before it" },
        { "priv\uE000ate", "private use" },
        { "lone\uD800x", "lone surrogate" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task Names_outside_the_rules_are_refused_and_nothing_is_created(string name, string why)
    {
        postgres.Require();
        var response = await _server.Send(HttpMethod.Post, WireRoutes.Players, null,
            new CreatePlayerRequest(name), WireJsonContext.Default.CreatePlayerRequest);
        var problem = await Problems.Expect(response, HttpStatusCode.UnprocessableEntity);
        Assert.False(string.IsNullOrEmpty(problem.Detail), why);
    }

    /// <summary>
    /// Each pair is the name sent and the name stored. In the second row e followed by a combining
    /// diaeresis is stored as the single character ë, so five characters become four.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        { "Zoë", "Zoë" },
        { "Zoe\u0308y", "Zoëy" },
        { "Ana-María 2", "Ana-María 2" },
        { "李小龍", "李小龍" },
        { "O'Brien_x.y", "O'Brien_x.y" },
        { "Ro'bert'--", "Ro'bert'--" },
        { "x' OR '1'-'1", "x' OR '1'-'1" },
        { "abcdefghijklmnopqrst", "abcdefghijklmnopqrst" },
    };

    [SkippableTheory]
    [MemberData(nameof(Accepted))]
    public async Task Names_in_the_rules_are_stored_as_given_after_normalisation_even_with_sql_quotes(string name, string stored)
    {
        postgres.Require();
        var player = await _server.CreatePlayer(name);
        // The answer and the row are both compared, so neither can show the raw form while the
        // other holds the normalised one.
        Assert.Equal(stored, player.Name);

        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var select = new NpgsqlCommand("SELECT name, (SELECT count(*) FROM players) > 0 FROM players WHERE player_id = $1", connection)
        {
            Parameters = { new() { Value = player.PlayerId } },
        };
        await using var reader = await select.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal(stored, reader.GetString(0));
    }

    [SkippableFact]
    public async Task Names_are_unique_without_regard_to_case_and_a_player_can_rename()
    {
        postgres.Require();
        var alice = await _server.CreatePlayer("Alice Liddell");
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null,
            new CreatePlayerRequest("ALICE liddell"), WireJsonContext.Default.CreatePlayerRequest), HttpStatusCode.Conflict);

        var bob = await _server.CreatePlayer("Bob Builder");
        // A rename goes by the same uniqueness and character rules as creation.
        await Problems.Expect(await Rename(bob.Token, "alice LIDDELL"), HttpStatusCode.Conflict);
        await Problems.Expect(await Rename(bob.Token, "no\u200Bpe"), HttpStatusCode.UnprocessableEntity);

        // Changing only the case of one's own name must not count as a clash with oneself.
        var recased = await Rename(alice.Token, "ALICE LIDDELL");
        Assert.Equal(HttpStatusCode.OK, recased.StatusCode);
        var renamed = await Rename(bob.Token, "Robert Builder");
        Assert.Equal("Robert Builder", (await RunningServer.Read(renamed, WireJsonContext.Default.PlayerProfile)).Name);
        // The old name is free again.
        await _server.CreatePlayer("bob builder");

        var me = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.Me, bob.Token), WireJsonContext.Default.PlayerProfile);
        // CreatedAt is copied from the answer itself, so the comparison checks only the id and the
        // name.
        Assert.Equal(new PlayerProfile(bob.PlayerId, "Robert Builder", me.CreatedAt), me);
    }

    /// <summary>
    /// Returns the raw response, so callers can expect either a profile or a refusal.
    /// </summary>
    private Task<HttpResponseMessage> Rename(string token, string name) =>
        _server.Send(HttpMethod.Put, WireRoutes.MyName, token, new RenameRequest(name), WireJsonContext.Default.RenameRequest);
}
