namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>How long the online client waits for the game server, how it spaces its requests and its retries.</summary>
public sealed record OnlineGameServiceOptions
{
    /// <summary>Longest wait for one request, connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Wait after the first failure in a row; each further one doubles it, up to <see cref="MaxRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests sent at once before the pace below applies (the server's own burst is 30).</summary>
    public int SendBurst { get; init; } = 20;

    /// <summary>Requests a second after the burst (the server's own limit is 10, topped up once a second).</summary>
    public double SendsPerSecond { get; init; } = 8;

    /// <summary>Most reports kept for the server; past that the oldest gives way.</summary>
    public int MaxPending { get; init; } = 5000;
}
