/*
 * Drives one rate limit at a time past its size and checks the 429 answers, their Retry-After and
 * what still gets through. With builds each server's settings from the Open list, changing only
 * the limits under test. The loops send requests one after another and depend on doing so faster
 * than the bucket refills.
 */
using System.Net;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>Each bucket on its own server with a tiny size; the rest left out of reach.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RateLimitTests(PostgresFixture postgres)
{
    private static readonly string[] Open = RunningServer.Unlimited;

    /// <summary>
    /// Drops each default whose key, the part before =, is also among the given settings, then
    /// appends those. Passing Server:RateLimits:PerPlayerBurst=3 thus replaces that one entry
    /// instead of giving the key two values.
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
        var calm = await server.CreatePlayer();
        var answers = new List<HttpResponseMessage>();
        // With a burst of 3 and one more request allowed per second, six quick requests must run
        // dry. How many are refused depends on timing, so only at least one is asked for.
        for (var i = 0; i < 6; i++)
        {
            answers.Add(await server.Send(HttpMethod.Get, WireRoutes.Me, busy.Token));
        }
        var refused = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(refused);
        await Problems.Expect(refused[0], HttpStatusCode.TooManyRequests);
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
        // The 32 hex digits plus 11 characters make 43, the length of a real token's secret part.
        for (var i = 0; i < 10; i++)
        {
            // A new forged token every time: the address bucket still empties.
            statuses.Add((await server.Send(HttpMethod.Get, WireRoutes.Me, "plx1_" + Guid.NewGuid().ToString("N") + "0123456789a")).StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // The health route is called without a token, yet draws on the same address bucket.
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
        var second = await server.CreatePlayer();
        // Sent by hand because CreatePlayer returns credentials, not the response.
        var third = await server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest("Third One"), WireJsonContext.Default.CreatePlayerRequest);
        await Problems.Expect(third, HttpStatusCode.TooManyRequests);
        Assert.InRange(third.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        // Everything else goes on.
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Me, second.Token)).StatusCode);
    }
}
