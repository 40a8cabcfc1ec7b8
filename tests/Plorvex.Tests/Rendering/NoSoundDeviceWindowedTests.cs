using Plorvex.Tests.Support;
namespace Plorvex.Tests.Rendering;

public sealed class NoSoundDeviceWindowedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-sound-").FullName;

    [WindowedFact]
    public void The_game_starts_and_runs_whatever_the_sound_device()
    {
        var (exitCode, output) = GameProcess.Run(["--data-dir", _dir, "--frames", "30"], windowed: true, TimeSpan.FromMinutes(3));
        Assert.True(exitCode == 0, output);
        var log = File.ReadAllText(Path.Combine(_dir, "plorvex.log"));
        Assert.True(log.Contains("using the silent audio backend", StringComparison.Ordinal) || log.Contains("Sound device opened", StringComparison.Ordinal), log);
        // Without a device the sound library would print its configuration errors to the terminal; the one log line is enough.
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.Contains("Window loop ended after 30 frames", log);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
