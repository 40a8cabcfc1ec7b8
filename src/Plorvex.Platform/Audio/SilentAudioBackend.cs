/*
 * Moves voices between two collections: _voices while they play, _free once they have ended. Play
 * takes a free voice or makes one; Update, adding up real time, or the voice's own Stop hands it
 * back for reuse.
 */
namespace Plorvex.Platform.Audio;

/// <summary>
/// No sound device: voices play in silence for their clip's length in real time (or forever when looping),
/// so "is it playing" means the same as with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new(32);
    private readonly Stack<Voice> _free = new(32);

    public string Name => "silent";
    public bool IsSilent => true;
    public int PlayingCount => _voices.Count;

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _free.Count > 0 ? _free.Pop() : new Voice(this);
        voice.Begin(clip.Length, loop);
        _voices.Add(voice);
        // Made after Begin, because the handle copies the play number Begin has just raised.
        return new AudioVoice(voice);
    }

    public void Update(float realDelta)
    {
        // Runs backwards so that RemoveAt shifts only voices already advanced.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            voice.Position += realDelta;
            if (voice.Position >= voice.Length)
            {
                // A looping clip of zero length ends too: a remainder by zero would make Position
                // NaN.
                if (voice.LoopOn && voice.Length > 0f)
                {
                    // Keeps the overshoot: 0.55 s into a 0.5 s clip becomes 0.05 s.
                    voice.Position %= voice.Length;
                }
                else
                {
                    voice.IsPlaying = false;
                    _voices.RemoveAt(i);
                    _free.Push(voice);
                }
            }
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _free.Clear();
    }

    private sealed class Voice(SilentAudioBackend owner) : IAudioVoice
    {
        public float Length;
        public float Position;
        public bool LoopOn;
        public int PlayNumber { get; private set; }
        public bool IsPlaying { get; set; }
        public float Volume { set { } }
        public bool Loop { set => LoopOn = value; }

        public void Begin(float length, bool loop)
        {
            // Makes handles from this voice's earlier plays stale.
            PlayNumber++;
            Length = length;
            Position = 0f;
            LoopOn = loop;
            IsPlaying = true;
        }

        public void Stop()
        {
            // Without this check a second Stop would push the voice twice, and two plays could
            // share it.
            if (IsPlaying)
            {
                IsPlaying = false;
                owner._voices.Remove(this);
                owner._free.Push(this);
            }
        }
    }
}
