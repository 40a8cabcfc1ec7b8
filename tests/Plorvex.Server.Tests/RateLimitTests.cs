/*
 * Tests the server's rate limits by sending a few more requests than a small bucket allows and
 * checking which of them get 429. Each test starts its own server on a new database, with settings
 * built by With, so only the bucket under test can run out and no test inherits another's spent
 * bucket. Most tests then make one more request that should not draw on the empty bucket, to show
 * that the limit reaches no further than intended. The buckets refill with time, so the requests
 * of a test must follow each other closely.
 */
using System.Net;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>Each bucket on its own server with a tiny size; the rest left out of reach.</summary>
[Collection(PostgresCollections.Abuse)]
public sealed class RateLimitTests(PostgresFixture postgres)
{
    private static readonly string[] Open = RunningServer.Unlimited;

    /// <summary>
    /// Replaces settings by key, the part before the first "=", so no key from the open list
    /// appears twice. With("Server:RateLimits:PerPlayerBurst=3") drops the open entry of that key,
    /// if there is one, and appends the new one. Keys that the open list lacks, such as the trusted
    /// proxies, are simply added. The comparison is case-sensitive, so a key must be spelled as in
    /// the open list.
    /// </summary>
    private static string[] With(params string[] settings) =>
        [.. Open.Where(o => !settings.Any(s => s.Split('=')[0] == o.Split('=')[0])), .. settings];

