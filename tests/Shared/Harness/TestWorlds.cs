using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Testing;

/// <summary>
/// The ways a test starts an app run. <c>using var w = TestWorlds.Engine(); w.RunFrames(10);</c>
/// The game's part of the harness adds the composed game and the settings hub to this list (<c>GameTestWorlds</c>).
/// </summary>
public static class TestWorlds
{
    /// <summary>The date every test world starts on unless told otherwise.</summary>
    public static readonly DateTime FirstDay = new(2026, 12, 23, 9, 30, 0);

    /// <summary>Why this process cannot open a window, or null when it can (the full suite runs under Xvfb).</summary>
    public static string? WindowUnavailableReason =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display"
            : null;

    /// <summary>The bare engine, headless: no scenes, no services beyond the built-in ones.</summary>
    public static TestWorld Engine(DateTime? now = null, int seed = 1, string? dataDirectory = null, ManualWallClock? clock = null,
        float width = 1280f, float height = 720f, IReadOnlyDictionary<string, string>? arguments = null, Action<World>? setup = null,
        bool keepLogs = true) =>
        new(new TestWorldOptions
        {
            KeepLogs = keepLogs,
            Now = now,
            Seed = seed,
            DataDirectory = dataDirectory,
            Clock = clock,
            Width = width,
            Height = height,
            Arguments = arguments,
            Setup = setup,
        });

    /// <summary>The bare engine in a data folder the test keeps across runs, on that folder's clock.</summary>
    public static TestWorld Engine(TempFolder folder, IReadOnlyDictionary<string, string>? arguments = null) =>
        Engine(dataDirectory: folder.Path, clock: folder.Clock, arguments: arguments);

    /// <summary>The bare engine in a real window; throws when none can be opened (see <see cref="WindowUnavailableReason"/>).</summary>
    public static TestWorld Windowed(int width = 1280, int height = 720, bool antiAlias = false, DateTime? now = null, int seed = 1,
        Action<World>? setup = null, int? firstScene = null, bool keepLogs = true) =>
        new(new TestWorldOptions
        {
            Windowed = true,
            KeepLogs = keepLogs,
            Width = width,
            Height = height,
            AntiAlias = antiAlias,
            Now = now,
            Seed = seed,
            Setup = setup,
            FirstScene = firstScene,
        });
}
