namespace Plorvex.Server.Observability;

/// <summary>What the server tells its operator (section "Server:Telemetry").</summary>
public sealed class TelemetryOptions
{
    /// <summary>
    /// The networks whose scrapers may read <c>/metrics</c> (CIDR, comma-separated); others get 404. Loopback
    /// only unless the operator widens it: the counts are for the people who run the server, not its players.
    /// </summary>
    public string MetricsNetworks { get; set; } = "127.0.0.0/8,::1/128";

    /// <summary>An OTLP collector to push the same metrics to (for example http://collector:4317); none by default.</summary>
    public string? OtlpEndpoint { get; set; }

    /// <summary>"json" writes one JSON object per log line for log shippers; anything else the plain console text.</summary>
    public string LogFormat { get; set; } = "simple";
}
