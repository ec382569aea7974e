using System.Diagnostics.CodeAnalysis;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The current world's sound output (see <see cref="AudioSystem.Output"/>). It starts silent; the window
/// backend replaces it when it opens an audio device. Without a device everything runs silently and says so
/// once in the log.
/// </summary>
public static class AudioDevice
{
    private static AudioSystem System => World.Current.GetSystem<AudioSystem>();

    [AllowNull]
    public static IAudioOutput Output
    {
        get => System.Output;
        set => System.Output = value;
    }

    public static bool IsSilent => System.IsSilent;

    /// <summary>Writes the one log line about running silently, the first time it applies.</summary>
    public static void AnnounceIfSilent() => System.AnnounceIfSilent();
}