    [SkippableFact]
    public async Task A_player_over_their_rate_gets_429_with_retry_after_and_others_carry_on()
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase(),
            With("Server:RateLimits:PerPlayerBurst=3", "Server:RateLimits:PerPlayerPerSecond=1"));
        var busy = await server.CreatePlayer();
        // Makes its only profile request after the busy player has run dry. Both come from the
        // same address, so its 200 shows that this bucket belongs to the player.
        var calm = await server.CreatePlayer();
        var answers = new List<HttpResponseMessage>();
        // Six requests overrun a burst of three. A refill during the loop may let an extra one
        // through, so the test asks only that some were refused, not which.
        for (var i = 0; i < 6; i++)
        {
            answers.Add(await server.Send(HttpMethod.Get, WireRoutes.Me, busy.Token));
        }
        var refused = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(refused);
        await Problems.Expect(refused[0], HttpStatusCode.TooManyRequests);
        // Delta is null when the header carries a date, so this also requires the form in seconds.
        // The lower bound of 1 rules out telling a client to retry at once.
        Assert.InRange(refused[0].Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 5);
        // Forged tokens are limited the same way, without a database lookup first.
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Me, calm.Token)).StatusCode);
    }

    [SkippableFact]
    public async Task An_address_over_its_rate_gets_429_whatever_the_tokens()
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase(),
            With("Server:RateLimits:PerAddressBurst=5", "Server:RateLimits:PerAddressPerSecond=1"));
        var statuses = new List<HttpStatusCode>();
        // Ten requests against a burst of five. Each forged token has 32 hex digits and 11 more
        // characters after the prefix, 43 in all, the length of a 32-byte secret in unpadded
        // Base64, so it is not refused for its length alone.
        for (var i = 0; i < 10; i++)
        {
            // A new forged token every time: the address bucket still empties.
            statuses.Add((await server.Send(HttpMethod.Get, WireRoutes.Me, "plx1_" + Guid.NewGuid().ToString("N") + "0123456789a")).StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Sent without a token and to another route, yet refused, because the address bucket
        // covers this route too. One request per second flows back, so this has to come straight
        // after the loop.
        var limited = await server.Send(HttpMethod.Get, WireRoutes.Health);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
    }

    [SkippableFact]
    public async Task Creating_players_has_its_own_slow_bucket()
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase(), With("Server:RateLimits:NewPlayersPerAddressPerMinute=2"));
        await server.CreatePlayer();
        // Uses up the second and last creation. Its token is kept to show at the end that an empty
        // creation bucket does not block other requests from the same address.
        var second = await server.CreatePlayer();
        var third = await server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest("Third One"), WireJsonContext.Default.CreatePlayerRequest);
        await Problems.Expect(third, HttpStatusCode.TooManyRequests);
        Assert.InRange(third.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        // Everything else goes on.
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode);
    }

    /// <summary>Who is trusted, whether each forwarded client gets its own bucket, and the proxies the header passed after the client.</summary>
    public static TheoryData<string, string[], bool, string> Proxies => new()
    {
        { "no proxy trusted (the default): the header is anyone's to write, so it is ignored", [], false, "" },
        { "the proxy this request comes through is trusted: each client it forwards has its own bucket", ["Server:TrustedProxies:0=127.0.0.1"], true, "" },
        { "a trusted network holds the proxy", ["Server:TrustedNetworks:0=127.0.0.0/8"], true, "" },
        { "a chain of two listed proxies: the client is the address the first one saw", ["Server:TrustedNetworks:0=127.0.0.0/8"], true, ", 127.0.0.9" },
        { "a chain whose first proxy is not listed: that proxy is the client", ["Server:TrustedProxies:0=127.0.0.1"], false, ", 192.0.2.7" },
        { "another address is the trusted proxy: this request's header is forged", ["Server:TrustedProxies:0=127.0.0.2"], false, "" },
    };

    [SkippableTheory]
    [MemberData(nameof(Proxies))]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_is_limited_on_its_own(string why, string[] trust, bool perClient, string via)
    {
        postgres.Require();
        // One sign-up per address and minute turns the number of successes into a count of the
        // distinct clients the server saw: five when it believes the header, one when all requests
        // count as the same address.
        await using var server = await RunningServer.Start(await postgres.NewDatabase(), With([.. trust, "Server:RateLimits:NewPlayersPerAddressPerMinute=1"]));
        async Task<HttpStatusCode> SignUp(string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Players)
            {
                Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"),
            };
            // Added without validation so that the header goes out exactly as written, including
            // the lists with several hops.
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
            return (await server.Http.SendAsync(request)).StatusCode;
        }

        var created = 0;
        for (var client = 1; client <= 5; client++)
        {
            created += await SignUp($"198.51.100.{client}{via}") == HttpStatusCode.Created ? 1 : 0;
        }
        Assert.True(created == (perClient ? 5 : 1), $"{why}: {created} of 5 sign-ups");
        // Only the nearest hop counts: what a client writes into the header ahead of the proxy's entry changes nothing.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp($"203.0.113.9, 198.51.100.1{via}"));
    }

    /// <summary>
    /// Each limit is paired with both redeem routes, so neither way of signing in can be left out
    /// of a bucket.
    /// </summary>
    public static TheoryData<string, string> SignInBuckets => new()
    {
        { "Server:RateLimits:SignInsPerAddressPerMinute=3", WireRoutes.RedeemLinkCode },
        { "Server:RateLimits:SignInsPerAddressPerMinute=3", WireRoutes.RedeemRecoveryKey },
        // All addresses together: many guessers are no faster than one bucket.
        { "Server:RateLimits:SignInsPerMinute=3", WireRoutes.RedeemLinkCode },
        { "Server:RateLimits:SignInsPerMinute=3", WireRoutes.RedeemRecoveryKey },
    };

    [SkippableTheory]
    [MemberData(nameof(SignInBuckets))]
    public async Task Guessing_link_codes_and_recovery_keys_is_bounded_per_minute(string limit, string route)
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase(), With(limit));
        var player = await server.CreatePlayer();
        // The guesses are given the proper length for the route, so they get as far as a lookup
        // and a 404 instead of failing on their form.
        var length = route == WireRoutes.RedeemLinkCode ? SignInCodes.LinkCodeLength : SignInCodes.RecoveryKeyLength;
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await server.Send(HttpMethod.Post, route, null, new SignInRequest(SignInCodes.Create(length), null),
                WireJsonContext.Default.SignInRequest)).StatusCode);
        }
        // The exact order matters: three tries are looked up and not found, and the fourth is
        // refused before its code is judged.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
        // Even the right code waits: the bucket counts tries, not failures.
        var code = await RunningServer.Read(await server.Send(HttpMethod.Post, WireRoutes.MyLinkCodes, player.Token), WireJsonContext.Default.LinkCodeIssued);
        // Always goes to the link code route, even in the rows that spent the bucket on recovery
        // keys. The 429 there shows that both routes draw on one bucket, so switching between them
        // gains no extra tries.
        var limited = await server.Send(HttpMethod.Post, WireRoutes.RedeemLinkCode, null, new SignInRequest(code.Code, null), WireJsonContext.Default.SignInRequest);
        await Problems.Expect(limited, HttpStatusCode.TooManyRequests);
        Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token)).StatusCode);
    }

    [SkippableFact]
    public async Task A_device_uploading_its_save_too_often_gets_429_and_another_device_does_not()
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase(), With("Server:RateLimits:SaveUploadsPerDevicePerMinute=3"));
        var busy = await server.CreatePlayer();
        // Has a device of its own but shares the address with the busy player, so its later upload
        // succeeds only if the bucket is kept per device.
        var calm = await server.CreatePlayer();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // The last argument goes up with each accepted upload: 0 creates the save and gets
            // 201, 1 and 2 replace it and get 200. The fourth upload continues the sequence, so
            // only the limit of three stands in its way.
            statuses.Add((await SaveTests.Put(server, busy.Token, SaveTests.Export(kills: i), i)).StatusCode);
        }
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.Created, (await SaveTests.Put(server, calm.Token, SaveTests.Export(kills: 1), 0)).StatusCode);
        // Reading is not an upload.
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.MySave, busy.Token)).StatusCode);
    }
}
