using Platform.Logging;

namespace Platform.Audio;

/// <summary>
/// The process's sound output. It starts silent; the window backend replaces it when it opens an
/// audio device. Without a device everything runs silently and says so once in the log.
/// </summary>
public static class AudioDevice
{
    private static IAudioOutput _output = new SilentAudioOutput();
    private static bool _announced;

    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new SilentAudioOutput();
    }

    public static bool IsSilent => !_output.IsAvailable;

    internal static void ResetAnnouncement() => _announced = false;

    /// <summary>Writes the one log line about running silently, the first time it applies.</summary>
    public static void AnnounceIfSilent()
    {
        if (_announced || !IsSilent)
            return;
        _announced = true;
        Log.Warning("Audio: no audio device, sound is off (running silently).");
    }
}
