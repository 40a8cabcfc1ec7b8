namespace Plorvex.Platform.Audio;

/// <summary>Plays clips on a sound device, or pretends to where there is none.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True where nothing is heard (no sound device, headless runs).</summary>
    bool IsSilent { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Once per frame, with the real seconds that passed: restarts loops, ends finished voices.</summary>
    void Update(float realDelta);

    /// <summary>Scales every voice at once (0 to 1), over the volumes the sources give them.</summary>
    void SetMasterVolume(float volume) { }
}
