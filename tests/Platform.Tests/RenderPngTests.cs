/*
 * Tests the PNG encoder by reading its output back with a decoder and a CRC written here, so an
 * error in the encoder cannot cancel itself out. Decode returns unfiltered rows, top row first,
 * and the tests compare them with the source pixels. Textures count y from the bottom, so much of
 * the checking is about which row comes first. The last tests cover the CRC itself and refused
 * input.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Core;
using Platform.Rendering;

public class RenderPngTests
{
    /// <summary>A small independent PNG reader: checks the signature and every CRC, inflates IDAT, undoes the filters.</summary>
    private static (int Width, int Height, int Channels, byte[] Rows) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which is why
            // pos later moves on by 12 + length.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The CRC covers the type and the body but not the length field.
            Assert.Equal(BitwiseCrc(png.AsSpan(pos + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, byte 9 the colour type (6 is RGBA, 2 is
                // RGB) and byte 12 the interlace method, where 0 means none.
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("colour type") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several IDAT chunks that form one zlib stream,
                // so they are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                ended = true;
            }
            pos += 12 + length;
        }
        Assert.True(ended, "IEND missing");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        // Each row carries one filter byte in front of its pixels, hence stride + 1.
        Assert.Equal((stride + 1) * height, data.Length);
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours a (left), b (above) and c (above left) come from rows already
                // decoded, and count as 0 beyond the picture's edge.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                int p = a + b - c;
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The cast wraps at 256 as the format requires: 250 + 10 = 260 becomes 4.
                rows[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + predictor);
            }
        }
        return (width, height, channels, rows);
    }

    /// <summary>
    /// Works bit by bit, low bit first, without a table. The start value of all ones and the final
    /// inversion are part of the CRC that PNG uses.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    private static Texture2D Picture(int w, int h, int seed)
    {
        var t = new Texture2D(w, h);
        var rng = new Random(seed);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Smooth areas and noise, so every filter type gets picked somewhere.
            float n = (float)rng.NextDouble();
            // Rows below h / 2 get the gradient and the rest noise with varying alpha. At height
            // 1, h / 2 is 0, so the only row is noise.
            t.SetPixel(x, y, y < h / 2 ? new Color(x / (float)w, y / (float)h, 0.5f, 1f) : new Color(n, 1f - n, n * 0.5f, n));
        }
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 48)]
    public void RgbaRoundTripsWithTheTopRowFirst(int w, int h)
    {
        var t = Picture(w, h, w * 31 + h);
        var png = t.EncodeToPNG();

        var (width, height, channels, rows) = Decode(png);
        Assert.Equal((w, h, 4), (width, height, channels));
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b, a) = t.GetPixel(x, y).ToBytes();
            // With h = 5 the texture row y = 4 lands in PNG row 0 and y = 0 in row 4.
            int i = ((h - 1 - y) * w + x) * 4; // PNG row 0 is the top
            Assert.Equal((r, g, b, a), (rows[i], rows[i + 1], rows[i + 2], rows[i + 3]));
        }
    }

    [Fact]
    public void RgbDropsAlphaAndTopDownInputIsKept()
    {
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 11);
        var png = PngEncoder.Encode(3, 2, rgba, bottomUp: false, withAlpha: false);

        var (width, height, channels, rows) = Decode(png);
        Assert.Equal((3, 2, 3), (width, height, channels));
        for (int p = 0; p < 6; p++)
        {
            // Source pixels are 4 bytes apart and decoded ones 3, because the alpha byte is left
            // out.
            Assert.Equal(rgba[p * 4], rows[p * 3]);
            Assert.Equal(rgba[p * 4 + 1], rows[p * 3 + 1]);
            Assert.Equal(rgba[p * 4 + 2], rows[p * 3 + 2]);
        }
    }

    [Fact]
    public void ATextureCanBeWrittenAsRgb()
    {
        var t = Picture(5, 3, 2);
        var (width, height, channels, rows) = Decode(t.EncodeToPNG(withAlpha: false));
        Assert.Equal((5, 3, 3), (width, height, channels));
        var (r, g, b, _) = t.GetPixel(4, 2).ToBytes();
        Assert.Equal((r, g, b), (rows[4 * 3], rows[4 * 3 + 1], rows[4 * 3 + 2])); // (4, 2) is the top row's last pixel
    }

    [Fact]
    public void BottomUpInputIsTurnedSoTheFileStartsAtTheTop()
    {
        // One pixel wide and two rows high, so each row is 4 bytes and the rows start at 0 and 4.
        var rgba = new byte[1 * 2 * 4];
        rgba[0] = 10; // first row given: the bottom
        rgba[4] = 20; // second row: the top
        var (_, _, _, rows) = Decode(PngEncoder.Encode(1, 2, rgba, bottomUp: true));
        Assert.Equal(20, rows[0]);
        Assert.Equal(10, rows[4]);
    }

    [Fact]
    public void Crc32MatchesTheKnownCheckValue()
    {
        // This is the published check value of CRC-32, so the encoder's CRC is tested apart from
        // any picture.
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32("123456789"u8));
    }

    [Fact]
    public void TooFewBytesOrAnEmptyPictureAreRefused()
    {
        // A 4 × 4 picture needs 4 × 4 × 4 = 64 bytes and gets 10.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, new byte[10], bottomUp: true));
        // An empty array is long enough for a width of 0, so it must be the size that is refused.
        // Assert.Throws wants the exact exception type, so the two cases stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 4, Array.Empty<byte>(), bottomUp: true));
    }
}
