using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Accounts;
using Plorvex.Server.Achievements;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Health;
using Plorvex.Server.Http;
using Plorvex.Server.Observability;
using Plorvex.Server.Players;
using Plorvex.Server.Rounds;
using Plorvex.Server.Saves;

namespace Plorvex.Server;

/// <summary>
/// The online game service as one web application: configuration from settings files, environment
/// (<c>ConnectionStrings__Plorvex</c>, <c>Server__...</c>) and command line (<c>--ConnectionStrings:Plorvex=...</c>,
/// <c>--urls</c>); the schema brought up to date before the first request is taken. Instances keep no state
/// of their own beyond rate-limit buckets, remembered token matches and a second's top lists, so any number of
/// them can serve one database.
/// </summary>
public static class ServerApp
{
    public const string ConnectionStringName = "Plorvex";

    /// <summary>An optional streaming replica that board reads come from.</summary>
    public const string ReadConnectionStringName = "PlorvexRead";

    /// <summary>The application, not yet started; <c>configure</c> runs last on the builder (tests watch the log with it).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Quiet defaults under everything else: a line per request would cost more than the request.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Urls"] = "http://127.0.0.1:8080",
            },
        });
        var connectionString = builder.Configuration.GetConnectionString(ConnectionStringName);
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new InvalidOperationException(
                $"No database: set ConnectionStrings:{ConnectionStringName} (for example --ConnectionStrings:{ConnectionStringName}=\"Host=...;Database=...\" or the environment variable ConnectionStrings__{ConnectionStringName}).");
        }
        var settings = new ServerOptions();
        builder.Configuration.GetSection("Server").Bind(settings);
        settings.Validate();
        builder.Services.AddSingleton(Options.Create(settings));
        var readConnectionString = builder.Configuration.GetConnectionString(ReadConnectionStringName);
        settings.Replica.Validate();
        builder.Services.AddSingleton(_ => Database(connectionString, settings, "primary"));
        builder.Services.AddSingleton(services => new ReadDatabase(
            services.GetRequiredService<NpgsqlDataSource>(),
            string.IsNullOrWhiteSpace(readConnectionString) ? null : Database(readConnectionString, settings, "replica"),
            services.GetRequiredService<IOptions<ServerOptions>>(), services.GetRequiredService<TimeProvider>(),
            services.GetRequiredService<ILogger<ReadDatabase>>()));
        builder.Services.AddHostedService<ReplicaWatch>();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<BoardTopCache>();
        builder.Services.AddSingleton<Migrator>();
        builder.Services.AddSingleton<KnownTokens>();
        builder.Services.AddHostedService<RevokedDevices>();
        settings.RoundExpiry.Validate();
        Telemetry.Add(builder, settings.Telemetry);
        builder.Services.AddHostedService<RoundExpiry>();
        builder.Services.AddSingleton(RefusedWords.FromFile(settings.Names.RefusedWordsFile));
        builder.Services.AddRateLimiter(options => RateLimits.Configure(options, settings.RateLimits));
        builder.Services.AddRequestTimeouts(options => DatabaseTimeouts.Configure(options, settings));
        builder.Services.Configure<ForwardedHeadersOptions>(options => TrustedProxies.Configure(options, settings));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.BodyLimitBytes;
            kestrel.ConfigureEndpointDefaults(KestrelRefusals.Use);
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        // The client's address comes from a trusted proxy's header before anything counts it. With no proxy listed the
        // middleware is left out: given empty lists it would believe every sender.
        if (settings.TrustedProxies.Length + settings.TrustedNetworks.Length > 0)
        {
            app.UseForwardedHeaders();
        }
        app.UseMiddleware<ErrorHandling>();
        Telemetry.Map(app);
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        HealthEndpoints.Map(app);
        PlayerEndpoints.Map(app);
        RoundEndpoints.Map(app);
        BoardEndpoints.Map(app);
        AchievementEndpoints.Map(app);
        LinkCodeEndpoints.Map(app);
        RecoveryKeyEndpoints.Map(app);
        DeviceEndpoints.Map(app);
        SaveEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The pool. Every request runs the same few statements, so they are prepared on each connection after
    /// their first uses (Npgsql's automatic preparation) and run on generic plans; each setting here gives way to
    /// the connection string's own.
    /// </summary>
    internal static NpgsqlDataSource Database(string connectionString, ServerOptions settings, string name)
    {
        // The pool's name labels its metrics: a plain word, never the connection string and what it may hold.
        var source = new NpgsqlDataSourceBuilder(connectionString) { Name = name };
        // The plain builder knows only the keys the string has (Npgsql's own one answers for every key it knows).
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
        {
            source.ConnectionStringBuilder.MaxAutoPrepare = 64;
        }
        // Generic plans: Postgres otherwise keeps planning some of these statements anew on every use (their generic
        // estimate looks dearer, though it is the same index range), which cost more than running them. A test
        // checks each board query's generic plan on a large board.
        var options = source.ConnectionStringBuilder.Options ?? "";
        if (!options.Contains("plan_cache_mode", StringComparison.Ordinal))
        {
            options = (options + " -c plan_cache_mode=force_generic_plan").Trim();
        }
        // No JIT: a generic plan's cost is an estimate over every value, and on a large board the neighbour reads'
        // estimate passes the JIT thresholds, so each run compiled its expressions first (tens of functions, well
        // over a hundred milliseconds) to read a dozen index entries.
        if (!options.Contains("jit", StringComparison.Ordinal))
        {
            options = (options + " -c jit=off").Trim();
        }
        source.ConnectionStringBuilder.Options = options;
        // Opening a connection does not heed the request's cancellation while the server is silent: against a database
        // that hangs, each new connection would hold its request for Npgsql's default 15 s. No route waits that long.
        if (!given.ContainsKey("Timeout"))
        {
            source.ConnectionStringBuilder.Timeout = Math.Max(1, (int)Math.Ceiling(Math.Min(settings.ReadTimeoutSeconds, settings.WriteTimeoutSeconds)));
        }
        // The server sets nothing on a session (the migration lock is let go in a finally), so a connection given
        // back to the pool needs no reset statements run before its next use.
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
        {
            source.ConnectionStringBuilder.NoResetOnClose = true;
        }
        return source.Build();
    }

    /// <summary>Builds, waits for the database, applies migrations, then starts listening.</summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken cancel = default)
    {
        var app = Build(args, configure);
        try
        {
            await MigrateWhenReachable(app, cancel);
            await app.StartAsync(cancel);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static async Task MigrateWhenReachable(WebApplication app, CancellationToken cancel)
    {
        var log = app.Services.GetRequiredService<ILogger<Migrator>>();
        var wait = TimeSpan.FromSeconds(app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.StartupWaitSeconds);
        var migrator = app.Services.GetRequiredService<Migrator>();
        var started = TimeProvider.System.GetTimestamp();
        while (true)
        {
            try
            {
                await migrator.MigrateAsync(cancel);
                return;
            }
            catch (Exception ex) when (ErrorHandling.IsDatabaseUnavailable(ex) && TimeProvider.System.GetElapsedTime(started) < wait)
            {
                log.LogWarning("Waiting for the database ({Reason})", ex.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), cancel);
            }
        }
    }
}
