using System.Text;
using Plorvex.Platform.Desktop.RemoteConfig;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.RemoteConfig;

namespace Plorvex.Platform.Desktop.Tests.RemoteConfig;

[Collection("World")]
public sealed class RemoteConfigServiceTests : IDisposable
{
    private const string GoodDocument = """{"price_a": 120, "price_b": 0, "sale": true, "banner": "Candy week", "unknown": [1, 2]}""";

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    private static RemoteConfigSchema Schema() => new RemoteConfigSchema()
        .DeclareInt("price_a", 50, min: 0, max: 100_000)
        .DeclareInt("price_b", 75, min: 0, max: 100_000)
        .DeclareBool("sale", false)
        .DeclareString("banner", "", maxLength: 40);

    public void Dispose() => _dir.Dispose();

    /// <summary>One app start: a fetch, frames until its outcome is delivered (bounded), and what was delivered.</summary>
    private (List<RemoteConfigDelivery> Deliveries, int PriceA, RemoteConfigValue<int> PriceB, ConfigOrigin Origin) Run(string? address)
    {
        using var world = TestWorlds.Engine(_dir).World;
        var service = world.AddSystem(new RemoteConfigService(world.Data, _log, _dir.Clock, Schema(), address));
        var deliveries = new List<RemoteConfigDelivery>();
        service.ConfigDelivered += deliveries.Add;
        service.RequestFetch();
        Assert.Empty(deliveries); // never from inside the request, always from a frame
        var host = new HeadlessHost(world);
        // By the clock, a minute at most: a loaded machine takes its time, only a fault takes that long.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while ((service.IsFetching || deliveries.Count == 0) && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
        }
        Assert.False(service.IsFetching, "the fetch never ended");
        return (deliveries, service.GetInt("price_a", -1), service.GetIntValue("price_b", -1), service.Origin);
    }

    private string CachePath => Path.Combine(_dir.Path, RemoteConfigService.CacheFileName);

    [Fact]
    public void Good_document_is_delivered_as_remote_cached_and_served_from_cache_on_the_next_start()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(GoodDocument));

        var first = Run(server.Address);
        Assert.Equal(
            [new(ConfigOrigin.Default, ConfigRequestStatus.Success), new(ConfigOrigin.Remote, ConfigRequestStatus.Success)],
            first.Deliveries);
        Assert.Equal(120, first.PriceA);
        Assert.Equal(new RemoteConfigValue<int>(0, ConfigOrigin.Remote), first.PriceB);
        Assert.True(File.Exists(CachePath));

        // Without an address: defaults, then the cache.
        var offline = Run(address: null);
        Assert.Equal(
            [new(ConfigOrigin.Default, ConfigRequestStatus.Success), new(ConfigOrigin.Cached, ConfigRequestStatus.Success)],
            offline.Deliveries);
        Assert.Equal(120, offline.PriceA);
        Assert.Equal(new RemoteConfigValue<int>(0, ConfigOrigin.Cached), offline.PriceB);
    }

    [Fact]
    public void Values_read_from_each_origin_say_where_they_came_from()
    {
        using var world = TestWorlds.Engine(_dir).World;
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json("""{"price_a": 7}"""));
        var service = world.AddSystem(new RemoteConfigService(world.Data, _log, _dir.Clock, Schema(), server.Address));

        // Before any delivery the schema defaults are in force.
        Assert.Equal(new RemoteConfigValue<int>(50, ConfigOrigin.Default), service.GetIntValue("price_a", -1));
        service.RequestFetch();
        var host = new HeadlessHost(world);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (service.IsFetching && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
        }
        Assert.False(service.IsFetching, "the fetch never ended");

        Assert.Equal(new RemoteConfigValue<int>(7, ConfigOrigin.Remote), service.GetIntValue("price_a", -1));
        // A key the remote document lacks gets the caller's default, marked as such.
        Assert.Equal(new RemoteConfigValue<int>(-1, ConfigOrigin.Default), service.GetIntValue("price_b", -1));
        Assert.Equal(new RemoteConfigValue<bool>(true, ConfigOrigin.Default), service.GetBoolValue("sale", true));
        // Undeclared keys and reads of the wrong type are never answered from the document.
        Assert.Equal(new RemoteConfigValue<int>(3, ConfigOrigin.Default), service.GetIntValue("unknown", 3));
        Assert.Equal("x", service.GetString("price_a", "x"));
    }

    public static TheoryData<string, bool> BadAnswers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[]
        {
            "slow", "truncated body", "truncated json", "10 MB declared", "10 MB undeclared", "malformed json",
            "not an object", "string for int", "int for bool", "negative", "overflowing", "over the maximum",
            "fraction", "duplicate key", "long string", "server error", "connection refused",
        })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    private static Func<Stream, CancellationToken, Task> Answer(string kind) => kind switch
    {
        "slow" => async (_, token) => await Task.Delay(TimeSpan.FromSeconds(20), token),
        "truncated body" => (s, t) => LoopbackHttpServer.WriteAsync(s, LoopbackHttpServer.Header(200, 1000) + """{"price_a": 1""", t),
        "truncated json" => LoopbackHttpServer.Json("""{"price_a": 1, "price_b": """),
        "10 MB declared" => (s, t) => LoopbackHttpServer.WriteAsync(s, LoopbackHttpServer.Header(200, 10_000_000), t),
        "10 MB undeclared" => async (s, t) =>
        {
            await LoopbackHttpServer.WriteAsync(s, LoopbackHttpServer.Header(200, null) + """{"banner": " """, t);
            var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            for (var i = 0; i < 160; i++)
            {
                await s.WriteAsync(chunk, t);
            }
            await LoopbackHttpServer.WriteAsync(s, "\"}", t);
        },
        "malformed json" => LoopbackHttpServer.Json("{price_a: 1,}"),
        "not an object" => LoopbackHttpServer.Json("[1, 2, 3]"),
        "string for int" => LoopbackHttpServer.Json("""{"price_a": "100"}"""),
        "int for bool" => LoopbackHttpServer.Json("""{"price_a": 1, "sale": 1}"""),
        "negative" => LoopbackHttpServer.Json("""{"price_a": 10, "price_b": -5}"""),
        "overflowing" => LoopbackHttpServer.Json("""{"price_a": 99999999999999999999}"""),
        "over the maximum" => LoopbackHttpServer.Json("""{"price_a": 2147483647}"""),
        "fraction" => LoopbackHttpServer.Json("""{"price_a": 1.5}"""),
        "duplicate key" => LoopbackHttpServer.Json("""{"price_a": 1, "price_a": 2}"""),
        "long string" => LoopbackHttpServer.Json($$"""{"banner": "{{new string('b', 41)}}"}"""),
        "server error" => LoopbackHttpServer.Json(GoodDocument, status: 500),
        "connection refused" => (_, _) => Task.CompletedTask,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answer_ends_on_the_validated_cache_or_the_defaults_and_never_replaces_the_cache(string kind, bool withCache)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(GoodDocument));
        byte[]? cacheBefore = null;
        if (withCache)
        {
            Assert.Equal(120, Run(server.Address).PriceA);
            cacheBefore = File.ReadAllBytes(CachePath);
        }
        server.Respond = Answer(kind);
        var address = server.Address;
        if (kind == "connection refused")
        {
            server.Dispose(); // nothing listens on the port any more
        }

        var run = Run(address);

        var expectedOrigin = withCache ? ConfigOrigin.Cached : ConfigOrigin.Default;
        Assert.Equal(new RemoteConfigDelivery(expectedOrigin, ConfigRequestStatus.Failed), run.Deliveries[^1]);
        Assert.DoesNotContain(run.Deliveries, d => d.Origin == ConfigOrigin.Remote);
        Assert.Equal(expectedOrigin, run.Origin);
        Assert.Equal(withCache ? 120 : 50, run.PriceA);
        Assert.Equal(withCache ? new RemoteConfigValue<int>(0, ConfigOrigin.Cached) : new RemoteConfigValue<int>(75, ConfigOrigin.Default), run.PriceB);
        if (withCache)
        {
            Assert.Equal(cacheBefore, File.ReadAllBytes(CachePath));
        }
        else
        {
            Assert.False(File.Exists(CachePath));
        }
        Assert.Contains(_log.Errors, e => e.Contains("rejected", StringComparison.Ordinal));
    }

    [Fact]
    public void Credentials_in_the_address_stay_out_of_the_log()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(GoodDocument, status: 500));
        var address = server.Address.Replace("http://", "http://player:hunter2@", StringComparison.Ordinal) + "?token=hunter2";

        Run(address);
        Run("ftp://player:hunter2@127.0.0.1/config.json");

        Assert.Equal(2, _log.Errors.Count());
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Frames_while_a_fetch_waits_for_its_answer_allocate_nothing()
    {
        // A server that takes the request and never answers: the fetch stays under way for the whole window.
        using var silent = new LoopbackHttpServer(async (_, token) => await Task.Delay(Timeout.Infinite, token));
        using var world = TestWorlds.Engine(_dir).World;
        var service = world.AddSystem(new RemoteConfigService(world.Data, _log, _dir.Clock, Schema(), silent.Address));
        var host = new HeadlessHost(world);
        service.RequestFetch();
        host.RunFrames(2);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Volatile.Read(ref silent.Requests) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the fetch never reached the server");
            await Task.Delay(5);
        }
        host.RunFrames(60);

        // The fetch's own time-out may end it during a window on a slow machine: that one-off is what Least leaves out.
        Assert.Equal(0, SteadyAllocation.Least(() => host.RunFrames(100)));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("config.json")]
    [InlineData("javascript:alert(1)")]
    public void Only_http_and_https_addresses_are_used(string address)
    {
        var run = Run(address);

        Assert.Equal([new RemoteConfigDelivery(ConfigOrigin.Default, ConfigRequestStatus.Success)], run.Deliveries);
        Assert.Contains(_log.Errors, e => e.Contains("not an http or https address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"version": 1, "values": {"price_a": -3}}""")]
    [InlineData("""{"version": 1, "values": {"price_a": 1""")]
    [InlineData("""[]""")]
    public void Damaged_cache_is_kept_aside_and_defaults_are_used(string cache)
    {
        File.WriteAllText(CachePath, cache);

        var run = Run(address: null);

        Assert.Equal([new RemoteConfigDelivery(ConfigOrigin.Default, ConfigRequestStatus.Success)], run.Deliveries);
        Assert.Equal(50, run.PriceA);
        Assert.False(File.Exists(CachePath));
        Assert.Single(Directory.GetFiles(_dir.Path, RemoteConfigService.CacheFileName + ".damaged-*"));
    }

    [Fact]
    public void Address_comes_from_the_command_line_before_the_preference()
    {
        using var world = TestWorlds.Engine(_dir).World;
        Assert.Null(RemoteConfigService.ResolveAddress(world.Options.Arguments, world.Prefs));

        world.Prefs.SetString(RemoteConfigService.AddressPreferenceKey, "https://prefs.example/config.json");
        Assert.Equal("https://prefs.example/config.json", RemoteConfigService.ResolveAddress(world.Options.Arguments, world.Prefs));

        var arguments = new Dictionary<string, string> { [RemoteConfigService.AddressArgument] = "http://127.0.0.1:9/c.json" };
        Assert.Equal("http://127.0.0.1:9/c.json", RemoteConfigService.ResolveAddress(arguments, world.Prefs));
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_configuration_from_the_others()
    {
        using var world = TestWorlds.Engine(_dir).World;
        var service = world.AddSystem(new RemoteConfigService(world.Data, _log, _dir.Clock, Schema(), null));
        var seen = 0;
        service.ConfigDelivered += _ => throw new InvalidOperationException("broken listener");
        service.ConfigDelivered += _ => seen++;

        service.RequestFetch();
        new HeadlessHost(world).RunFrames(1);

        Assert.Equal(1, seen);
        Assert.Contains(_log.Errors, e => e.Contains("listener failed", StringComparison.Ordinal));
    }

    private static Func<Stream, CancellationToken, Task> Redirect(string location, int status = 302) =>
        (stream, token) => LoopbackHttpServer.WriteAsync(stream,
            $"HTTP/1.1 {status} X\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", token);

    public static TheoryData<string> Jams => new()
    {
        "surrogate key",
        "surrogate value",
        "file redirect",
        "endless redirects",
    };

    [Theory]
    [MemberData(nameof(Jams))]
    public void Every_failing_fetch_ends_in_a_logged_failed_delivery_and_the_next_fetch_is_sent(string jam)
    {
        using var redirectTarget = new LoopbackHttpServer(LoopbackHttpServer.Json(GoodDocument));
        using var server = new LoopbackHttpServer(jam switch
        {
            "surrogate key" => LoopbackHttpServer.Json("""{"\ud800":1}"""),
            "surrogate value" => LoopbackHttpServer.Json("""{"banner":"\udc00"}"""),
            "file redirect" => Redirect("file:///etc/passwd"),
            _ => Redirect("/again"),
        });

        var failed = Run(server.Address);

        Assert.Equal(new RemoteConfigDelivery(ConfigOrigin.Default, ConfigRequestStatus.Failed), failed.Deliveries[^1]);
        Assert.Equal(50, failed.PriceA);
        Assert.Contains(_log.Errors, e => e.Contains("rejected", StringComparison.Ordinal));
        Assert.False(File.Exists(CachePath));
        if (jam == "endless redirects")
        {
            Assert.Equal(1 + RemoteConfigService.MaxRedirects, server.Requests);
        }

        // The service is not jammed: the next start fetches again.
        server.Respond = LoopbackHttpServer.Json(GoodDocument);
        Assert.Equal(120, Run(server.Address).PriceA);
    }

    [Fact]
    public void Redirects_to_http_are_followed_within_the_limit()
    {
        using var target = new LoopbackHttpServer(LoopbackHttpServer.Json(GoodDocument));
        using var server = new LoopbackHttpServer(Redirect(target.Address, 307));

        var run = Run(server.Address);

        Assert.Equal(new RemoteConfigDelivery(ConfigOrigin.Remote, ConfigRequestStatus.Success), run.Deliveries[^1]);
        Assert.Equal(120, run.PriceA);
    }

    [Theory]
    [InlineData("""{"version":1,"values":{"\ud800":1}}""")]
    [InlineData("""{"version":1,"values":{"banner":"\ud800"}}""")]
    public void A_cache_that_cannot_be_read_is_kept_aside_and_the_start_goes_on_with_defaults(string cache)
    {
        File.WriteAllText(CachePath, cache);

        var run = Run(address: null);

        Assert.Equal([new RemoteConfigDelivery(ConfigOrigin.Default, ConfigRequestStatus.Success)], run.Deliveries);
        Assert.Equal(50, run.PriceA);
        Assert.False(File.Exists(CachePath));
        Assert.Equal(cache, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Path, RemoteConfigService.CacheFileName + ".damaged-*"))));
    }
}
