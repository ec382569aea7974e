/*
 * Synthesises the weapons' sounds in code and offers them as entries for the sound pool. Make
 * builds the list of clips on first use, and the list is then kept, so later calls share the same
 * clips. A clip's name is also its pool key: Sources uses it for the child object, the volume
 * lookup and the entry, so a sound must be made under the same constant it is played by.
 */
using Platform.Audio;
using Platform.Core;

/// <summary>
/// The weapons' sounds, synthesised once: a shot per bullet kind, the explosion, the black hole's hum and
/// the lock-on laser's loop.
/// </summary>
public static class WeaponSounds
{
    public const string SFX_VULCAN = "SFX_Vulcan";
    public const string SFX_LASER = "SFX_Laser";
    public const string SFX_MISSILE = "SFX_Missile";
    public const string SFX_WAVE = "SFX_Wave";
    public const string SFX_DRILL = "SFX_Drill";
    public const string SFX_BLACKHOLE_SHOT = "SFX_BlackholeShot";
    public const string SFX_HOMING = "SFX_Homing";
    /// <summary>
    /// These three keys are taken from the classes that own them, so the name is written down once
    /// and the pool entry cannot drift away from it.
    /// </summary>
    public const string SFX_EXPLO = Explosion.SFX_NAME;
    public const string SFX_BLACKHOLE = GravitationalField.SFX_NAME;
    public const string SFX_LOCKON_LOOP = HomingLaserBeam.SFX_LOOP_NAME;

    private static List<AudioClip>? _clips;

    /// <summary>
    /// One audio source per weapon sound on children of <paramref name="root"/>, as sound-pool entries.
    /// Build them before the pool's creation step runs (the pool reads its entries then).
    /// </summary>
    public static SoundPrefab[] Sources(GameObject root)
    {
        var clips = Clips;
        var entries = new SoundPrefab[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            var go = new GameObject(clips[i].Name);
            go.Transform.SetParent(root.Transform, false);
            var source = go.AddComponent<AudioSource>();
            source.Clip = clips[i];
            // The source volume comes on top of the level the clip was normalised to. The
            // explosion ends up at 0.85 * 0.8 = 0.68 and a Vulcan shot at 0.6 * 0.25 = 0.15.
            source.Volume = Volume(clips[i].Name);
            entries[i] = new SoundPrefab(clips[i].Name, source);
        }
        return entries;
    }

    /// <summary>Rapid guns sit back in the mix; explosions and the field come forward.</summary>
    private static float Volume(string name) => name switch
    {
        SFX_VULCAN => 0.25f,
        SFX_LASER => 0.3f,
        SFX_DRILL => 0.3f,
        SFX_EXPLO => 0.8f,
        SFX_BLACKHOLE => 0.6f,
        SFX_LOCKON_LOOP => 0.45f,
        _ => 0.45f,
    };

    /// <summary>Every weapon clip, named after its sound-pool key.</summary>
    public static IReadOnlyList<AudioClip> Clips => _clips ??= Make();

    /// <summary>
    /// Builds the clips in the order in which Sources lists them. A new key needs an entry here to
    /// get a clip and a source; without a case in Volume it plays at 0.45.
    /// </summary>
    private static List<AudioClip> Make()
    {
        var clips = new List<AudioClip>
        {
            Shot(SFX_VULCAN, 0.06f, Waveform.Square, 900f, 300f, 0.25f, 0.5f),
            Shot(SFX_LASER, 0.16f, Waveform.Sine, 1800f, 500f, 0.05f, 0.6f),
            Shot(SFX_MISSILE, 0.3f, Waveform.Saw, 180f, 90f, 0.6f, 0.5f),
            Shot(SFX_WAVE, 0.35f, Waveform.Sine, 220f, 60f, 0.3f, 0.7f),
            Shot(SFX_DRILL, 0.12f, Waveform.Saw, 500f, 420f, 0.4f, 0.45f),
            Shot(SFX_BLACKHOLE_SHOT, 0.25f, Waveform.Sine, 300f, 120f, 0.1f, 0.6f),
            Shot(SFX_HOMING, 0.2f, Waveform.Triangle, 600f, 1200f, 0.3f, 0.5f),
            Explo(),
            Hum(),
            LockOnLoop(),
        };
        return clips;
    }

