/*
 * Gives a test its own data folder, a clock set to a fixed time and worlds that use both.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests.RemoteConfig;

/// <summary>A fresh data folder under the temp directory, removed at the end of the test.</summary>
internal sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        // The Guid keeps tests that run at the same time apart. The full name is needed because
        // the Path property hides System.IO.Path here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plorvex-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Data = new DataFolder(Path);
    }

    public string Path { get; }
    public DataFolder Data { get; }
    public ManualWallClock Clock { get; } = new(new DateTime(2026, 3, 14, 12, 0, 0));

    /// <summary>
    /// Worlds made by one instance share folder and clock, so a second one finds what the first
    /// left on disk.
    /// </summary>
    public World NewWorld(IReadOnlyDictionary<string, string>? arguments = null) => new(new WorldOptions
    {
        DataDirectory = Path,
        LoggerFactory = NullLoggerFactory.Instance,
        WallClock = Clock,
        Arguments = arguments ?? new Dictionary<string, string>(),
    });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
