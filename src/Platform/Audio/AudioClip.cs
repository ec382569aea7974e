/*
 * Holds one sound's samples and their rate, and works out length and loudness from them on each
 * read, caching nothing.
 */
namespace Platform.Audio;

/// <summary>A mono sound in memory: samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = ClipSynth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // Length divides by the rate, so zero would make it infinite or NaN.
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // The array is kept, not copied, so a caller's later writes to it change the clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            for (int i = 0; i < Samples.Length; i++)
                peak = MathF.Max(peak, MathF.Abs(Samples[i]));
            return peak;
        }
    }

    /// <summary>Root mean square level of the whole clip.</summary>
    public float Rms
    {
        get
        {
            // An empty clip would otherwise divide 0 by 0 and return NaN.
            if (Samples.Length == 0)
                return 0f;
            // Summed in double to limit rounding over long clips; samples 1, -1, 0, 0 sum to 2,
            // and the root of 2/4 is about 0.707.
            double sum = 0;
            for (int i = 0; i < Samples.Length; i++)
                sum += Samples[i] * (double)Samples[i];
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
