using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The game's way to sound: clips once with the managed sound volume, managed loops started and
/// stopped by handle (or by their source), and looping music with a volume scale, a fade time and
/// persistence across scenes. Asking for the music that is already playing keeps it playing.
/// Without an audio device everything runs silently (<see cref="Silent"/>).
/// </summary>
public static class SoundManager
{
    private static AudioSystem System => World.Current.GetSystem<AudioSystem>();

    /// <summary>Global volume of sounds and loops, 0..1.</summary>
    public static float SoundVolume
    {
        get => System.SoundVolume;
        set => System.SoundVolume = value;
    }

    /// <summary>Global volume of music, 0..1.</summary>
    public static float MusicVolume
    {
        get => System.MusicVolume;
        set => System.MusicVolume = value;
    }

    /// <summary>True when no audio device is open.</summary>
    public static bool Silent => System.IsSilent;

    /// <summary>The music playing now (not counting a track fading out), or none.</summary>
    public static AudioClip? CurrentMusic => System.CurrentMusic;

    /// <summary>Plays a clip once at <paramref name="volume"/> times the sound volume; several may overlap.</summary>
    public static void PlaySound(AudioClip? clip, float volume = 1f, float pitch = 1f) => System.PlaySound(clip, volume, pitch);

    /// <summary>Plays a source's clip once at the source's volume and pitch (times the sound volume).</summary>
    public static void PlaySound(AudioSource? source)
    {
        if (source != null)
            System.PlaySound(source.Clip, source.Volume, source.Pitch);
    }

    /// <summary>Starts a managed loop; keep the handle to stop it.</summary>
    public static SoundHandle PlayLoop(AudioClip? clip, float volume = 1f, float pitch = 1f) => System.PlayLoop(clip, volume, pitch);

    /// <summary>Starts a source's clip as a managed loop; a second call while it runs returns the same loop.</summary>
    public static SoundHandle PlayLoop(AudioSource? source) => source == null ? SoundHandle.None : System.PlayLoop(source);

    public static bool StopLoop(SoundHandle handle) => System.StopLoop(handle);

    public static bool StopLoop(AudioSource? source) => source != null && System.StopLoop(source);

    public static bool IsLoopPlaying(SoundHandle handle) => System.IsLoopPlaying(handle);

    /// <summary>
    /// Switches the music to a looping clip: the old track fades out and the new one fades in over
    /// <paramref name="fadeSeconds"/> of real time. With <paramref name="persist"/> it keeps playing across
    /// scene changes; otherwise it stops with the scene. The track already playing is not restarted.
    /// </summary>
    public static void PlayMusic(AudioClip? clip, float volumeScale = 1f, float fadeSeconds = 1f, bool persist = true) =>
        System.PlayMusic(clip, volumeScale, fadeSeconds, persist);

    /// <summary>Plays a source's clip as the music, its volume times <paramref name="volumeScale"/>.</summary>
    public static void PlayMusic(AudioSource? source, float volumeScale = 1f, float fadeSeconds = 1f, bool persist = true)
    {
        if (source != null)
            System.PlayMusic(source.Clip, volumeScale, fadeSeconds, persist, source.Volume);
    }

    /// <summary>Fades the music out (over its own fade time when none is given).</summary>
    public static void StopMusic(float fadeSeconds = -1f) => System.StopMusic(fadeSeconds);
}
