/*
 * Puts itself in place of the current audio output when constructed and gives the former one back
 * on Dispose, so recorders that overlap must be disposed in reverse order.
 */
using Platform.Audio;

/// <summary>An audio output that remembers the names of the clips it was asked to play.</summary>
public sealed class ClipRecorder : IAudioOutput, IDisposable
{
    private readonly IAudioOutput _previous;
    private int _next;

    public ClipRecorder()
    {
        _previous = AudioDevice.Output;
        AudioDevice.Output = this;
    }

    public List<string> Played { get; } = new();

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add(clip.Name);
        // Voices are numbered from 1, a new one per call.
        return ++_next;
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Stop(int voice)
    {
    }

    /// <summary>
    /// A recorded clip counts as finished at once, even a looping one.
    /// </summary>
    public bool IsPlaying(int voice) => false;

    public void Update(float deltaSeconds)
    {
    }

    public void StopAll()
    {
    }

    public void Dispose() => AudioDevice.Output = _previous;
}
