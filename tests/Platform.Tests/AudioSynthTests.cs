using Platform.Audio;

public class AudioSynthTests
{
    public static TheoryData<string> Presets => new() { "Shot", "HeavyShot", "Laser", "Explosion", "FieldHum", "LockOnLoop", "Click", "LobbyMusic", "BattleMusic" };

    private static AudioClip Make(string name) => name switch
    {
        "Shot" => SoundPresets.Shot(),
        "HeavyShot" => SoundPresets.HeavyShot(),
        "Laser" => SoundPresets.Laser(),
        "Explosion" => SoundPresets.Explosion(),
        "FieldHum" => SoundPresets.FieldHum(),
        "LockOnLoop" => SoundPresets.LockOnLoop(),
        "Click" => SoundPresets.Click(),
        "LobbyMusic" => SoundPresets.LobbyMusic(),
        _ => SoundPresets.BattleMusic(),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_is_audible_without_clipping_and_has_no_offset(string name)
    {
        var clip = Make(name);
        Assert.InRange(clip.Peak, 0.3f, 0.95f);
        Assert.True(clip.Rms > 0.02f, $"{name} RMS {clip.Rms}");
        double mean = 0;
        foreach (var s in clip.Samples)
            mean += s;
        Assert.InRange(mean / clip.Samples.Length, -0.02, 0.02);
    }

    [Theory]
    [InlineData("FieldHum")]
    [InlineData("LockOnLoop")]
    [InlineData("LobbyMusic")]
    [InlineData("BattleMusic")]
    public void Loops_join_without_a_jump_at_the_seam(string name)
    {
        var s = Make(name).Samples;
        // The step from the last sample to the first must look like any other step of the clip.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} vs 99th percentile step {typical}");
    }

    [Fact]
    public void Music_rests_on_its_chord_roots_in_the_bass()
    {
        // The lobby loop's first bar is A minor: the bass around 110 Hz (A2) outweighs 98 Hz (G2).
        var clip = SoundPresets.LobbyMusic();
        int bar = (int)(clip.SampleRate * 2.5f);
        Assert.True(Power(clip.Samples, 0, bar, 110f, clip.SampleRate) > 4f * Power(clip.Samples, 0, bar, 98f, clip.SampleRate));
        // The last bar is G major: the other way round.
        Assert.True(Power(clip.Samples, 3 * bar, bar, 98f, clip.SampleRate) > 4f * Power(clip.Samples, 3 * bar, bar, 110f, clip.SampleRate));
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_pcm()
    {
        var clip = SoundPresets.Click();
        using var stream = new MemoryStream();
        WavFile.Write(clip, stream);
        var bytes = stream.ToArray();
        Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        int peakIndex = Array.FindIndex(clip.Samples, v => MathF.Abs(v) == clip.Peak);
        short stored = BitConverter.ToInt16(bytes, 44 + peakIndex * 2);
        Assert.Equal(clip.Samples[peakIndex] * 32767f, stored, 0.6f);
    }

    // Goertzel: the signal's power at one frequency over a window.
    private static float Power(float[] s, int start, int count, float freq, int rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = start; i < start + count; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (float)(s1 * s1 + s2 * s2 - c * s1 * s2);
    }
}
