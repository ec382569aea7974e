/*
 * Checks the generated sounds by measuring their samples: loudness, offset, the loop seam and the
 * bytes of a written WAV file. No audio output is involved.
 */
using Platform.Audio;

public class AudioSynthTests
{
    public static TheoryData<string> Presets => new() { "Shot", "HeavyShot", "Laser", "Explosion", "FieldHum", "Click" };

    /// <summary>
    /// Any name without an arm of its own yields Click, so a name added to Presets needs an arm
    /// here too.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "Shot" => SoundPresets.Shot(),
        "HeavyShot" => SoundPresets.HeavyShot(),
        "Laser" => SoundPresets.Laser(),
        "Explosion" => SoundPresets.Explosion(),
        "FieldHum" => SoundPresets.FieldHum(),
        _ => SoundPresets.Click(),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_is_audible_without_clipping_and_has_no_offset(string name)
    {
        var clip = Make(name);
        Assert.InRange(clip.Peak, 0.3f, 0.95f);
        Assert.True(clip.Rms > 0.02f, $"{name} RMS {clip.Rms}");
        // Summed as a double so that rounding does not build up over many samples.
        double mean = 0;
        foreach (var s in clip.Samples)
            mean += s;
        Assert.InRange(mean / clip.Samples.Length, -0.02, 0.02);
    }

    [Fact]
    public void The_field_hum_loops_without_a_jump_at_the_seam()
    {
        var s = SoundPresets.FieldHum().Samples;
        // The step from the last sample to the first must look like any other step of the clip.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // Sorted ascending, so this is the 99th percentile: with 1000 steps it is index 990. Using
        // it instead of the maximum keeps a few unusually large steps from hiding a jump.
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} vs 99th percentile step {typical}");
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_pcm()
    {
        var clip = SoundPresets.Click();
        using var stream = new MemoryStream();
        WavFile.Write(clip, stream);
        var bytes = stream.ToArray();
        // A 44-byte header, then two bytes per sample, which leaves room for one channel only.
        Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Byte 24 of the header holds the sample rate.
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // The loudest sample is the one checked, since a scaling error shows most there.
        int peakIndex = Array.FindIndex(clip.Samples, v => MathF.Abs(v) == clip.Peak);
        short stored = BitConverter.ToInt16(bytes, 44 + peakIndex * 2);
        // Rounding to the nearest integer is off by at most 0.5; the rest of the 0.6 allows for
        // float error.
        Assert.Equal(clip.Samples[peakIndex] * 32767f, stored, 0.6f);
    }
}
