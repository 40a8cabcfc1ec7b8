using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Audio;

/// <summary>
/// Plays a clip at a volume, once or looping. It plays as long as its object lives and is active: a source on
/// an object that survives scene loads keeps playing through them; disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _loop;
    private AudioVoice _voice;
    private readonly List<AudioVoice> _oneShots = new(4);

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1 (clamped); applies at once to what is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            _voice.Volume = _volume;
            foreach (var shot in _oneShots)
            {
                shot.Volume = _volume;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice.Loop = value;
        }
    }

    /// <summary>Start playing <see cref="Clip"/> when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> is sounding.</summary>
    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what this source was playing; nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        _voice = World.Audio.Backend.Play(Clip, _volume, _loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        _oneShots.Add(World.Audio.Backend.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false));
    }

    public void Stop()
    {
        _voice.Stop();
        _voice = default;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var shot in _oneShots)
        {
            shot.Stop();
        }
        _oneShots.Clear();
    }
}
