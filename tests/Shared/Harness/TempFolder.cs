using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Testing;

/// <summary>
/// A data folder of its own for one test, removed afterwards, with the wall clock that services made on it read.
/// Worlds started one after another on the same folder see each other's files, as app runs do.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(DateTime? now = null)
    {
        Path = Directory.CreateTempSubdirectory("plorvex-test-").FullName;
        Data = new DataFolder(Path);
        Clock = new ManualWallClock(now ?? TestWorlds.FirstDay);
    }

    public string Path { get; }
    public DataFolder Data { get; }
    public ManualWallClock Clock { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
