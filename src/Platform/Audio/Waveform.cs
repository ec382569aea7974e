namespace Platform.Audio;

/// <summary>Oscillator shapes of <see cref="ClipSynth"/>.</summary>
public enum Waveform
{
    Sine,
    Triangle,

    /// <summary>Band-limited saw: bright, for basses and pads.</summary>
    Saw,

    /// <summary>Band-limited pulse; the pulse width sets the tone (0.5 is square).</summary>
    Square,

    /// <summary>White noise.</summary>
    Noise,
}
