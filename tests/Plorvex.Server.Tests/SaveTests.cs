/*
 * Exercises the save endpoints over HTTP against a server and database made anew for every test
 * case. Versions count up from 1 for each player, and a write names the version it builds on, so
 * one based on anything but the newest is refused. Export builds a record's text and Put sends it
 * with the matching condition header; Stored wraps Put for writes that must succeed, and Newest
 * reads the result back. Tests of refusals call Put or Restore directly and then check that the
 * stored save is unchanged or still absent. Each test calls postgres.Require() first, because
 * _server is null when PostgreSQL is skipped.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The save kept on the server: versions, the base a write names, the record's checks and who can reach it.</summary>
[Collection(PostgresCollections.Accounts)]
public sealed class SaveTests(PostgresFixture postgres) : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            return;
        }
        // A new database means that no player has a save yet, so the version numbers the tests
        // expect hold.
        _server = await RunningServer.Start(await postgres.NewDatabase());
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>A record as <c>save export</c> writes it.</summary>
    public static string Export(int kills = 12, int coins = 340, params string[] items)
    {
        // Passing no items yields the two default names, so this helper can't produce an empty
        // list.
        var record = new SaveRecord { Items = [.. items.Length == 0 ? ["Hat", "Heart1"] : items] };
        // Malformed and the clamping test search the output for literal text such as "totalKills":
        // 12, "multiplier": 1 and "totalTime": 81.25. Replace does nothing when the text is
        // missing, so changing a default here would leave those records valid and must be matched
        // there.
        record.SetInt(SaveRecordFields.IndexOf("totalKills"), kills);
        record.SetInt(SaveRecordFields.IndexOf("totalCurrentCoins"), coins);
        record.SetInt(SaveRecordFields.IndexOf("multiplier"), 1);
        record.SetFloat(SaveRecordFields.IndexOf("totalTime"), 81.25f);
        return SaveRecordJson.Write(record) + "\n";
    }

    /// <summary>Uploads <paramref name="json"/> based on <paramref name="basedOn"/> (0: the first save).</summary>
    public static Task<HttpResponseMessage> Put(RunningServer server, string token, string json, long basedOn, string contentType = "application/json")
    {
        // Raw bytes go out exactly as given, and the content type stays as the caller wrote it;
        // StringContent would add a charset.
        var request = new HttpRequestMessage(HttpMethod.Put, WireRoutes.MySave) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Versions start at 1, so 0 stands for "no save yet": If-None-Match with * lets the write
        // through only if nothing exists. Any other base goes into If-Match as its tag, so basedOn
        // 3 asks that version 3 still be the newest.
        if (basedOn == 0)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", "*");
        }
        else
        {
            request.Headers.TryAddWithoutValidation("If-Match", WireRoutes.SaveTag(basedOn));
        }
        return server.Http.SendAsync(request);
    }

    /// <summary>
    /// For uploads that must succeed. The new version is always one above its base, so a save based
    /// on 0 has to come back with the tag of version 1.
    /// </summary>
    private async Task<SaveStored> Stored(string token, string json, long basedOn)
    {
        var response = await Put(_server, token, json, basedOn);
        // The reply's text becomes the failure message, which shows why the server refused.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        Assert.Equal(WireRoutes.SaveTag(basedOn + 1), response.Headers.ETag?.ToString());
        return await RunningServer.Read(response, WireJsonContext.Default.SaveStored);
    }

    private async Task<SaveSnapshot> Newest(string token)
    {
        var response = await _server.Send(HttpMethod.Get, WireRoutes.MySave, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var snapshot = await RunningServer.Read(response, WireJsonContext.Default.SaveSnapshot);
        // The tag in the header and the version in the body must agree, since either could serve
        // as the base of the next write.
        Assert.Equal(WireRoutes.SaveTag(snapshot.Version), response.Headers.ETag?.ToString());
        return snapshot;
    }

    [SkippableFact]
    public async Task A_stored_save_reads_back_byte_for_byte_as_exported_with_its_version_and_device()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // A player who has never uploaded gets 404, not an empty record.
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave, player.Token), HttpStatusCode.NotFound);
        // The game's own layout, and the same record written by hand on one line: each is kept exactly as sent.
        var export = Export(items: ["Hat", "Ünïcødé ☃", "Heart1"]);
        // Dropping line breaks and double spaces leaves the same record in another layout. The
        // item name with a single space in it is untouched.
        var handWritten = export.Replace("\n", "", StringComparison.Ordinal).Replace("  ", "", StringComparison.Ordinal);
        var first = await Stored(player.Token, export, 0);
        Assert.Equal(1, first.Version);
        Assert.False(first.Clamped);
        var newest = await Newest(player.Token);
        Assert.Equal(Encoding.UTF8.GetBytes(export), Encoding.UTF8.GetBytes(newest.Record));
        // Put sends no device name, so the server fills in its placeholder.
        Assert.Equal(DeviceName.Unnamed, newest.DeviceName);

        Assert.Equal(2, (await Stored(player.Token, handWritten, 1)).Version);
        Assert.Equal(handWritten, (await Newest(player.Token)).Record);
        // Version 1 must still be readable, unchanged, after version 2 has replaced it as the
        // newest.
        var one = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MySaveVersion(1), player.Token), WireJsonContext.Default.SaveSnapshot);
        Assert.Equal(export, one.Record);
    }

    [SkippableFact]
    public async Task A_save_based_on_an_older_version_is_refused_with_412_and_the_newest_tag_not_written_over()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        await Stored(player.Token, Export(kills: 1), 0);
        await Stored(player.Token, Export(kills: 2), 1);

        // The newest version is 2. Base 0 claims there is no save, 1 has been overtaken and 3 does
        // not exist yet; all three get 412 along with the tag of version 2, which tells the client
        // what to fetch.
        foreach (var stale in new long[] { 0, 1, 3 })
        {
            var refused = await Put(_server, player.Token, Export(kills: 99), stale);
            await Problems.Expect(refused, HttpStatusCode.PreconditionFailed);
            Assert.Equal(WireRoutes.SaveTag(2), refused.Headers.ETag?.ToString());
        }
        Assert.Equal(Export(kills: 2), (await Newest(player.Token)).Record);

        // A write with no condition header at all gets 428 (Precondition Required), which sets it
        // apart from one with a stale base.
        var unconditional = await _server.Send(HttpMethod.Put, WireRoutes.MySave, player.Token, Export());
        await Problems.Expect(unconditional, (HttpStatusCode)428);
    }

    [SkippableFact]
    public async Task Of_two_uploads_on_the_same_base_exactly_one_is_stored()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        await Stored(player.Token, Export(kills: 1), 0);
        // Eight uploads at once, all based on version 1, with kills from 100 to 107 so that the
        // stored record reveals which one won.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Put(_server, player.Token, Export(kills: 100 + i), 1)));
        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.Equal(7, answers.Count(a => a.StatusCode == HttpStatusCode.PreconditionFailed));
        // Task.WhenAll keeps the order of its tasks, so the index of the OK answer is the i of its
        // upload: if answers[3] won, the record must hold 103 kills.
        var winner = Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK);
        var newest = await Newest(player.Token);
        // Version 2, not higher: the seven refused uploads did not become versions.
        Assert.Equal(2, newest.Version);
        Assert.Equal(Export(kills: 100 + winner), newest.Record);
    }

    [SkippableFact]
    public async Task The_last_ten_versions_are_kept_and_an_old_one_can_be_restored_as_the_newest()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Each save builds on the one before and has its version number as its kills, so the
        // content tells which version it came from.
        for (var version = 1; version <= 13; version++)
        {
            await Stored(player.Token, Export(kills: version), version - 1);
        }
        var list = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MySaveVersions, player.Token), WireJsonContext.Default.SaveVersionList);
        // Of 13 versions the last ten are 4 to 13, listed newest first; version 3 has just dropped
        // out.
        Assert.Equal(Enumerable.Range(4, 10).Reverse().Select(v => (long)v), list.Versions.Select(v => v.Version));
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySaveVersion(3), player.Token), HttpStatusCode.NotFound);

        // A restore is a conditional write as well, so it is refused when its base is no longer
        // the newest, even though version 5 exists.
        var stale = await Restore(player.Token, 5, basedOn: 12);
        await Problems.Expect(stale, HttpStatusCode.PreconditionFailed);
        var restored = await Restore(player.Token, 5, basedOn: 13);
        Assert.Equal(HttpStatusCode.OK, restored.StatusCode);
        // Restoring adds a copy as version 14 and does not turn the count back to 5.
        Assert.Equal(14, (await RunningServer.Read(restored, WireJsonContext.Default.SaveStored)).Version);
        Assert.Equal(Export(kills: 5), (await Newest(player.Token)).Record);
        // The base is right this time, so the 404 is about version 2, which is no longer kept.
        await Problems.Expect(await Restore(player.Token, 2, basedOn: 14), HttpStatusCode.NotFound);
    }

    /// <summary>
    /// The two numbers play different parts: version picks the old content to bring back, basedOn
    /// is the version the caller believes to be the newest.
    /// </summary>
    private Task<HttpResponseMessage> Restore(string token, long version, long basedOn)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.RestoreMySaveVersion(version));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.TryAddWithoutValidation("If-Match", WireRoutes.SaveTag(basedOn));
        return _server.Http.SendAsync(request);
    }

    [SkippableFact]
    public async Task Another_players_save_and_versions_are_unreachable()
    {
        postgres.Require();
        var owner = await _server.CreatePlayer();
        var other = await _server.CreatePlayer();
        await Stored(owner.Token, Export(kills: 7), 0);
        await Stored(owner.Token, Export(kills: 8), 1);

        // The same 404 that a player without a save gets, so the answer does not give away that
        // someone else's save exists.
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave, other.Token), HttpStatusCode.NotFound);
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySaveVersion(1), other.Token), HttpStatusCode.NotFound);
        // 2 is the owner's current version, so even the correct base does not help with another
        // player's token.
        await Problems.Expect(await Restore(other.Token, 1, basedOn: 2), HttpStatusCode.NotFound);
        Assert.Empty((await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MySaveVersions, other.Token), WireJsonContext.Default.SaveVersionList)).Versions);
        // The other player's first save is their own version 1; the owner's stays as it was.
        await Stored(other.Token, Export(kills: 1), 0);
        Assert.Equal(Export(kills: 8), (await Newest(owner.Token)).Record);
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave), HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Each row breaks the record in one way and gives words that the refusal must contain.
    /// multiplierRoundsLeft is the last field and multiplier comes just before it, so removing the
    /// last one also means removing the comma before it; otherwise the row would fail as invalid
    /// JSON and not as a missing field. 3000000000 is a whole number but lies above the largest
    /// 32-bit integer, 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "not valid JSON" },
        { "[1, 2]", "one object" },
        { Export().Replace("\"totalKills\"", "\"totalKils\"", StringComparison.Ordinal), "unknown field" },
        { Export().Replace("  \"multiplierRoundsLeft\": 0\n", "  \"multiplierRoundsLeft\": 0,\n  \"multiplier\": 2\n", StringComparison.Ordinal), "appears twice" },
        { Export().Replace("  \"multiplierRoundsLeft\": 0\n", "", StringComparison.Ordinal).Replace("\"multiplier\": 1,", "\"multiplier\": 1", StringComparison.Ordinal), "missing" },
        { Export().Replace("\"totalKills\": 12", "\"totalKills\": 1.5", StringComparison.Ordinal), "whole number" },
        { Export().Replace("\"totalKills\": 12", "\"totalKills\": 3000000000", StringComparison.Ordinal), "whole number" },
        { Export().Replace("\"totalTime\": 81.25", "\"totalTime\": \"fast\"", StringComparison.Ordinal), "must be a number" },
        { Export().Replace("\"Hat\"", "7", StringComparison.Ordinal), "only names" },
    };

    [SkippableTheory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_record_is_refused_and_nothing_is_stored(string json, string reason)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Base 0 is correct for a new player, so the record alone can be the reason for the
        // refusal.
        var problem = await Problems.Expect(await Put(_server, player.Token, json, 0), HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, problem.Detail, StringComparison.Ordinal);
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave, player.Token), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task An_oversized_or_non_json_record_is_refused()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var many = Enumerable.Range(0, 400).Select(i => "Receipt" + i).ToArray();
        var big = Export(items: many);
        // Checks the premise: if the limit were raised above this record's size, the test would
        // fail here and point to the cause.
        Assert.True(Encoding.UTF8.GetByteCount(big) > SaveRecordLimits.MaxJsonBytes);
        await Problems.Expect(await Put(_server, player.Token, big, 0), HttpStatusCode.RequestEntityTooLarge);
        await Problems.Expect(await Put(_server, player.Token, Export(), 0, "text/plain"), HttpStatusCode.UnsupportedMediaType);
        // Neither refused upload may have left a save behind.
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave, player.Token), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task Values_the_game_never_stores_are_clamped_as_the_game_reads_them()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // The string "NaN" is accepted where a number belongs, unlike "fast" in Malformed, and is
        // then clamped like any other value out of range.
        var odd = Export(kills: -5, coins: -20).Replace("\"multiplier\": 1", "\"multiplier\": 9", StringComparison.Ordinal)
            .Replace("\"totalTime\": 81.25", "\"totalTime\": \"NaN\"", StringComparison.Ordinal);
        // Such a record is stored and not refused; the Clamped flag tells the client that its
        // values were changed.
        Assert.True((await Stored(player.Token, odd, 0)).Clamped);
        var stored = SaveRecordJson.Read(Encoding.UTF8.GetBytes((await Newest(player.Token)).Record));
        Assert.Equal(0, stored.GetInt("totalKills"));
        // Coins may be negative, so -20 survives, while -5 kills become 0, the multiplier of 9
        // becomes the largest allowed and NaN becomes 0.
        Assert.Equal(-20, stored.GetInt("totalCurrentCoins"));
        Assert.Equal(SaveRecordLimits.LargestMultiplier, stored.GetInt("multiplier"));
        Assert.Equal(0f, stored.GetFloat("totalTime"));
    }
}
