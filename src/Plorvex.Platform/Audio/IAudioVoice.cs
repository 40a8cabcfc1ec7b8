namespace Plorvex.Platform.Audio;

/// <summary>
/// A backend's voice: it sounds one play at a time and is reused for later plays, so callers hold an
/// <see cref="AudioVoice"/>, which goes quiet when its own play ends.
/// </summary>
public interface IAudioVoice
{
    /// <summary>Counts the plays this voice has started; a handle remembers the one it was given.</summary>
    int PlayNumber { get; }
    bool IsPlaying { get; }
    /// <summary>0 to 1; applies at once.</summary>
    float Volume { set; }
    bool Loop { set; }
    void Stop();
}
