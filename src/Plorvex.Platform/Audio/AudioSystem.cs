using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Audio;

/// <summary>The world's sound: the backend its sources play on, advanced once per frame after drawing.</summary>
public sealed class AudioSystem(IAudioBackend backend) : WorldSystem
{
    private float _masterVolume = 1f;

    public IAudioBackend Backend { get; } = backend;

    /// <summary>The volume over every source (0 to 1), for the player's master volume and muting in the background.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            var volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (volume != _masterVolume)
            {
                _masterVolume = volume;
                Backend.SetMasterVolume(volume);
            }
        }
    }

    protected internal override void Attached() =>
        World.Log.LogInformation("Audio: {Backend}{Silent}", Backend.Name, Backend.IsSilent ? " (no sound is heard)" : "");

    protected internal override void EndFrame() => Backend.Update(World.Clock.UnscaledDeltaTime);

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
