namespace Plorvex.Platform.Audio;

/// <summary>
/// No sound device: voices play in silence for their clip's length in real time (or forever when looping),
/// so "is it playing" means the same as with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new(32);

    public string Name => "silent";
    public bool IsSilent => true;
    public int PlayingCount => _voices.Count;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(this, clip.Length) { Loop = loop };
        _voices.Add(voice);
        return voice;
    }

    public void Update(float realDelta)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            voice.Position += realDelta;
            if (voice.Position >= voice.Length)
            {
                if (voice.LoopOn && voice.Length > 0f)
                {
                    voice.Position %= voice.Length;
                }
                else
                {
                    voice.IsPlaying = false;
                    _voices.RemoveAt(i);
                }
            }
        }
    }

    public void Dispose() => _voices.Clear();

    private sealed class Voice(SilentAudioBackend owner, float length) : IAudioVoice
    {
        public float Length { get; } = length;
        public float Position;
        public bool LoopOn;
        public bool IsPlaying { get; set; } = true;
        public float Volume { set { } }
        public bool Loop { set => LoopOn = value; }

        public void Stop()
        {
            if (IsPlaying)
            {
                IsPlaying = false;
                owner._voices.Remove(this);
            }
        }
    }
}
