/*
 * Turns the bytes of a PNG file into a Texture2D with four bytes per pixel. Decode first walks the
 * chunks, taking size and pixel layout from IHDR and collecting the IDAT data until IEND. It then
 * inflates that data in one go and works through the rows from top to bottom, calling Unfilter on
 * each before spreading its samples into RGBA. The row order matters, because a row's filter may
 * refer to the finished bytes of the row above. ShareCard calls this for the picture being shared
 * and treats InvalidDataException as a picture it cannot show.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Rendering;

namespace Platform.Services.Share;

/// <summary>
/// Reads the PNG files the app writes (8-bit truecolour or greyscale, with or without alpha, not interlaced),
/// so a shared picture can be shown again. Anything else is refused with <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>
    /// Also keeps the int arithmetic below in range: at 8192x8192 with 4 channels the raw buffer
    /// takes (32768 + 1) * 8192 = 268,443,648 bytes.
    /// </summary>
    private const int MaxSide = 8192;

    public static Texture2D Decode(byte[] png, string name = "Png")
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(_signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at arbitrary points, so the
        // pieces are joined before anything is inflated.
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > png.Length)
                throw new InvalidDataException("The PNG file is cut short.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // bytes besides the data. The sum is done in long so that a huge length cannot wrap
            // round and pass the test.
            if (length < 0 || pos + 12 + (long)length > png.Length)
                throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                    throw new InvalidDataException("The PNG header is too short.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                // Maps the colour type to samples per pixel. The 0 for any other type, such as
                // palette images (3), is refused just below, so after the loop 0 can only mean
                // that no IHDR was seen.
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"PNG kind not supported (depth {depth}, colour type {colour}, interlace {interlace}).");
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    throw new InvalidDataException($"PNG size {width}x{height} is not supported.");
            }
            else if (type.SequenceEqual("IDAT"u8))
                idat.Write(data);
            else if (type.SequenceEqual("IEND"u8))
                ended = true;
            pos += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException("The PNG file has no header.");

        int stride = width * channels;
        // Each row is preceded by one filter byte. A 2x2 RGB picture has a stride of 6 and so
        // needs (6 + 1) * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            try
            {
                z.ReadExactly(raw);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("The PNG picture data is cut short.");
            }
        }

        var texture = new Texture2D(width, height, name);
        var pixels = texture.RawPixels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap roles after each row, so the finished row becomes the one above and the older one
        // is overwritten.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            raw.AsSpan(start + 1, stride).CopyTo(row);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                // Here s is the sample's place in this row and d the pixel's place in the whole
                // RGBA texture. With 2 channels and a width of 10, x = 3 and y = 2 give s = 6 and
                // d = 92.
                int s = x * channels, d = (y * width + x) * 4;
                switch (channels)
                {
                    case 1:
                        pixels[d] = pixels[d + 1] = pixels[d + 2] = row[s];
                        pixels[d + 3] = 255;
                        break;
                    case 2:
                        pixels[d] = pixels[d + 1] = pixels[d + 2] = row[s];
                        pixels[d + 3] = row[s + 1];
                        break;
                    case 3:
                        pixels[d] = row[s];
                        pixels[d + 1] = row[s + 1];
                        pixels[d + 2] = row[s + 2];
                        pixels[d + 3] = 255;
                        break;
                    default:
                        row.AsSpan(s, 4).CopyTo(pixels.Slice(d, 4));
                        break;
                }
            }
            (previous, row) = (row, previous);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Undoes one row's filter in place, with byte sums wrapping modulo 256. It must run left to
    /// right, since row[i - bpp] has to be the restored byte of the pixel to the left; bpp is bytes
    /// per pixel.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < row.Length; i++)
                    row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++)
                    row[i] += up[i];
                break;
            case 3:
                // The neighbours are added as ints, so 200 and 101 give 301 >> 1 = 150 without
                // losing the carry. A missing left neighbour counts as 0.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // Picks whichever neighbour lies nearest to a + b - c, with ties going to
                    // left, then up, then upper left. For a = 10, b = 20, c = 12 the estimate is
                    // 18 and the distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException("Unknown PNG row filter " + filter + ".");
        }
    }
}
