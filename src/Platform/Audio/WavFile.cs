/*
 * Writes a 44-byte header and then the samples, with the path overload opening the file for the
 * stream overload.
 */
namespace Platform.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files (for checking sounds with outside tools).</summary>
public static class WavFile
{
    public static void Write(AudioClip clip, string path)
    {
        using var stream = File.Create(path);
        Write(clip, stream);
    }

    public static void Write(AudioClip clip, Stream stream)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        // The caller keeps ownership of the stream, which stays open after the writer is disposed.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping makes out-of-range samples saturate, so 1.5 becomes 32767 instead of wrapping
        // negative.
        for (int i = 0; i < samples.Length; i++)
            w.Write((short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
    }
}
