/*
 * Stands in for a sound device: Play hands out voice numbers and the other calls update public
 * collections that a test reads afterwards. No voice ends by itself; it stays in Playing until
 * Stop or StopAll.
 */
using Platform.Audio;

/// <summary>An audio output that hears nothing but writes down every call, for checking the sound manager.</summary>
public sealed class AudioFakeOutput : IAudioOutput
{
    public readonly List<(int Voice, AudioClip Clip, bool Loop)> Started = new();
    public readonly Dictionary<int, float> Volumes = new();
    public readonly HashSet<int> Playing = new();
    public readonly List<int> Stopped = new();
    public readonly List<bool> Pauses = new();
    public float Updated;

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Started never shrinks, so voices count 1, 2, 3 and no number is reused.
        int voice = Started.Count + 1;
        Started.Add((voice, clip, loop));
        Volumes[voice] = volume;
        Playing.Add(voice);
        return voice;
    }

    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Stop(int voice)
    {
        // Stopping an unknown or already stopped voice records nothing.
        if (Playing.Remove(voice))
            Stopped.Add(voice);
    }

    public bool IsPlaying(int voice) => Playing.Contains(voice);

    public void Update(float deltaSeconds) => Updated += deltaSeconds;

    public void SetPaused(bool paused) => Pauses.Add(paused);

    public void StopAll() => Playing.Clear();

    /// <summary>
    /// Gives the latest voice started with this very clip object, or 0, which Play never returns,
    /// if there was none.
    /// </summary>
    public int VoiceOf(AudioClip clip) => Started.FindLast(s => ReferenceEquals(s.Clip, clip)).Voice;
}
