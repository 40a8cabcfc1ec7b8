namespace Plorvex.Platform.Audio;

/// <summary>A sound as PCM: mono float samples from -1 to 1 at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Identifies the clip for the backends' caches.</summary>
    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The samples as signed 16-bit PCM, clipped to range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    public override string ToString() => Name;
}
