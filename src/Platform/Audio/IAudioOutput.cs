namespace Platform.Audio;

/// <summary>
/// Where sound goes: a device backend, the silent stand-in, or a test's recorder. Voices are numbered
/// from 1 and never reused; 0 means "not playing".
/// </summary>
public interface IAudioOutput
{
    /// <summary>True when a device is open and sound is heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; returns its voice, or 0 when it could not start.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void Stop(int voice);

    /// <summary>False once a voice has ended or been stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Once a frame, with the real time since the last one (feeds streams, retires ended voices).</summary>
    void Update(float deltaSeconds);

    void StopAll();

    /// <summary>
    /// Holds every voice where it is (true) or lets them go on (false), while the app is in the background.
    /// An output whose voices only move in <see cref="Update"/> needs nothing here: no update comes meanwhile.
    /// </summary>
    void SetPaused(bool paused)
    {
    }
}
