/*
 * Turns a PNG file into a flat array of plain colour bytes, so that tests can look at single
 * pixels. Read walks the chunks, inflates the joined image data and undoes the row filters;
 * Picture then finds a pixel by arithmetic alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the app writes (one or more IDAT chunks, all five row filters).</summary>
public static class WindowPngReader
{
    public sealed record Picture(int Width, int Height, int Channels, byte[] Rows)
    {
        public (byte R, byte G, byte B) Pixel(int x, int yFromTop)
        {
            // Rows holds the top row first, with no filter bytes or padding: at width 540 and 3
            // channels, pixel (2, 1) starts at (540 + 2) * 3 = 1626.
            int i = (yFromTop * Width + x) * Channels;
            return (Rows[i], Rows[i + 1], Rows[i + 2]);
        }
    }

    public static Picture Read(string path)
    {
        var png = File.ReadAllBytes(path);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Each chunk has 12 bytes around its body: length, type and a trailing checksum, four
        // each.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                channels = body[9] == 6 ? 4 : body[9] == 2 ? 3 : throw new InvalidDataException("Unexpected colour type " + body[9]);
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several chunks, so the bodies are joined
                // before inflating.
                idat.Write(body);
            }
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is led by its filter byte, hence stride + 1.
            int filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are bytes already rebuilt: left, above and above left, with 0
                // beyond the edge.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                int p = a + b - c;
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 takes the neighbour nearest to a + b - c: for a 10, b 20, c 15 the
                // estimate is 15, so c wins.
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException("Unknown row filter " + filter),
                };
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                rows[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + predictor);
            }
        }
        return new Picture(width, height, channels, rows);
    }
}
