namespace Platform.Audio;

/// <summary>
/// Makes sounds in code: oscillators (band-limited saw and pulse, sine, triangle, noise) with pitch
/// sweeps and ADSR envelopes added into sample buffers, simple filters, echo and mixing. Every
/// operation can wrap around the buffer's end, so music rendered with wrapping loops without a seam.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Buffer(float seconds, int rate = SampleRate) => new float[Math.Max(1, (int)MathF.Round(seconds * rate))];

    public static AudioClip ToClip(string name, float[] samples, int rate = SampleRate) => new(name, samples, rate);

    /// <summary>
    /// Adds a note: <paramref name="wave"/> from <paramref name="freqStart"/> to <paramref name="freqEnd"/> Hz
    /// (an exponential sweep over the note's whole length), shaped by <paramref name="envelope"/> held for
    /// <paramref name="gate"/> seconds, starting <paramref name="start"/> seconds into the buffer.
    /// </summary>
    public static void AddTone(float[] buffer, float start, float gate, Waveform wave, float freqStart, float freqEnd,
        Envelope envelope, float gain, bool wrap = false, float pulseWidth = 0.5f, int rate = SampleRate, int seed = 1)
    {
        float length = envelope.Length(gate);
        int count = (int)(length * rate);
        int offset = (int)MathF.Round(start * rate);
        int n = buffer.Length;
        double phase = 0;
        float logRatio = freqStart > 0f && freqEnd > 0f ? MathF.Log(freqEnd / freqStart) : 0f;
        uint noise = (uint)(seed * 747796405 + 2891336453) | 1u;
        float inv = 1f / rate;
        for (int i = 0; i < count; i++)
        {
            int index = offset + i;
            if (index >= n)
            {
                if (!wrap)
                    break;
                index %= n;
            }
            if (index < 0)
                continue;
            float t = i * inv;
            float freq = logRatio == 0f ? freqStart : freqStart * MathF.Exp(logRatio * t / MathF.Max(length, 1e-6f));
            float dt = freq * inv;
            float sample = Oscillator(wave, (float)phase, dt, pulseWidth, ref noise);
            buffer[index] += sample * envelope.Level(t, gate) * gain;
            phase += dt;
            if (phase >= 1.0)
                phase -= Math.Floor(phase);
        }
    }

    /// <summary>Adds noise through a low-pass whose cutoff sweeps from <paramref name="cutoffStart"/> to <paramref name="cutoffEnd"/> Hz.</summary>
    public static void AddNoise(float[] buffer, float start, float gate, Envelope envelope, float gain,
        float cutoffStart = 20000f, float cutoffEnd = 20000f, bool wrap = false, int rate = SampleRate, int seed = 7)
    {
        float length = envelope.Length(gate);
        int count = (int)(length * rate);
        int offset = (int)MathF.Round(start * rate);
        int n = buffer.Length;
        uint state = (uint)(seed * 1103515245 + 12345) | 1u;
        float low1 = 0f, low2 = 0f;
        float inv = 1f / rate;
        float logRatio = MathF.Log(MathF.Max(1f, cutoffEnd) / MathF.Max(1f, cutoffStart));
        for (int i = 0; i < count; i++)
        {
            int index = offset + i;
            if (index >= n)
            {
                if (!wrap)
                    break;
                index %= n;
            }
            if (index < 0)
                continue;
            float t = i * inv;
            float cutoff = cutoffStart * MathF.Exp(logRatio * t / MathF.Max(length, 1e-6f));
            float a = OnePoleCoefficient(cutoff, rate);
            float white = NextNoise(ref state);
            low1 += a * (white - low1);
            low2 += a * (low1 - low2); // two poles: a softer, rounder rumble
            buffer[index] += low2 * envelope.Level(t, gate) * gain * (cutoff < rate * 0.4f ? 1.6f : 1f);
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at a time offset.</summary>
    public static void Mix(float[] target, float[] source, float start = 0f, float gain = 1f, bool wrap = false, int rate = SampleRate)
    {
        int offset = (int)MathF.Round(start * rate);
        int n = target.Length;
        for (int i = 0; i < source.Length; i++)
        {
            int index = offset + i;
            if (index >= n)
            {
                if (!wrap)
                    break;
                index %= n;
            }
            if (index >= 0)
                target[index] += source[i] * gain;
        }
    }

    /// <summary>A two-pole low-pass (12 dB per octave). With <paramref name="wrap"/> the filter runs round the loop so the seam matches.</summary>
    public static void LowPass(float[] buffer, float cutoff, bool wrap = false, int rate = SampleRate)
    {
        float a = OnePoleCoefficient(cutoff, rate);
        float s1 = 0f, s2 = 0f;
        if (wrap)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                s1 += a * (buffer[i] - s1);
                s2 += a * (s1 - s2);
            }
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            s1 += a * (buffer[i] - s1);
            s2 += a * (s1 - s2);
            buffer[i] = s2;
        }
    }

    /// <summary>A one-pole high-pass (removes rumble and offset).</summary>
    public static void HighPass(float[] buffer, float cutoff, bool wrap = false, int rate = SampleRate)
    {
        float a = OnePoleCoefficient(cutoff, rate);
        float low = 0f;
        if (wrap)
        {
            for (int i = 0; i < buffer.Length; i++)
                low += a * (buffer[i] - low);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Adds echoes every <paramref name="delay"/> seconds, each <paramref name="feedback"/> times the last.</summary>
    public static void Echo(float[] buffer, float delay, float feedback, float mix, bool wrap = false, int rate = SampleRate)
    {
        int d = Math.Max(1, (int)MathF.Round(delay * rate));
        int n = buffer.Length;
        var dry = (float[])buffer.Clone();
        float level = mix;
        for (int tap = 1; tap < 16 && level > 0.01f; tap++, level *= feedback)
        {
            int shift = d * tap;
            for (int i = 0; i < n; i++)
            {
                int from = i - shift;
                if (from < 0)
                {
                    if (!wrap)
                        continue;
                    from = ((from % n) + n) % n;
                }
                buffer[i] += dry[from] * level;
            }
        }
    }

    /// <summary>Gentle saturation: loud parts are rounded off instead of clipping.</summary>
    public static void Saturate(float[] buffer, float drive = 1.5f)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++)
            max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-9f)
            return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buffer, float seconds = 0.004f, int rate = SampleRate)
    {
        int k = Math.Min(buffer.Length / 2, Math.Max(1, (int)(seconds * rate)));
        for (int i = 0; i < k; i++)
        {
            float g = i / (float)k;
            buffer[i] *= g;
            buffer[buffer.Length - 1 - i] *= g;
        }
    }

    private static float Oscillator(Waveform wave, float phase, float dt, float pulseWidth, ref uint noise)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(phase * MathF.Tau);
            case Waveform.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, dt);
            case Waveform.Square:
            {
                float pw = Math.Clamp(pulseWidth, 0.05f, 0.95f);
                float v = phase < pw ? 1f : -1f;
                v += PolyBlep(phase, dt);
                float shifted = phase - pw;
                if (shifted < 0f)
                    shifted += 1f;
                v -= PolyBlep(shifted, dt);
                return v - (2f * pw - 1f); // centred: a narrow pulse has no offset

            }
            default:
                return NextNoise(ref noise);
        }
    }

    // Smooths the jump of a saw or pulse over one sample on each side, which keeps high notes from aliasing.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / 8388607.5f - 1f;
    }

    private static float OnePoleCoefficient(float cutoff, int rate)
    {
        float c = Math.Clamp(cutoff, 1f, rate * 0.49f);
        return 1f - MathF.Exp(-MathF.Tau * c / rate);
    }
}
