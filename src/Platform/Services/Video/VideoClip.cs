/*
 * Holds a clip as one RGBA array per frame and converts it to and from a compact byte form. The
 * constructor checks size, rate and frame lengths, and FromBytes ends in it too, so every clip
 * meets the same limits. ToBytes and FromBytes mirror each other: both keep a running RGB copy of
 * the last frame, starting from zeros, and XOR each frame against it. Frames can therefore only be
 * decoded in order from the first. Alpha is not stored, and a clip read back is fully opaque.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Services.Video;

/// <summary>
/// A short silent video held in memory as RGBA frames (top row first, as textures keep them). The file form
/// ("SLV1") is a small header — width, height, frames per second, frame count — then one zlib stream of the
/// frames as RGB, each frame stored as its difference (XOR) from the one before, which keeps still areas tiny.
/// </summary>
public sealed class VideoClip
{
    private static readonly byte[] _magic = "SLV1"u8.ToArray();
    /// <summary>
    /// Four bytes of magic and four 4-byte little-endian values, at offsets 4, 8, 12 and 16.
    /// ToBytes and FromBytes both rely on this layout.
    /// </summary>
    private const int HeaderSize = 20;
    private const int MaxSide = 4096;
    private const int MaxFrames = 10_000;

    private readonly byte[][] _frames;

    public VideoClip(int width, int height, float frameRate, byte[][] rgbaFrames)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Video size {width}x{height} is outside 1 … {MaxSide}.");
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // refused as well.
        if (!(frameRate > 0f) || frameRate > 240f)
            throw new ArgumentOutOfRangeException(nameof(frameRate), "The frame rate must be above 0 and at most 240.");
        ArgumentNullException.ThrowIfNull(rgbaFrames);
        if (rgbaFrames.Length == 0 || rgbaFrames.Length > MaxFrames)
            throw new ArgumentException($"A video holds 1 … {MaxFrames} frames.", nameof(rgbaFrames));
        foreach (var frame in rgbaFrames)
        {
            // With sides of at most 4096 the product is at most 67,108,864, so it fits an int.
            if (frame == null || frame.Length != width * height * 4)
                throw new ArgumentException("Every frame must hold width × height RGBA pixels.", nameof(rgbaFrames));
        }
        Width = width;
        Height = height;
        FrameRate = frameRate;
        // The arrays are kept, not copied, so the caller should not change them afterwards.
        _frames = rgbaFrames;
    }

    public int Width { get; }

    public int Height { get; }

    public float FrameRate { get; }

    public int FrameCount => _frames.Length;

    /// <summary>
    /// In seconds: 90 frames at 30 per second last 3. The constructor rules out a rate of zero.
    /// </summary>
    public float Duration => FrameCount / FrameRate;

    /// <summary>The RGBA bytes of one frame, top row first.</summary>
    public ReadOnlySpan<byte> Frame(int index) => _frames[index];

    public byte[] ToBytes()
    {
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        _magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], Height);
        BinaryPrimitives.WriteSingleLittleEndian(header[12..], FrameRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], FrameCount);
        output.Write(header);
        // The inner block must end before output is read, because disposing the zlib stream writes
        // its last bytes; leaveOpen keeps output usable after that.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // All zeros at first, so the first frame is stored as its plain RGB values.
            var previous = new byte[Width * Height * 3];
            // Despite its name this holds a whole frame of RGB differences, and it is reused for
            // each frame.
            var row = new byte[previous.Length];
            foreach (var frame in _frames)
            {
                for (int p = 0, q = 0; p < frame.Length; p += 4, q += 3)
                {
                    // An unchanged byte becomes 0 and a change from 200 to 201 becomes 1, so still
                    // areas turn into runs of zeros that compress well. The index p steps over
                    // RGBA and q over RGB, which skips the alpha byte.
                    row[q] = (byte)(frame[p] ^ previous[q]);
                    row[q + 1] = (byte)(frame[p + 1] ^ previous[q + 1]);
                    row[q + 2] = (byte)(frame[p + 2] ^ previous[q + 2]);
                    previous[q] = frame[p];
                    previous[q + 1] = frame[p + 1];
                    previous[q + 2] = frame[p + 2];
                }
                z.Write(row);
            }
        }
        return output.ToArray();
    }

    /// <summary>Reads a clip; a file that is not one (or is cut short) raises <see cref="InvalidDataException"/>.</summary>
    public static VideoClip FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(_magic))
            throw new InvalidDataException("Not a video file (the SLV1 header is missing).");
        int width = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        float rate = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        // The header is checked before any buffer is sized from it. Besides the constructor's
        // limits, the decoded frames may take at most 512 MiB, computed in long: at 1920x1080 a
        // frame is 8,294,400 bytes, so 64 frames pass and 65 do not.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || count <= 0 || count > MaxFrames
            || !(rate > 0f) || rate > 240f || (long)width * height * 4 * count > 512L << 20)
            throw new InvalidDataException($"The video header is not valid ({width}x{height}, {count} frames at {rate} fps).");

        using var z = new ZLibStream(new MemoryStream(bytes[HeaderSize..].ToArray()), CompressionMode.Decompress);
        var frames = new byte[count][];
        var rgb = new byte[width * height * 3];
        var previous = new byte[rgb.Length];
        try
        {
            for (int f = 0; f < count; f++)
            {
                // Fills the whole buffer even when the zlib stream hands out its data in smaller
                // pieces; running out early raises the exception caught below.
                z.ReadExactly(rgb);
                // A new array for each frame, since the clip keeps them all; rgb and previous are
                // reused.
                var frame = new byte[width * height * 4];
                for (int p = 0, q = 0; q < rgb.Length; p += 4, q += 3)
                {
                    // XOR with the stored difference turns the last frame into this one: 200 with
                    // a difference of 1 gives 201. The result stays in previous for the next
                    // frame.
                    previous[q] ^= rgb[q];
                    previous[q + 1] ^= rgb[q + 1];
                    previous[q + 2] ^= rgb[q + 2];
                    frame[p] = previous[q];
                    frame[p + 1] = previous[q + 1];
                    frame[p + 2] = previous[q + 2];
                    frame[p + 3] = 255;
                }
                frames[f] = frame;
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The video file ends before its last frame.");
        }
        return new VideoClip(width, height, rate, frames);
    }
}
