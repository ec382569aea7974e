namespace Platform.Audio;

/// <summary>
/// Ready-made clips built with <see cref="ClipSynth"/>: shots, explosions, a field hum and an interface
/// click. Each call renders a new clip; make them once at start and keep them.
/// </summary>
public static class SoundPresets
{
    /// <summary>A short bright "pew" falling in pitch; <paramref name="pitch"/> scales it for variety.</summary>
    public static AudioClip Shot(float pitch = 1f, string name = "Shot")
    {
        var b = ClipSynth.Buffer(0.16f);
        ClipSynth.AddTone(b, 0f, 0.11f, Waveform.Square, 1500f * pitch, 380f * pitch, Envelope.Pluck(0.11f), 0.45f, pulseWidth: 0.3f);
        ClipSynth.AddTone(b, 0f, 0.08f, Waveform.Sine, 760f * pitch, 250f * pitch, Envelope.Pluck(0.08f), 0.35f);
        ClipSynth.AddNoise(b, 0f, 0.015f, Envelope.Pluck(0.015f), 0.35f, 7000f, 3000f);
        ClipSynth.LowPass(b, 6500f);
        ClipSynth.FadeEdges(b);
        ClipSynth.Normalize(b, 0.7f);
        return ClipSynth.ToClip(name, b);
    }

    /// <summary>A missile launch: a breathy whoosh over a falling thump.</summary>
    public static AudioClip HeavyShot(string name = "HeavyShot")
    {
        var b = ClipSynth.Buffer(0.5f);
        ClipSynth.AddNoise(b, 0f, 0.12f, new Envelope(0.02f, 0.3f, 0.2f, 0.15f), 0.7f, 900f, 3200f);
        ClipSynth.AddTone(b, 0f, 0.25f, Waveform.Sine, 230f, 80f, Envelope.Pluck(0.25f), 0.6f);
        ClipSynth.AddTone(b, 0f, 0.2f, Waveform.Triangle, 460f, 160f, Envelope.Pluck(0.2f), 0.2f);
        ClipSynth.FadeEdges(b);
        ClipSynth.Normalize(b, 0.75f);
        return ClipSynth.ToClip(name, b);
    }

    /// <summary>A buzzing beam zap with a slight chorus.</summary>
    public static AudioClip Laser(string name = "Laser")
    {
        var b = ClipSynth.Buffer(0.4f);
        var env = new Envelope(0.005f, 0.15f, 0.45f, 0.12f);
        ClipSynth.AddTone(b, 0f, 0.25f, Waveform.Saw, 880f, 1250f, env, 0.3f);
        ClipSynth.AddTone(b, 0f, 0.25f, Waveform.Saw, 887f, 1262f, env, 0.3f);
        ClipSynth.AddTone(b, 0f, 0.25f, Waveform.Sine, 440f, 620f, env, 0.3f);
        ClipSynth.LowPass(b, 4200f);
        ClipSynth.FadeEdges(b);
        ClipSynth.Normalize(b, 0.65f);
        return ClipSynth.ToClip(name, b);
    }

    /// <summary>A deep boom: filtered noise closing down over a falling sub thump, a little crackle.</summary>
    public static AudioClip Explosion(string name = "Explosion")
    {
        var b = ClipSynth.Buffer(1.3f);
        ClipSynth.AddNoise(b, 0f, 0.05f, new Envelope(0.002f, 0.9f, 0f, 0.3f), 1.0f, 5000f, 140f, seed: 3);
        ClipSynth.AddTone(b, 0f, 0.5f, Waveform.Sine, 120f, 34f, Envelope.Pluck(0.6f), 0.9f);
        ClipSynth.AddTone(b, 0f, 0.3f, Waveform.Triangle, 70f, 30f, Envelope.Pluck(0.4f), 0.35f);
        for (int i = 0; i < 6; i++)
            ClipSynth.AddNoise(b, 0.05f + i * 0.09f + (i % 2) * 0.03f, 0.01f, Envelope.Pluck(0.03f), 0.25f / (1 + i * 0.5f), 9000f, 4000f, seed: 11 + i);
        ClipSynth.Saturate(b, 1.6f);
        ClipSynth.FadeEdges(b, 0.002f);
        ClipSynth.Normalize(b, 0.9f);
        return ClipSynth.ToClip(name, b);
    }

    /// <summary>A low, slowly beating hum for a gravitational field; loops seamlessly every 2 s.</summary>
    public static AudioClip FieldHum(string name = "FieldHum")
    {
        const float length = 2f;
        var b = ClipSynth.Buffer(length);
        var hold = new Envelope(0f, 0f, 1f, 0f);
        // Whole numbers of cycles in the loop: 110, 111 and 220.
        ClipSynth.AddTone(b, 0f, length, Waveform.Saw, 55f, 55f, hold, 0.35f, wrap: true);
        ClipSynth.AddTone(b, 0f, length, Waveform.Saw, 55.5f, 55.5f, hold, 0.3f, wrap: true);
        ClipSynth.AddTone(b, 0f, length, Waveform.Sine, 110f, 110f, hold, 0.3f, wrap: true);
        ClipSynth.AddNoise(b, 0f, length, hold, 0.25f, 260f, 260f, wrap: true, seed: 5);
        ClipSynth.LowPass(b, 480f, wrap: true);
        ClipSynth.HighPass(b, 30f, wrap: true);
        ClipSynth.Normalize(b, 0.6f);
        return ClipSynth.ToClip(name, b);
    }

    /// <summary>A soft interface tick.</summary>
    public static AudioClip Click(string name = "Click")
    {
        var b = ClipSynth.Buffer(0.07f);
        ClipSynth.AddTone(b, 0f, 0.04f, Waveform.Sine, 1900f, 1250f, Envelope.Pluck(0.04f, 0.001f), 0.6f);
        ClipSynth.AddNoise(b, 0f, 0.006f, Envelope.Pluck(0.006f, 0.0005f), 0.25f, 9000f, 5000f);
        ClipSynth.FadeEdges(b, 0.002f);
        ClipSynth.Normalize(b, 0.5f);
        return ClipSynth.ToClip(name, b);
    }
}
