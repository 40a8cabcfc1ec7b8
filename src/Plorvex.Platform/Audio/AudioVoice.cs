namespace Plorvex.Platform.Audio;

/// <summary>
/// One play of a sound. Backends reuse their voices (a crowd plays hundreds of hits a second), so once this play
/// has ended the handle reads as stopped and ignores changes, even while its voice sounds for someone else.
/// </summary>
public readonly struct AudioVoice
{
    private readonly IAudioVoice? _voice;
    private readonly int _play;

    public AudioVoice(IAudioVoice voice)
    {
        _voice = voice;
        _play = voice.PlayNumber;
    }

    public bool IsPlaying => Current && _voice!.IsPlaying;

    /// <summary>0 to 1; applies at once while this play lasts.</summary>
    public float Volume
    {
        set
        {
            if (Current)
            {
                _voice!.Volume = value;
            }
        }
    }

    public bool Loop
    {
        set
        {
            if (Current)
            {
                _voice!.Loop = value;
            }
        }
    }

    public void Stop()
    {
        if (Current)
        {
            _voice!.Stop();
        }
    }

    private bool Current => _voice is not null && _voice.PlayNumber == _play;
}
