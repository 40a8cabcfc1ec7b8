using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Testing;

/// <summary>How a <see cref="TestWorld"/> is made; every value has a deterministic default.</summary>
public sealed record TestWorldOptions
{
    /// <summary>An existing data folder (kept afterwards); null for a fresh temporary one removed at the end.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The wall-clock date; ignored when <see cref="Clock"/> is given.</summary>
    public DateTime? Now { get; init; }

    /// <summary>A clock shared with something outside the world (a service made on the same folder).</summary>
    public ManualWallClock? Clock { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>A real window (display or Xvfb) instead of the headless backend.</summary>
    public bool Windowed { get; init; }

    public float Width { get; init; } = 1280f;
    public float Height { get; init; } = 720f;
    public bool AntiAlias { get; init; }

    /// <summary>Keeps every log entry in <see cref="TestWorld.Logs"/>; benchmarks turn it off so logging costs nothing.</summary>
    public bool KeepLogs { get; init; } = true;

    /// <summary>Command-line values the world's services read.</summary>
    public IReadOnlyDictionary<string, string>? Arguments { get; init; }

    /// <summary>Runs on the new world before the first scene loads: registers scenes, services, doubles.</summary>
    public Action<World>? Setup { get; init; }

    /// <summary>Loaded at once after <see cref="Setup"/>; null loads nothing.</summary>
    public int? FirstScene { get; init; }
    /// <summary>Player files are written off the main thread, as in the game (tests that read the disk then flush <c>World.Files</c> first).</summary>
    public bool BackgroundWrites { get; init; }
}
