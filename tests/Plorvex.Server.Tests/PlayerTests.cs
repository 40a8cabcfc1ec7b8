/*
 * Tests the player endpoints over HTTP: creating a player, reading the own profile and renaming,
 * with the token and name rules that go with them. xUnit makes a new instance for each test case,
 * so InitializeAsync gives each case its own database and a server running on it, and DisposeAsync
 * stops that server. A case calls the server first and then, where the response alone proves too
 * little, opens its own connection to the same database and reads the rows. Each test must call
 * postgres.Require() before it touches the server, because without a usable Postgres the fields
 * are never filled.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollections.Accounts)]
public sealed class PlayerTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the fixture has a SkipReason, despite the null-forgiving initialiser, so
    /// DisposeAsync has to check it.
    /// </summary>
    private RunningServer _server = null!;
    /// <summary>
    /// The connection string of this case's database. The server and the tests' direct queries
    /// share it, so both see the same rows.
    /// </summary>
    private string _database = null!;

    /// <summary>
    /// Returns early rather than throwing when Postgres is missing, which leaves the skip to the
    /// Require call in the test body. The database has to exist before the server starts, since the
    /// server is started on it.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _database = await postgres.NewDatabase();
        _server = await RunningServer.Start(_database);
    }

    public async Task DisposeAsync()
    {
        // Null when InitializeAsync returned early or failed before the server was up. Without the
        // check, such a case would end in a NullReferenceException that hides the real outcome.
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
        // Skips the five characters of the prefix and turns the URL-safe Base64 alphabet back into
        // the standard one. FromBase64String needs a length divisible by four, so the single "="
        // fits a 32-byte secret: 43 characters plus one make 44, and 32 * 8 = 256 bits.
        var secret = Convert.FromBase64String(first.Token[5..].Replace('-', '+').Replace('_', '/') + "=");
        Assert.True(secret.Length * 8 >= 256);
        Assert.NotEqual(first.Token, second.Token);

        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        // The player's row and their first device's: nothing of the token but its hash.
        await using var select = new NpgsqlCommand("SELECT p.*, d.* FROM players p JOIN devices d USING (player_id) WHERE player_id = $1", connection) { Parameters = { new() { Value = first.PlayerId } } };
        await using var reader = await select.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // Searches every column of both rows, so a column added later is covered without a change
        // here. The search is for the part after the prefix, which also catches a token stored
        // without it.
        for (var i = 0; i < reader.FieldCount; i++)
        {
            var value = reader.GetValue(i);
            // Latin-1 maps each byte to exactly one character, so a token written as plain bytes
            // into a binary column would still show up in the text search.
            var text = value is byte[] bytes ? Encoding.Latin1.GetString(bytes) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.DoesNotContain(first.Token[5..], text ?? "", StringComparison.Ordinal);
        }
        // The hash covers the whole token as UTF-8 text, prefix included, not the decoded 32
        // bytes. Changing either side of that would make tokens already handed out unrecognisable.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(first.Token)), (byte[])reader["token_hash"]);

        var me = await _server.Send(HttpMethod.Get, WireRoutes.Me, first.Token);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Equal("Token Holder", (await RunningServer.Read(me, WireJsonContext.Default.PlayerProfile)).Name);
    }

    /// <summary>
    /// Pairs of a name and the reason it must be refused. Several rows sit right at a limit: 21
    /// letters fail where 20 are accepted below, and "Player 123456" fails where "Player 12345"
    /// passes. The row with 17 accents is only 18 characters long, so length alone would not refuse
    /// it.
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
        { "\u3164\u3164\u3164", "Hangul fillers, a blank name" },
        { "\uFFA0\uFFA0\uFFA0", "halfwidth Hangul fillers" },
        { "Bo\u115Fb", "Hangul choseong filler" },
        { "Bo\u1160b", "Hangul jungseong filler" },
        { "Bob Two\u034F", "combining grapheme joiner after a letter" },
        { "Bob Two\u17B4", "Khmer inherent vowel, invisible" },
        { "Bob Two\u180B", "Mongolian variation selector" },
        { "Bob Two\uFE0F", "variation selector" },
        { "Bob\U000E0101 Two", "variation selector supplement" },
        { "e" + new string('\u0301', 17), "one letter with 17 stacked accents" },
        { "Zo" + new string('\u0308', 4), "four accents on one letter" },
        { "---", "marks only" },
        { "...", "marks only" },
        { "'_'", "marks only" },
        { "Player 123456", "the server's own default names" },
        { "PLAYER 4200000", "the server's own default names, in capitals" },
        { "\u0420layer 770000", "the server's default names with a Cyrillic look-alike" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task Names_outside_the_rules_are_refused_and_nothing_is_created(string name, string why)
    {
        postgres.Require();
        var response = await _server.Send(HttpMethod.Post, WireRoutes.Players, null,
            new CreatePlayerRequest(name), WireJsonContext.Default.CreatePlayerRequest);
        // Expects 422, which keeps a name that breaks the rules apart from one that is merely
        // taken, answered with 409. The reason from the data is used only as the failure message.
        var problem = await Problems.Expect(response, HttpStatusCode.UnprocessableEntity);
        Assert.False(string.IsNullOrEmpty(problem.Detail), why);
    }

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
        { "Player 12345", "Player 12345" },
        { "Vi\u1EC7t Nam", "Vi\u1EC7t Nam" },
    };

    [SkippableTheory]
    [MemberData(nameof(Accepted))]
    public async Task Names_in_the_rules_are_stored_as_given_after_normalisation_even_with_sql_quotes(string name, string stored)
    {
        postgres.Require();
        var player = await _server.CreatePlayer(name);
        Assert.Equal(stored, player.Name);

        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        // Reads the row straight from the table, so the test compares what was stored and not just
        // what the response echoed. For the names with quotes it also shows that they arrived as
        // data and not as SQL.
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

        // Bob tries a taken name and then an invalid one. Both attempts must fail without changing
        // his row, since the later steps go on with the same player and token.
        var bob = await _server.CreatePlayer("Bob Builder");
        await Problems.Expect(await Rename(bob.Token, "alice LIDDELL"), HttpStatusCode.Conflict);
        await Problems.Expect(await Rename(bob.Token, "no\u200Bpe"), HttpStatusCode.UnprocessableEntity);

        // Differs from Alice's current name only in case, so it collides with nothing but her own
        // row. The uniqueness check must leave the caller's own row out, or nobody could change
        // the capitals of their name.
        var recased = await Rename(alice.Token, "ALICE LIDDELL");
        Assert.Equal(HttpStatusCode.OK, recased.StatusCode);
        var renamed = await Rename(bob.Token, "Robert Builder");
        Assert.Equal("Robert Builder", (await RunningServer.Read(renamed, WireJsonContext.Default.PlayerProfile)).Name);
        // The old name is free again.
        await _server.CreatePlayer("bob builder");

        // Bob's token from sign-up still works after the rename. CreatedAt is copied from the
        // answer itself, so this comparison really checks only the id and the name.
        var me = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.Me, bob.Token), WireJsonContext.Default.PlayerProfile);
        Assert.Equal(new PlayerProfile(bob.PlayerId, "Robert Builder", me.CreatedAt), me);
    }

    /// <summary>
    /// Spellings that must all count as "Bob Two", each with the trick it uses. They mix case,
    /// other alphabets, compatibility forms and digits, so a comparison that only ignores case
    /// would let most of them through.
    /// </summary>
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "BOB TWO", "capitals" },
        { "B\u043Eb Two", "Cyrillic o" },
        { "B\u03BFb Two", "Greek omicron" },
        { "\u0412\u041E\u0412 \u0422W\u041E", "Cyrillic capitals" },
        { "\uFF22\uFF4F\uFF42 \uFF34\uFF57\uFF4F", "fullwidth letters" },
        { "\U0001D401\U0001D428\U0001D41B \U0001D413\U0001D430\U0001D428", "mathematical bold letters" },
        { "B0b Tw0", "digit zero for o" },
        { "Bob Tw\u03BF", "Greek omicron at the end" },
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_a_taken_one_is_taken(string name, string why)
    {
        postgres.Require();
        // The holder must exist before the look-alike is tried, because each case starts on a
        // fresh database where the name would otherwise be free.
        var holder = await _server.CreatePlayer("Bob Two");
        var response = await _server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest(name), WireJsonContext.Default.CreatePlayerRequest);
        var problem = await Problems.Expect(response, HttpStatusCode.Conflict);
        Assert.False(string.IsNullOrEmpty(problem.Detail), why);
        // A name can be claimed by sign-up or by rename, so a second player tries the same
        // look-alike through the rename route too.
        var other = await _server.CreatePlayer();
        await Problems.Expect(await Rename(other.Token, name), HttpStatusCode.Conflict);
        // The holder may write their own name in any of its looks.
        Assert.Equal(HttpStatusCode.OK, (await Rename(holder.Token, name)).StatusCode);
    }

    [SkippableFact]
    public async Task A_player_who_asks_for_no_name_gets_a_free_one_however_many_players_there_are()
    {
        postgres.Require();
        // Every name the game used to choose for itself is taken, and so are the next few numbers the server would give.
        await using (var connection = new NpgsqlConnection(_database))
        {
            await connection.OpenAsync();
            // Writes 90,005 rows past the server, so it has to build the comparison key itself:
            // lower case, with 0 turned into o and 1 into l. "Player 10000" gets the key "player
            // loooo". The key must match the one the server makes for the same name, or the seeded
            // names would not count as taken.
            await using var seed = new NpgsqlCommand(
                "INSERT INTO players (name, name_key, name_key_version) SELECT 'Player ' || i, " +
                "'player ' || translate(i::text, '01', 'ol'), 2 FROM generate_series(10000, 100004) i", connection);
            await seed.ExecuteNonQueryAsync();
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A missing name and an explicit null must both mean "choose one for me". The bodies are
        // raw JSON because the difference between the two is the point.
        foreach (var body in new[] { "{}", """{"name":null}""", "{}" })
        {
            var response = await _server.Send(HttpMethod.Post, WireRoutes.Players, null, body);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            var player = await RunningServer.Read(response, WireJsonContext.Default.PlayerCredentials);
            Assert.Matches("^Player [0-9]+$", player.Name);
            Assert.True(names.Add(player.Name));
            // Drops the seven characters of "Player " and parses the rest. 100004 is the highest
            // seeded number, so anything above it shows that the server got past the whole taken
            // range.
            Assert.True(long.Parse(player.Name[7..], System.Globalization.CultureInfo.InvariantCulture) > 100004, player.Name);
            var me = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.Me, player.Token), WireJsonContext.Default.PlayerProfile);
            Assert.Equal(player.Name, me.Name);
        }
        // A chosen name never takes that form, so a given one cannot be taken before it is given.
        var chooser = await _server.CreatePlayer();
        await Problems.Expect(await Rename(chooser.Token, "Player 200000"), HttpStatusCode.UnprocessableEntity);
    }

    /// <summary>
    /// Returns the raw response, whatever its status, so callers can check refusals as well as
    /// successes.
    /// </summary>
    private Task<HttpResponseMessage> Rename(string token, string name) =>
        _server.Send(HttpMethod.Put, WireRoutes.MyName, token, new RenameRequest(name), WireJsonContext.Default.RenameRequest);
}