    /// <summary>
    /// Makes one short sound from a tone gliding between two pitches, with optional noise over its
    /// start. A rising pair works as well: the homing shot climbs from 600 to 1200.
    /// </summary>
    private static AudioClip Shot(string name, float seconds, Waveform wave, float from, float to, float noise, float gain)
    {
        var buffer = ClipSynth.Buffer(seconds);
        // All times but the first scale with the length, so a 0.06-second tick and a 0.35-second
        // wave keep a similar shape while both start equally sharply.
        var envelope = new Envelope(0.003f, seconds * 0.3f, 0.3f, seconds * 0.6f);
        ClipSynth.AddTone(buffer, 0f, seconds * 0.5f, wave, from, to, envelope, gain);
        // Noise is measured against the tone's gain: the Vulcan's 0.25 at gain 0.5 gives 0.125.
        if (noise > 0f)
            ClipSynth.AddNoise(buffer, 0f, seconds * 0.4f, envelope, gain * noise);
        ClipSynth.FadeEdges(buffer);
        // Normalising comes last and brings each shot to the same level, so the gain passed in
        // does not decide how loud the finished clip is. Adjust loudness in Volume.
        ClipSynth.Normalize(buffer, 0.6f);
        return ClipSynth.ToClip(name, buffer);
    }

    private static AudioClip Explo()
    {
        var buffer = ClipSynth.Buffer(0.7f);
        var envelope = new Envelope(0.002f, 0.1f, 0.5f, 0.55f);
        ClipSynth.AddNoise(buffer, 0f, 0.2f, envelope, 0.9f);
        ClipSynth.AddTone(buffer, 0f, 0.2f, Waveform.Sine, 110f, 40f, envelope, 0.8f);
        // The order matters: filtering first takes the hiss off the noise, so that the saturation
        // thickens mainly the low rumble. Both steps change the level, hence the normalising at
        // the end.
        ClipSynth.LowPass(buffer, 1400f);
        ClipSynth.Saturate(buffer, 1.6f);
        ClipSynth.FadeEdges(buffer);
        ClipSynth.Normalize(buffer, 0.85f);
        return ClipSynth.ToClip(SFX_EXPLO, buffer);
    }

    private static AudioClip Hum()
    {
        var buffer = ClipSynth.Buffer(1.2f);
        var envelope = new Envelope(0.15f, 0.3f, 0.8f, 0.6f);
        // The two tones glide down in step, 70 to 45 and 140 to 90, so the quieter triangle stays
        // an octave above the sine throughout.
        ClipSynth.AddTone(buffer, 0f, 0.6f, Waveform.Sine, 70f, 45f, envelope, 0.8f);
        ClipSynth.AddTone(buffer, 0f, 0.6f, Waveform.Triangle, 140f, 90f, envelope, 0.3f);
        ClipSynth.AddNoise(buffer, 0f, 0.6f, envelope, 0.15f);
        ClipSynth.LowPass(buffer, 600f);
        ClipSynth.FadeEdges(buffer);
        ClipSynth.Normalize(buffer, 0.7f);
        return ClipSynth.ToClip(SFX_BLACKHOLE, buffer);
    }

    /// <summary>A seamless buzz: whole cycles only, so the loop does not click.</summary>
    private static AudioClip LockOnLoop()
    {
        // Each pitch times this length must be a whole number: 220, 440 and 662 give 110, 220 and
        // 331 cycles. At half a second that means even pitches only; 661 would end mid-cycle and
        // click.
        const float seconds = 0.5f;
        var buffer = ClipSynth.Buffer(seconds);
        // Full level from the first sample to the last. For the same reason the edges are not
        // faded here, as a fade would be heard as a dip on every repeat.
        var flat = new Envelope(0f, 0f, 1f, 0f);
        ClipSynth.AddTone(buffer, 0f, seconds, Waveform.Saw, 220f, 220f, flat, 0.35f);
        ClipSynth.AddTone(buffer, 0f, seconds, Waveform.Sine, 440f, 440f, flat, 0.3f);
        ClipSynth.AddTone(buffer, 0f, seconds, Waveform.Square, 662f, 662f, flat, 0.08f);
        // Wrapping lets the filter treat the end and the start as joined, so it does not bring
        // back a step at the loop point.
        ClipSynth.LowPass(buffer, 2500f, wrap: true);
        ClipSynth.Normalize(buffer, 0.5f);
        return ClipSynth.ToClip(SFX_LOCKON_LOOP, buffer);
    }
}
