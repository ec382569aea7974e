namespace Platform.Audio;

/// <summary>
/// An ADSR amplitude envelope: rises over <see cref="Attack"/>, falls over <see cref="Decay"/> to the
/// <see cref="Sustain"/> level, holds while the note is held, then fades over <see cref="Release"/>.
/// </summary>
public readonly struct Envelope
{
    public readonly float Attack;
    public readonly float Decay;
    public readonly float Sustain;
    public readonly float Release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        Attack = MathF.Max(0f, attack);
        Decay = MathF.Max(0f, decay);
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = MathF.Max(0f, release);
    }

    /// <summary>A percussive shape: a quick rise and a fall to silence.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
            return 0f;
        if (t < gate)
            return HeldLevel(t);
        float atRelease = HeldLevel(gate);
        if (Release <= 0f)
            return 0f;
        float r = (t - gate) / Release;
        return r >= 1f ? 0f : atRelease * (1f - r) * (1f - r);
    }

    /// <summary>Seconds from the start until the note is silent.</summary>
    public float Length(float gate) => gate + Release;

    private float HeldLevel(float t)
    {
        if (t < Attack)
            return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            float d = t / Decay;
            // Exponential-looking fall: quick at first, like a plucked string.
            float k = (1f - d) * (1f - d);
            return Sustain + (1f - Sustain) * k;
        }
        return Sustain;
    }
}
