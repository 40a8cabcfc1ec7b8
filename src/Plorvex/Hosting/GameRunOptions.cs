using Plorvex.Menus;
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
    /// <summary>Whether the window is opened with a multisampled frame buffer (off with --no-multisample).</summary>
    public bool Multisample { get; init; } = true;
    public string? FromNotification { get; init; }
    public string? RemoteConfig { get; init; }
    public string? GameServer { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With autoplay: "new" to make a link code on Settings > Account first, or a code to sign in with; null for neither.</summary>
    public string? AutoplayLink { get; init; }
    /// <summary>With autoplay: the answer to the cloud-save question (true keeps this computer's), or null to leave it to a person.</summary>
    public bool? AutoplayCloudAnswer { get; init; }
    public string? Report { get; init; }
    public LevelName BotWorld { get; init; } = LevelName.Gummy;
    /// <summary>Where the game fails on purpose (the hidden --crash-test option), or null.</summary>
    public string? CrashTest { get; init; }
    /// <summary>Frames per second at most for this run, over the stored choice (the hidden --frame-cap option), or null.</summary>
    public int? FrameCap { get; init; }
    /// <summary>The crash report of the last run that the player has not been told about, or null.</summary>
    public string? UnseenCrashReport { get; init; }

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
            if (UnseenCrashReport is { } report)
            {
                arguments[CrashNotice.ReportArgument] = report;
            }
            if (Window is { } size)
            {
                arguments[DesktopSettings.WindowArgument] = $"{size.Width}x{size.Height}";
            }
            if (FrameCap is { } cap)
            {
                arguments[DesktopSettings.FrameCapArgument] = cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (RemoteConfig is { } url)
            {
                arguments["remote-config"] = url;
            }
            if (GameServer is { } server)
            {
                arguments[GameServerAddress.Argument] = server;
            }
            return arguments;
        }
    }
}
