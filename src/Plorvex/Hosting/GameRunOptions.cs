using Plorvex.Platform.Desktop.GameServices;
using Plorvex.PlayerData;

namespace Plorvex.Hosting;

/// <summary>What the command line asked of one run of the game.</summary>
internal sealed record GameRunOptions
{
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public int Scene { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public (int Width, int Height)? Window { get; init; }
    public string? FromNotification { get; init; }
    public string? RemoteConfig { get; init; }
    public string? GameServer { get; init; }
    public bool Autoplay { get; init; }
    public string? Report { get; init; }
    public LevelName BotWorld { get; init; } = LevelName.Gummy;

    /// <summary>The values services read from <c>WorldOptions.Arguments</c>.</summary>
    public IReadOnlyDictionary<string, string> ServiceArguments
    {
        get
        {
            var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
            if (FromNotification is { } id)
            {
                arguments["from-notification"] = id;
            }
            if (RemoteConfig is { } url)
            {
                arguments["remote-config"] = url;
            }
            if (GameServer is { } server)
            {
                arguments[OnlineGameServiceClient.AddressArgument] = server;
            }
            return arguments;
        }
    }
}
