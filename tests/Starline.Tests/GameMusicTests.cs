using Platform.Audio;

public class GameMusicTests
{
    private static readonly Lazy<AudioClip> _lobby = new(() => GameMusic.LobbyMusic());
    private static readonly Lazy<AudioClip> _battle = new(() => GameMusic.BattleMusic());

    private static AudioClip Track(string name) => name == "LobbyMusic" ? _lobby.Value : _battle.Value;

    [Theory]
    [InlineData("LobbyMusic")]
    [InlineData("BattleMusic")]
    public void TheLoopIsAudibleWithoutClippingOrOffsetAndJoinsWithoutAJump(string name)
    {
        var s = Track(name).Samples;
        Assert.InRange(Track(name).Peak, 0.3f, 0.95f);
        Assert.True(Track(name).Rms > 0.02f, $"{name} RMS {Track(name).Rms}");
        Assert.InRange(s.Average(v => (double)v), -0.02, 0.02); // no offset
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
    public void TheLobbyLoopRestsOnItsChordRootsInTheBass()
    {
        // The first bar is A minor: the bass around 110 Hz (A2) outweighs 98 Hz (G2).
        var clip = _lobby.Value;
        int bar = (int)(clip.SampleRate * 2.5f);
        Assert.True(Power(clip.Samples, 0, bar, 110f, clip.SampleRate) > 4f * Power(clip.Samples, 0, bar, 98f, clip.SampleRate));
        // The last bar is G major: the other way round.
        Assert.True(Power(clip.Samples, 3 * bar, bar, 98f, clip.SampleRate) > 4f * Power(clip.Samples, 3 * bar, bar, 110f, clip.SampleRate));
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
