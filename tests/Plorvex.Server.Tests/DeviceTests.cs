/*
 * Runs the life of a player's devices over HTTP against a running server with a PostgreSQL
 * database behind it. A typical test creates a player, uses that player's token to get a link code
 * or recovery key, redeems the secret without a token for a second one, and then checks statuses,
 * the device list or the stored rows. xUnit builds a new instance for each case, so
 * InitializeAsync prepares the database and server before the body runs, and DisposeAsync stops
 * the server afterwards. The helpers share that server, while Scalar goes round it to the database
 * itself.
 */
using System.Net;
using Npgsql;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>Devices of one player: linking by code, recovery keys, the devices page and signing out.</summary>
[Collection(PostgresCollections.Accounts)]
public sealed class DeviceTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Both fields stay null when the fixture gives a skip reason, so each test calls
    /// postgres.Require() before it touches them.
    /// </summary>
    private RunningServer _server = null!;
    private string _database = null!;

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
        // Null when InitializeAsync returned early; the null! on the field only quiets the
        // compiler.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// The status is asserted here so that a refused request fails as such, and not later as a body
    /// that does not parse.
    /// </summary>
    private async Task<LinkCodeIssued> NewCode(string token)
    {
        var response = await _server.Send(HttpMethod.Post, WireRoutes.MyLinkCodes, token);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return await RunningServer.Read(response, WireJsonContext.Default.LinkCodeIssued);
    }

    /// <summary>
    /// Sent with a null token, since the secret is the only credential. Both redeem routes take the
    /// same body, and the response comes back unchecked because callers also use this for
    /// redemptions that must be refused.
    /// </summary>
    private Task<HttpResponseMessage> Redeem(string route, string secret, string? device = "Second computer") =>
        _server.Send(HttpMethod.Post, route, null, new SignInRequest(secret, device), WireJsonContext.Default.SignInRequest);

    /// <summary>
    /// The token decides two things: whose devices are listed, and which entry is marked Current.
    /// </summary>
    private async Task<DeviceList> Devices(string token)
    {
        var response = await _server.Send(HttpMethod.Get, WireRoutes.MyDevices, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await RunningServer.Read(response, WireJsonContext.Default.DeviceList);
    }

    /// <summary>
    /// Parameters are added without names, so Npgsql binds them by position: the first value is $1.
    /// The result is the first column of the first row, hence null for an UPDATE and a boxed long
    /// for count(*), which is why callers compare with 0L.
    /// </summary>
    private async Task<object?> Scalar(string sql, params object[] values)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return await command.ExecuteScalarAsync();
    }

    [SkippableFact]
    public async Task A_link_code_signs_in_one_more_device_as_the_same_player_once()
    {
        postgres.Require();
        var first = await _server.CreatePlayer("Linking Player");
        var code = await NewCode(first.Token);
        // The pattern leaves out 0, 1, I, L and O, leaving 31 symbols in two groups of four.
        Assert.Matches("^[2-9A-HJKMNP-Z]{4}-[2-9A-HJKMNP-Z]{4}$", code.Code);
        // Centred on a ten-minute life, with a minute either way for the request and for clocks
        // that differ.
        Assert.InRange(code.ExpiresAt - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(11));

        // Typed in lower case without the dash, as a player might.
        var linked = await Redeem(WireRoutes.RedeemLinkCode, code.Code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant());
        Assert.Equal(HttpStatusCode.Created, linked.StatusCode);
        var second = await RunningServer.Read(linked, WireJsonContext.Default.PlayerCredentials);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal("Linking Player", second.Name);
        Assert.NotEqual(first.Token, second.Token);

        // The code is sent exactly as it was issued this time, so the 404 comes from its being
        // spent and not from how it was typed.
        await Problems.Expect(await Redeem(WireRoutes.RedeemLinkCode, code.Code, "Third computer"), HttpStatusCode.NotFound);

        var devices = await Devices(second.Token);
        // The device made with the player and the linked one; the refused third redemption added
        // none.
        Assert.Equal(2, devices.Devices.Count);
        Assert.Equal("Second computer", Assert.Single(devices.Devices, d => d.Current).Name);
        Assert.All(devices.Devices, d => Assert.True(d.LastUsedAt >= d.CreatedAt));
        // Only the code's hash is kept.
        Assert.Equal(0L, await Scalar("SELECT count(*) FROM link_codes WHERE position(convert_to($1, 'UTF8') in code_hash) > 0",
            code.Code.Replace("-", "", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public async Task A_link_code_works_only_within_its_time_and_a_newer_one_replaces_it()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var replaced = await NewCode(player.Token);
        // Issuing this code is what ends the one before it. The replaced code is redeemed while
        // still within its ten minutes, so its refusal cannot be put down to age.
        var expired = await NewCode(player.Token);
        await Problems.Expect(await Redeem(WireRoutes.RedeemLinkCode, replaced.Code), HttpStatusCode.NotFound);

        // Moves the expiry into the past by the database's own clock, which spares the test a
        // ten-minute wait.
        await Scalar("UPDATE link_codes SET expires_at = now() - interval '1 second' WHERE player_id = $1", player.PlayerId);
        await Problems.Expect(await Redeem(WireRoutes.RedeemLinkCode, expired.Code), HttpStatusCode.NotFound);

        // A fresh code still works after two refusals, so neither the replaced nor the expired one
        // blocks the player from linking.
        var live = await NewCode(player.Token);
        Assert.Equal(HttpStatusCode.Created, (await Redeem(WireRoutes.RedeemLinkCode, live.Code)).StatusCode);
    }

    /// <summary>
    /// Pairs of route and secret, each wrong in form. Dashes aside, a link code has eight symbols:
    /// the first row has seven, the second nine, the third ends in the excluded 0, and the fourth
    /// has a semicolon as separator. For recovery keys, the first row is shaped like a link code
    /// and so too short, and the last ends in I, which the link-code pattern also leaves out.
    /// </summary>
    public static TheoryData<string, string> MalformedSecrets => new()
    {
        { WireRoutes.RedeemLinkCode, "ABCD-EFG" },
        { WireRoutes.RedeemLinkCode, "ABCD-EFGH-J" },
        { WireRoutes.RedeemLinkCode, "ABCD-EFG0" },
        { WireRoutes.RedeemLinkCode, "ABCD;EFGH" },
        { WireRoutes.RedeemRecoveryKey, "ABCD-EFGH" },
        { WireRoutes.RedeemRecoveryKey, new string('A', 27) + "I" },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedSecrets))]
    public async Task A_secret_that_cannot_be_one_is_refused_before_any_lookup(string route, string secret)
    {
        postgres.Require();
        // 422 keeps a malformed secret apart from a well-formed one that matches nothing, which
        // gets 404 in the other tests.
        await Problems.Expect(await Redeem(route, secret), HttpStatusCode.UnprocessableEntity);
        // A number where a string belongs is a fault in the JSON body itself, so it gets 400 and
        // not the 422 of a badly formed secret.
        await Problems.Expect(await _server.Send(HttpMethod.Post, route, null, "{\"secret\":5}"), HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task A_recovery_key_signs_in_a_new_device_and_a_new_key_retires_the_old()
    {
        postgres.Require();
        var player = await _server.CreatePlayer("Recovering One");
        var made = await _server.Send(HttpMethod.Post, WireRoutes.MyRecoveryKey, player.Token);
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        var old = (await RunningServer.Read(made, WireJsonContext.Default.RecoveryKeyIssued)).RecoveryKey;
        // Dashes only group the key for reading, so length, strength and alphabet are judged
        // without them.
        var canonical = old.Replace("-", "", StringComparison.Ordinal);
        Assert.Equal(SignInCodes.RecoveryKeyLength, canonical.Length);
        // Each symbol drawn evenly from an alphabet of n adds log2(n) bits. With 31 symbols that
        // is about 4.95 bits, so 26 characters would reach 128.8 while 25 would stop near 123.9.
        // Shortening the key or the alphabet can therefore break this line.
        Assert.True(canonical.Length * Math.Log2(SignInCodes.Alphabet.Length) >= 128);
        Assert.All(canonical, c => Assert.Contains(c, SignInCodes.Alphabet));

        var recovered = await Redeem(WireRoutes.RedeemRecoveryKey, old, "New laptop");
        Assert.Equal(HttpStatusCode.Created, recovered.StatusCode);
        Assert.Equal(player.PlayerId, (await RunningServer.Read(recovered, WireJsonContext.Default.PlayerCredentials)).PlayerId);

        // Asked for with the first device's token, which shows that a recovery elsewhere leaves
        // that device signed in.
        var renewed = (await RunningServer.Read(await _server.Send(HttpMethod.Post, WireRoutes.MyRecoveryKey, player.Token),
            WireJsonContext.Default.RecoveryKeyIssued)).RecoveryKey;
        Assert.NotEqual(old, renewed);
        await Problems.Expect(await Redeem(WireRoutes.RedeemRecoveryKey, old), HttpStatusCode.NotFound);
        Assert.Equal(HttpStatusCode.Created, (await Redeem(WireRoutes.RedeemRecoveryKey, renewed)).StatusCode);
        // Looks for the bytes of the key's first eight characters inside the stored value. A key
        // kept in plain text would contain them, so the count must be zero.
        Assert.Equal(0L, await Scalar("SELECT count(*) FROM recovery_keys WHERE position(convert_to($1, 'UTF8') in key_hash) > 0",
            renewed.Replace("-", "", StringComparison.Ordinal)[..8]));
    }

    [SkippableFact]
    public async Task A_signed_out_device_gets_401_at_once_and_the_others_carry_on()
    {
        postgres.Require();
        var first = await _server.CreatePlayer();
        var second = await RunningServer.Read(await Redeem(WireRoutes.RedeemLinkCode, (await NewCode(first.Token)).Code),
            WireJsonContext.Default.PlayerCredentials);
        var stranger = await _server.CreatePlayer();
        // Both tokens have been seen, so this instance remembers them.
        Assert.Equal(HttpStatusCode.OK, (await _server.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode);
        // Only the second token marks the second device as Current, so the id is looked up with
        // that token and not with the first.
        var secondId = Assert.Single((await Devices(second.Token)).Devices, d => d.Current).DeviceId;

        // Another player's device is answered with 404, the same as one already gone, and the
        // request after this shows that the device is still signed in.
        await Problems.Expect(await _server.Send(HttpMethod.Delete, WireRoutes.MyDevice(secondId), stranger.Token), HttpStatusCode.NotFound);
        Assert.Equal(HttpStatusCode.OK, (await _server.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await _server.Send(HttpMethod.Delete, WireRoutes.MyDevice(secondId), first.Token)).StatusCode);
        // No wait is allowed here: the instance that handled the sign-out must drop its own memory
        // of the token at once. Two routes are tried because the refusal belongs to the token, not
        // to one endpoint.
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.Me, second.Token), HttpStatusCode.Unauthorized);
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.MySave, second.Token), HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await _server.Send(HttpMethod.Get, WireRoutes.Me, first.Token)).StatusCode);
        Assert.DoesNotContain((await Devices(first.Token)).Devices, d => d.DeviceId == secondId);
        // Signing out the same device again finds nothing, so a repeated delete gives 404 and not
        // a second 204.
        await Problems.Expect(await _server.Send(HttpMethod.Delete, WireRoutes.MyDevice(secondId), first.Token), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task A_device_signed_out_on_one_instance_is_refused_by_another_that_remembered_it()
    {
        postgres.Require();
        // Started on the same database, so a token issued through one server is good on the other.
        await using var other = await RunningServer.Start(_database);
        var first = await _server.CreatePlayer();
        var second = await RunningServer.Read(await Redeem(WireRoutes.RedeemLinkCode, (await NewCode(first.Token)).Code),
            WireJsonContext.Default.PlayerCredentials);
        // This request makes the other instance remember the token. Without it, the later refusal
        // could come from a plain first lookup and would prove nothing about the notice.
        Assert.Equal(HttpStatusCode.OK, (await other.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode);
        var secondId = Assert.Single((await Devices(second.Token)).Devices, d => d.Current).DeviceId;

        Assert.Equal(HttpStatusCode.NoContent, (await _server.Send(HttpMethod.Delete, WireRoutes.MyDevice(secondId), first.Token)).StatusCode);
        // The other instance hears of it through the database's notice; wait for that, not for a fixed time.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        HttpStatusCode status;
        // The status is assigned inside the condition so that the last answer outlives the loop.
        // If no notice arrives within 30 seconds the loop ends with OK still in hand, and the
        // assertion below fails.
        while ((status = (await other.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode) == HttpStatusCode.OK && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }
}
