using System.Net;
using OpenTelemetry.Metrics;

namespace Plorvex.Server.Observability;

/// <summary>
/// Metrics through OpenTelemetry, scraped by Prometheus at <c>/metrics</c> (or pushed over OTLP), and the console
/// log in the shape the operator asked for. Every log line carries its request's id through the logging scope;
/// nothing logs a request's headers, so a player's token never reaches the log.
/// </summary>
public static class Telemetry
{
    public const string MetricsPath = "/metrics";

    /// <summary>The meters published: ours, ASP.NET Core's requests, Kestrel's connections, the rate limiter's and Npgsql's.</summary>
    public static readonly string[] Meters =
    [
        ServerMetrics.MeterName,
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.RateLimiting",
        "Microsoft.AspNetCore.Diagnostics",
        "Npgsql",
    ];

    public static void Add(WebApplicationBuilder builder, TelemetryOptions options)
    {
        var networks = Networks(options.MetricsNetworks);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics =>
        {
            metrics.AddMeter(Meters).AddPrometheusExporter();
            if (!string.IsNullOrWhiteSpace(options.OtlpEndpoint))
            {
                var endpoint = Uri.TryCreate(options.OtlpEndpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                    ? uri
                    : throw new InvalidOperationException($"Server:Telemetry:OtlpEndpoint must be an http(s) address, not '{options.OtlpEndpoint}'.");
                metrics.AddOtlpExporter(otlp => otlp.Endpoint = endpoint);
            }
        });
        builder.Services.AddSingleton(new MetricsNetworks(networks));

        builder.Logging.ClearProviders();
        if (string.Equals(options.LogFormat, "json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(json =>
            {
                json.IncludeScopes = true;
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(simple =>
            {
                simple.IncludeScopes = true;
                simple.UseUtcTimestamp = true;
                simple.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        }
    }

    /// <summary>The scrape endpoint, answered only to the allowed networks; anyone else meets a plain 404.</summary>
    public static void Map(WebApplication app)
    {
        var allowed = app.Services.GetRequiredService<MetricsNetworks>();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http =>
            http.Request.Path == MetricsPath && allowed.Contains(http.Connection.RemoteIpAddress));
    }

    private static IPNetwork[] Networks(string list)
    {
        var networks = new List<IPNetwork>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPNetwork.TryParse(part, out var network))
            {
                throw new InvalidOperationException($"Server:Telemetry:MetricsNetworks: '{part}' is not a network in CIDR form (for example 10.0.0.0/8).");
            }
            networks.Add(network);
        }
        return [.. networks];
    }
}
