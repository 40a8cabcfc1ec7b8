using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Audio;

/// <summary>The world's sound: the backend its sources play on, advanced once per frame after drawing.</summary>
public sealed class AudioSystem(IAudioBackend backend) : WorldSystem
{
    public IAudioBackend Backend { get; } = backend;

    protected internal override void Attached() =>
        World.Log.LogInformation("Audio: {Backend}{Silent}", Backend.Name, Backend.IsSilent ? " (no sound is heard)" : "");

    protected internal override void EndFrame() => Backend.Update(World.Clock.UnscaledDeltaTime);

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
