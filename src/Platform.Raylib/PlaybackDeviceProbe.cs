namespace Platform.Raylib;

/// <summary>
/// Whether there is anything to play sound on before the audio library is asked to open it: on Linux, without a
/// sound card and without a sound server, the library prints dozens of lines of its own while it gives up.
/// </summary>
public static class PlaybackDeviceProbe
{
    /// <summary>True when a playback device may be there (always, off Linux); false when there surely is none.</summary>
    public static bool MayHaveDevice() =>
        !OperatingSystem.IsLinux() || HasSoundServer(Environment.GetEnvironmentVariable) || HasPlaybackCard("/dev/snd");

    /// <summary>A PulseAudio or PipeWire server to talk to: named in the environment, or its socket in the runtime folder.</summary>
    public static bool HasSoundServer(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
            return true;
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime))
            return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    /// <summary>An ALSA playback device ("pcmC0D0p" and the like) in the device folder.</summary>
    public static bool HasPlaybackCard(string deviceFolder) =>
        Directory.Exists(deviceFolder) && Directory.EnumerateFileSystemEntries(deviceFolder, "pcmC*D*p").Any();
}
