/*
 * Turns each play request into a pooled Voice that holds a Raylib alias of a cached sound. Play
 * starts the voice and lists it as active; Update, which has to be called regularly, restarts
 * looping voices and retires finished ones. A voice is either in the active list or, once
 * released, on the free stack, and Release is the step that gives back its alias. Dispose unloads
 * aliases before the sounds they share samples with, and closes the device last.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Audio;
using Raylib_cs;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Plays clips on the machine's sound device through Raylib. Each clip is loaded once; every play is an alias
/// of it, so one clip can sound on many sources at once. Use <see cref="CreateOrSilent"/>: a machine without a
/// sound device gets the silent backend instead, and the log says so.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Loaded sounds by clip Id, kept until Dispose; a clip is converted and loaded only at its
    /// first play.
    /// </summary>
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly List<Voice> _voices = new(32);
    private readonly Stack<Voice> _free = new(32);
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>Opens the sound device; where there is none, logs it and returns a <see cref="SilentAudioBackend"/>.</summary>
    public static IAudioBackend CreateOrSilent(ILogger log)
    {
        try
        {
            AlsaMessages.Silence();
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                log.LogInformation("Sound device opened");
                return new RaylibAudioBackend();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.LogWarning("Sound library unavailable: {Message}", ex.Message);
        }
        log.LogWarning("No sound device: using the silent audio backend; the game runs without sound");
        return new SilentAudioBackend();
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var alias = Raylib_cs.Raylib.LoadSoundAlias(Load(clip));
        var voice = _free.Count > 0 ? _free.Pop() : new Voice(this);
        // Begin has to come before the volume is set, because the Volume setter ignores a released
        // voice, and a new or pooled voice counts as released.
        voice.Begin(alias, loop);
        voice.Volume = volume;
        Raylib_cs.Raylib.PlaySound(alias);
        _voices.Add(voice);
        return new AudioVoice(voice);
    }

    public void SetMasterVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(volume);

    public void Update(float realDelta)
    {
        // Runs backwards so that RemoveAt does not shift voices still to be visited.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (Raylib_cs.Raylib.IsSoundPlaying(voice.Sound))
            {
                continue;
            }
            // Looping is done by replaying: a sound that has ended starts again at the next
            // Update, so the gap depends on how often Update runs.
            if (voice.LoopOn)
            {
                Raylib_cs.Raylib.PlaySound(voice.Sound);
                continue;
            }
            voice.Release();
            _voices.RemoveAt(i);
        }
    }

    private Sound Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }
        var pcm = clip.ToPcm16();
        // An empty clip still asks for one element, so the request is never for zero bytes.
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, pcm.Length), sizeof(short));
        try
        {
            pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy in the device's format.
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            // Freed even when loading throws.
            NativeMemory.Free(data);
        }
        _sounds[clip.Id] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Release does not touch _voices, so this loop may call it; Stop would remove from the
        // list while it is being walked.
        foreach (var voice in _voices)
        {
            voice.Release();
        }
        _voices.Clear();
        _free.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudioBackend owner) : IAudioVoice
    {
        /// <summary>
        /// Starts true, so a voice does nothing with its empty Sound until Begin has run.
        /// </summary>
        private bool _released = true;

        public Sound Sound { get; private set; }
        public bool LoopOn;
        /// <summary>
        /// Goes up with each Begin, so a number noted at one play no longer matches after the voice
        /// has been reused for another.
        /// </summary>
        public int PlayNumber { get; private set; }

        public void Begin(Sound alias, bool loop)
        {
            PlayNumber++;
            Sound = alias;
            LoopOn = loop;
            _released = false;
        }

        /// <summary>
        /// A looping voice counts as playing even in the moment between its end and the restart by
        /// Update.
        /// </summary>
        public bool IsPlaying => !_released && (LoopOn || Raylib_cs.Raylib.IsSoundPlaying(Sound));

        public float Volume
        {
            set
            {
                if (!_released)
                {
                    Raylib_cs.Raylib.SetSoundVolume(Sound, value);
                }
            }
        }

        public bool Loop { set => LoopOn = value; }

        public void Stop()
        {
            if (_released)
            {
                return;
            }
            // Leaves the active list before it is released; otherwise Update could meet a voice
            // that already waits on the free stack.
            owner._voices.Remove(this);
            Release();
        }

        /// <summary>
        /// Pushes the voice on the free stack exactly once per Begin. The _released check matters:
        /// a second push would let two plays share one voice.
        /// </summary>
        public void Release()
        {
            if (_released)
            {
                return;
            }
            _released = true;
            Raylib_cs.Raylib.StopSound(Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(Sound);
            owner._free.Push(this);
        }
    }
}
