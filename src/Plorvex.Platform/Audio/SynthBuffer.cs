namespace Plorvex.Platform.Audio;

/// <summary>
/// A small synthesizer: notes (an oscillator with a pitch glide and an attack-decay envelope) and filtered
/// noise are mixed into a buffer of fixed length, which becomes an <see cref="AudioClip"/>. Noise comes from a
/// seeded generator, so the same recipe always gives the same sound.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _samples;
    private uint _noise;

    public SynthBuffer(float seconds, int sampleRate = AudioClip.DefaultSampleRate, uint seed = 0x9E3779B9)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        SampleRate = sampleRate;
        _samples = new float[(int)MathF.Round(seconds * sampleRate)];
        _noise = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }
    public float Seconds => (float)_samples.Length / SampleRate;

    /// <summary>
    /// Adds a note at <paramref name="start"/> seconds lasting <paramref name="duration"/>, gliding from
    /// <paramref name="frequency"/> to <paramref name="endFrequency"/> Hz; it rises over <paramref name="attack"/>
    /// and fades exponentially with time constant <paramref name="decay"/> (0: holds, then a short release).
    /// </summary>
    public SynthBuffer Note(float start, float duration, float frequency, float volume, Waveform wave = Waveform.Sine,
        float? endFrequency = null, float attack = 0.005f, float decay = 0f, float lowPass = 0f)
    {
        var first = Math.Max(0, (int)(start * SampleRate));
        var count = Math.Min(_samples.Length - first, (int)(duration * SampleRate));
        var phase = 0.0;
        var end = endFrequency ?? frequency;
        var release = Math.Min(0.02f, duration / 4f);
        var filtered = 0f;
        var alpha = lowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * lowPass / SampleRate) : 1f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var progress = t / duration;
            var f = end == frequency ? frequency : frequency * MathF.Pow(end / frequency, progress);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var value = Oscillator(wave, (float)phase);
            filtered += alpha * (value - filtered);
            var envelope = t < attack ? t / attack : 1f;
            if (decay > 0f)
            {
                envelope *= MathF.Exp(-(t - MathF.Min(t, attack)) / decay);
            }
            var remaining = duration - t;
            if (remaining < release)
            {
                envelope *= remaining / release;
            }
            _samples[first + i] += filtered * envelope * volume;
        }
        return this;
    }

    /// <summary>Adds noise through a one-pole low-pass at <paramref name="lowPass"/> Hz (0: unfiltered).</summary>
    public SynthBuffer Noise(float start, float duration, float volume, float lowPass = 0f, float attack = 0.002f, float decay = 0f) =>
        Note(start, duration, 1f, volume, Waveform.Noise, null, attack, decay, lowPass);

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in _samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 0f)
        {
            var scale = peak / max;
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] *= scale;
            }
        }
        return this;
    }

    public AudioClip ToClip(string name)
    {
        var samples = (float[])_samples.Clone();
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * 2f * MathF.PI),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.8f : -0.8f,
        Waveform.Saw => 2f * phase - 1f,
        _ => NextNoise(),
    };

    private float NextNoise()
    {
        // xorshift32: cheap, seeded, and the same on every machine.
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>The frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Pitch(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
