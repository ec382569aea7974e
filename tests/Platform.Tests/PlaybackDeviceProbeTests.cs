/*
 * Checks both ways of finding a sound output without touching the machine's own audio setup. Sound
 * server cases pass in a fake environment lookup, and card cases pass a folder of empty files
 * named like device nodes. Everything is created under a temporary folder that Dispose removes.
 */
using Platform.Raylib;

/// <summary>Sound is opened only where something can play it: a sound server or an ALSA playback device.</summary>
public sealed class PlaybackDeviceProbeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so files from one row cannot affect another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("playback-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("", "", false)]
    [InlineData("unix:/run/pulse/native", "", true)]
    [InlineData("", "pulse/native", true)]
    [InlineData("", "pipewire-0", true)]
    [InlineData("", "pulse/cookie", false)]
    [InlineData("", "-", false)] // no runtime folder named at all
    public void ASoundServerIsFoundByNameOrBySocket(string pulseServer, string runtimeFile, bool expected)
    {
        // Skips both "" (runtime folder exists but is empty) and "-" (folder variable unset).
        if (runtimeFile.Length > 1)
        {
            string file = Path.Combine(_dir, runtimeFile);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // An ordinary empty file is enough to count as the socket here.
            File.WriteAllText(file, "");
        }
        // Replaces the real environment, so a sound server on the test machine cannot change the
        // answer.
        string? Environment(string name) => name switch
        {
            "PULSE_SERVER" => pulseServer,
            "XDG_RUNTIME_DIR" => runtimeFile == "-" ? null : _dir,
            _ => null,
        };
        Assert.Equal(expected, PlaybackDeviceProbe.HasSoundServer(Environment));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "controlC0", "pcmC0D0c", "timer" }, false)] // a card that only records
    [InlineData(new[] { "controlC0", "pcmC0D0c", "pcmC0D3p" }, true)]
    public void APlaybackCardIsAnAlsaPlaybackDevice(string[] devices, bool expected)
    {
        string snd = Path.Combine(_dir, "snd");
        Directory.CreateDirectory(snd);
        // In ALSA names the last letter gives the direction: "c" captures, "p" plays.
        foreach (string device in devices)
            File.WriteAllText(Path.Combine(snd, device), "");
        Assert.Equal(expected, PlaybackDeviceProbe.HasPlaybackCard(snd));
        // A missing folder means no card and must not throw.
        Assert.False(PlaybackDeviceProbe.HasPlaybackCard(Path.Combine(_dir, "missing")));
    }
}
