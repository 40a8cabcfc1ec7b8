namespace Plorvex.Platform.Audio;

/// <summary>One playing sound of a backend; the source that started it owns it.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    /// <summary>0 to 1; applies at once.</summary>
    float Volume { set; }
    bool Loop { set; }
    void Stop();
}
