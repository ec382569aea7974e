/*
 * Renders two independent pieces of music by writing notes into sample buffers and turning the
 * finished mix into a clip. Both methods take the same path: tables with one row per bar give the
 * note numbers, loops place them at times derived from the beat, and the song buffer goes through
 * closing filters and a level step before ToClip. A layer that needs its own filter or echo gets
 * its own buffer, which is processed first and mixed into the song afterwards. The notes, filters
 * and echoes are passed wrap: true, so sound that runs over the end carries on at the start and
 * the loop has no seam.
 */
using Platform.Audio;

/// <summary>
/// The game's two music loops, synthesised with the engine's clip tools. Each call renders a new clip
/// (tens of milliseconds); make them once at start and keep them.
/// </summary>
public static class GameMusic
{
    /// <summary>
    /// A calm loop in A minor at 96 beats a minute, four bars (10 s): Am, F, C, G with a soft pad, a
    /// round bass, a bell-like arpeggio with echo, a light shaker and a gentle pulse.
    /// </summary>
    public static AudioClip LobbyMusic(string name = "LobbyMusic")
    {
        const float bpm = 96f;
        // At 96 beats a minute a beat is 60 / 96 = 0.625 s, so a bar is 2.5 s and the four-bar
        // buffer 10 s.
        float beat = 60f / bpm;
        float bar = beat * 4f;
        var song = ClipSynth.Buffer(bar * 4f);

        // The rows of chords, bass and arp belong together by bar index. Adding a bar means a new
        // row in all three, longer buffers and higher limits in the loops that count bars or hits.
        int[][] chords =
        {
            new[] { 57, 60, 64 }, // Am
            new[] { 53, 57, 60 }, // F
            new[] { 55, 60, 64 }, // C
            new[] { 55, 59, 62 }, // G
        };
        int[] bass = { 45, 41, 48, 43 };
        int[][] arp =
        {
            new[] { 69, 72, 76, 81 },
            new[] { 65, 69, 72, 77 },
            new[] { 67, 72, 76, 79 },
            new[] { 67, 71, 74, 79 },
        };
        // Indexes into the bar's arp row, one per eighth note, so values must stay within 0 to 3.
        // Bar one plays 69, 76, 72, 81, 76, 72, 81, 76.
        int[] arpOrder = { 0, 2, 1, 3, 2, 1, 3, 2 };

        var pad = ClipSynth.Buffer(bar * 4f);
        var padEnv = new Envelope(0.7f, 0.5f, 0.75f, 1.1f);
        for (int c = 0; c < 4; c++)
        {
            foreach (int note in chords[c])
            {
                float f = ClipSynth.Frequency(note);
                // Two saws, 0.35 % below and above the note, drift against each other and thicken
                // the pad. For a 220 Hz note they lie at about 219.2 and 220.8 Hz, a slow beat of
                // some 1.5 Hz.
                ClipSynth.AddTone(pad, c * bar, bar - 0.15f, Waveform.Saw, f * 0.9965f, f * 0.9965f, padEnv, 0.05f, wrap: true);
                ClipSynth.AddTone(pad, c * bar, bar - 0.15f, Waveform.Saw, f * 1.0035f, f * 1.0035f, padEnv, 0.05f, wrap: true);
            }
        }
        // The filter must run before the mix: on the song buffer it would dull the other layers
        // too.
        ClipSynth.LowPass(pad, 1300f, wrap: true);
        ClipSynth.Mix(song, pad);

        var bassEnv = new Envelope(0.01f, 0.25f, 0.7f, 0.15f);
        for (int c = 0; c < 4; c++)
        {
            float f = ClipSynth.Frequency(bass[c]);
            float t0 = c * bar;
            // The bass goes straight into the song since it has no effect of its own. It strikes
            // on beats one and three, with a sine an octave lower under the first, then an octave
            // higher half a beat before the next bar.
            ClipSynth.AddTone(song, t0, beat * 1.8f, Waveform.Triangle, f, f, bassEnv, 0.3f, wrap: true);
            ClipSynth.AddTone(song, t0, beat * 1.8f, Waveform.Sine, f * 0.5f, f * 0.5f, bassEnv, 0.22f, wrap: true);
            ClipSynth.AddTone(song, t0 + beat * 2f, beat * 1.2f, Waveform.Triangle, f, f, bassEnv, 0.26f, wrap: true);
            ClipSynth.AddTone(song, t0 + beat * 3.5f, beat * 0.4f, Waveform.Triangle, f * 2f, f * 2f, bassEnv, 0.18f, wrap: true);
        }

        var bells = ClipSynth.Buffer(bar * 4f);
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < 8; i++)
            {
                float f = ClipSynth.Frequency(arp[c][arpOrder[i]]);
                // Eight eighth notes fill a bar: note 3 of bar index 1 starts at 2.5 + 3 × 0.3125
                // = 3.4375 s.
                float t = c * bar + i * beat * 0.5f;
                float accent = i % 2 == 0 ? 1f : 0.75f;
                ClipSynth.AddTone(bells, t, 0.02f, Waveform.Triangle, f, f, new Envelope(0.004f, 0.01f, 1f, 0.45f), 0.13f * accent, wrap: true);
                ClipSynth.AddTone(bells, t, 0.01f, Waveform.Sine, f * 2f, f * 2f, new Envelope(0.002f, 0.01f, 1f, 0.25f), 0.05f * accent, wrap: true);
            }
        }
        // The delay of three quarters of a beat, about 0.47 s, puts the first repeat halfway
        // between two later notes.
        ClipSynth.Echo(bells, beat * 0.75f, 0.4f, 0.35f, wrap: true);
        ClipSynth.Mix(song, bells);

        var shaker = ClipSynth.Buffer(bar * 4f);
        // The added 0.5 shifts the 32 hits off the eighth-note grid: the first falls at 0.156 s,
        // the last at 9.84 s. A different seed per hit varies the noise.
        for (int i = 0; i < 32; i++)
            ClipSynth.AddNoise(shaker, (i + 0.5f) * beat * 0.5f, 0.01f, Envelope.Pluck(0.05f, 0.003f), i % 2 == 0 ? 0.05f : 0.035f, wrap: true, seed: 20 + i);
        ClipSynth.HighPass(shaker, 6000f, wrap: true);
        ClipSynth.Mix(song, shaker);

        // The soft pulse comes every two beats and slides from 95 down to 48 Hz.
        for (int i = 0; i < 8; i++)
            ClipSynth.AddTone(song, i * beat * 2f, 0.01f, Waveform.Sine, 95f, 48f, new Envelope(0.002f, 0.01f, 1f, 0.3f), 0.22f, wrap: true);

        ClipSynth.HighPass(song, 25f, wrap: true);
        // Normalising comes last because mixing and filtering change the peak.
        ClipSynth.Normalize(song, 0.8f);
        return ClipSynth.ToClip(name, song);
    }

    /// <summary>
    /// A driving loop in E minor at 132 beats a minute, four bars (about 7.3 s): Em, C, D, B with a
    /// four-on-the-floor kick, snare on two and four, sixteenth hats, an eighth-note saw bass with octave
    /// jumps, a pulse arpeggio with echo and a low pad.
    /// </summary>
    public static AudioClip BattleMusic(string name = "BattleMusic")
    {
        const float bpm = 132f;
        float beat = 60f / bpm;
        float bar = beat * 4f;
        float eighth = beat * 0.5f;
        float sixteenth = beat * 0.25f;
        var song = ClipSynth.Buffer(bar * 4f);

        // These voicings keep the pad's notes close together: from Em to C just 59 moves, to 60.
        // The roots table gives the bass the true root of the chord.
        int[][] chords =
        {
            new[] { 52, 55, 59 }, // Em
            new[] { 52, 55, 60 }, // C (over E, G)
            new[] { 54, 57, 62 }, // D
            new[] { 54, 59, 63 }, // B
        };
        int[] roots = { 40, 36, 38, 35 };
        int[][] arp =
        {
            new[] { 64, 67, 71, 76 },
            new[] { 64, 67, 72, 76 },
            new[] { 66, 69, 74, 78 },
            new[] { 66, 71, 75, 78 },
        };
        int[] arpOrder = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 3, 2, 1, 2 };
        // Semitones added to the root per eighth note; 12 is an octave, so the first bar's third
        // note is 40 + 12 = 52.
        int[] bassOctave = { 0, 0, 12, 0, 0, 12, 0, 12 };

        // Drums
        var drums = ClipSynth.Buffer(bar * 4f);
        for (int i = 0; i < 16; i++)
        {
            float t = i * beat;
            ClipSynth.AddTone(drums, t, 0.01f, Waveform.Sine, 165f, 42f, new Envelope(0.001f, 0.01f, 1f, 0.3f), 0.85f, wrap: true);
            ClipSynth.AddNoise(drums, t, 0.002f, Envelope.Pluck(0.004f, 0.0005f), 0.25f, 4000f, 2000f, wrap: true, seed: 40 + i);
            // Counting from zero, odd beats are the second and fourth of a bar, where the snare
            // joins the kick.
            if (i % 2 == 1)
            {
                ClipSynth.AddNoise(drums, t, 0.01f, Envelope.Pluck(0.17f, 0.001f), 0.5f, 7000f, 2600f, wrap: true, seed: 60 + i);
                ClipSynth.AddTone(drums, t, 0.01f, Waveform.Triangle, 200f, 165f, Envelope.Pluck(0.08f, 0.001f), 0.28f, wrap: true);
            }
        }
        ClipSynth.HighPass(drums, 35f, wrap: true);
        ClipSynth.Mix(song, drums);

        var hats = ClipSynth.Buffer(bar * 4f);
        // Four hats per beat. The one halfway between two kicks (i % 4 == 2) is twice as loud, and
        // even steps ring longer than odd ones.
        for (int i = 0; i < 64; i++)
            ClipSynth.AddNoise(hats, i * sixteenth, 0.005f, Envelope.Pluck(i % 2 == 0 ? 0.045f : 0.025f, 0.001f), i % 4 == 2 ? 0.12f : 0.06f, wrap: true, seed: 100 + i);
        ClipSynth.HighPass(hats, 7000f, wrap: true);
        ClipSynth.Mix(song, hats);

        var bassLine = ClipSynth.Buffer(bar * 4f);
        var bassEnv = new Envelope(0.003f, 0.1f, 0.55f, 0.04f);
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < 8; i++)
            {
                float f = ClipSynth.Frequency(roots[c] + bassOctave[i]);
                ClipSynth.AddTone(bassLine, c * bar + i * eighth, eighth * 0.75f, Waveform.Saw, f, f, bassEnv, 0.32f, wrap: true);
                ClipSynth.AddTone(bassLine, c * bar + i * eighth, eighth * 0.75f, Waveform.Square, f * 0.5f, f * 0.5f, bassEnv, 0.12f, wrap: true);
            }
        }
        ClipSynth.LowPass(bassLine, 950f, wrap: true);
        ClipSynth.Mix(song, bassLine);

        var lead = ClipSynth.Buffer(bar * 4f);
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < 16; i++)
            {
                float f = ClipSynth.Frequency(arp[c][arpOrder[i]]);
                float accent = i % 4 == 0 ? 1f : 0.7f;
                ClipSynth.AddTone(lead, c * bar + i * sixteenth, 0.01f, Waveform.Square, f, f, new Envelope(0.002f, 0.01f, 1f, 0.1f), 0.08f * accent, wrap: true, pulseWidth: 0.25f);
            }
        }
        ClipSynth.LowPass(lead, 5200f, wrap: true);
        // Three quarters of a beat is three sixteenths, so repeats land on the note grid.
        // Filtering first means the echoes repeat the softened sound.
        ClipSynth.Echo(lead, beat * 0.75f, 0.3f, 0.3f, wrap: true);
        ClipSynth.Mix(song, lead);

        var pad = ClipSynth.Buffer(bar * 4f);
        var padEnv = new Envelope(0.3f, 0.4f, 0.7f, 0.6f);
        for (int c = 0; c < 4; c++)
        {
            foreach (int note in chords[c])
            {
                float f = ClipSynth.Frequency(note);
                ClipSynth.AddTone(pad, c * bar, bar - 0.1f, Waveform.Saw, f * 0.997f, f * 0.997f, padEnv, 0.035f, wrap: true);
                ClipSynth.AddTone(pad, c * bar, bar - 0.1f, Waveform.Saw, f * 1.003f, f * 1.003f, padEnv, 0.035f, wrap: true);
            }
        }
        ClipSynth.LowPass(pad, 1100f, wrap: true);
        ClipSynth.Mix(song, pad);

        ClipSynth.HighPass(song, 25f, wrap: true);
        // Saturation reshapes the peaks of the whole mix, so it has to come before the normalising
        // that sets the final level.
        ClipSynth.Saturate(song, 1.2f);
        ClipSynth.Normalize(song, 0.85f);
        return ClipSynth.ToClip(name, song);
    }
}
