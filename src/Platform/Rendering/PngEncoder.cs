/*
 * Turns a block of four-byte pixels into a complete PNG file held in memory. Encode checks the
 * size, then takes the rows in file order, has ApplyFilter try all five filters on each, and
 * gathers the winners in one buffer. That buffer is compressed whole, and WriteChunk frames the
 * header, picture and end chunks with lengths and checksums. Calls share only the signature and
 * the checksum table, both filled once and then just read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering;

/// <summary>
/// Writes PNG files: 8-bit RGBA (or RGB), one zlib stream in one IDAT chunk, a filter chosen per row by the
/// smallest sum of absolute values (the usual heuristic).
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] _crcTable = MakeCrcTable();

    /// <summary>
    /// Encodes RGBA bytes. <paramref name="bottomUp"/> says the first row in <paramref name="rgba"/> is the bottom
    /// of the picture (as textures store it); PNG rows go top first. Without alpha the file is RGB.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool bottomUp, bool withAlpha = true)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Picture size must be positive.");
        // The product is taken as long so a large width and height can't wrap around and pass the
        // check. Bytes beyond the last row are ignored.
        if (rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes is too few for {width}x{height} RGBA.", nameof(rgba));

        int channels = withAlpha ? 4 : 3;
        int stride = width * channels;
        // Each row takes one extra byte in front for its filter number, which a decoder needs to
        // undo the filter.
        var raw = new byte[(stride + 1) * height];
        var prior = new byte[stride];
        var current = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            // With height 3 and bottomUp, output row 0 reads source row 2.
            int srcRow = bottomUp ? height - 1 - row : row;
            var src = rgba.Slice(srcRow * width * 4, width * 4);
            if (withAlpha)
            {
                src.CopyTo(current);
            }
            else
            {
                for (int x = 0; x < width; x++)
                {
                    current[x * 3] = src[x * 4];
                    current[x * 3 + 1] = src[x * 4 + 1];
                    current[x * 3 + 2] = src[x * 4 + 2];
                }
            }

            int bestFilter = 0;
            long bestScore = long.MaxValue;
            for (int filter = 0; filter < 5; filter++)
            {
                long score = ApplyFilter(filter, current, row == 0 ? null : prior, channels, candidate);
                // A tie keeps the lower filter number. The winner is copied out because the next
                // filter overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    Array.Copy(candidate, best, stride);
                }
            }
            int o = row * (stride + 1);
            raw[o] = (byte)bestFilter;
            Array.Copy(best, 0, raw, o + 1, stride);
            (prior, current) = (current, prior);
        }

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // The zlib stream must be disposed before the bytes are taken, since disposing writes
            // its last block and checksum.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            compressed = ms.ToArray();
        }

        // Signature and chunk framing add 57 bytes (8 + 25 + 12 + 12), so the stream needn't grow.
        using var file = new MemoryStream(compressed.Length + 128);
        file.Write(_signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = (byte)(withAlpha ? 6 : 2); // colour type
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR", ihdr);
        WriteChunk(file, "IDAT", compressed);
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>The CRC-32 (ISO 3309, as PNG uses) of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Inverting on entry undoes the inversion on return, so passing an earlier result as crc
        // continues it as if the two pieces were one.
        uint c = crc ^ 0xFFFFFFFFu;
        for (int i = 0; i < data.Length; i++)
            c = _crcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data but not
    /// the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
        for (int i = 0; i < 4; i++)
            header[4 + i] = (byte)type[i];
        s.Write(header);
        s.Write(data);
        uint crc = Crc32(header[4..]);
        crc = Crc32(data, crc);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Predicts from unfiltered bytes, as a decoder will have them; neighbours left of the row or
    /// above the picture count as 0. The left neighbour is bpp bytes back, the same channel of the
    /// previous pixel.
    /// </summary>
    private static long ApplyFilter(int filter, byte[] cur, byte[]? prior, int bpp, byte[] output)
    {
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prior != null ? prior[i] : 0;
            int c = prior != null && i >= bpp ? prior[i - bpp] : 0;
            int predictor = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            byte v = (byte)(cur[i] - predictor);
            output[i] = v;
            // Differences wrap modulo 256 and are scored as signed: 10 - 20 is stored as 246 and
            // adds 10.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c. For 50, 60, 40 the estimate is 70, so b wins
    /// with distance 10. Ties must go to a, then b, or decoders would rebuild different bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Entry n is n put through eight single-bit steps, lowest bit first, which lets Crc32 take a
    /// whole byte per lookup.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
