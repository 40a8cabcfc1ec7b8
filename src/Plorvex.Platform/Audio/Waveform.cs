namespace Plorvex.Platform.Audio;

/// <summary>Oscillator shapes of the synthesizer.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise (the frequency is ignored).</summary>
    Noise,
}
