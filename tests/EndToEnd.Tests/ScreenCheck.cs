/// <summary>Whether a captured picture is a drawn screen, and how far two pictures differ.</summary>
public static class ScreenCheck
{
    /// <summary>Why the picture is no drawn screen (blank, one colour, or nearly all one colour), or null when it is one.</summary>
    public static string? NotDrawn(WindowPngReader.Picture p)
    {
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int y = 0; y < p.Height; y += 4)
        for (int x = 0; x < p.Width; x += 4)
        {
            var (r, g, b) = p.Pixel(x, y);
            int key = (r >> 4) << 8 | (g >> 4) << 4 | b >> 4;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            samples++;
        }
        int top = counts.Values.Max();
        if (counts.Count < 24)
            return $"only {counts.Count} colours";
        if (top > samples * 0.96)
            return $"{100 * top / samples}% of it is one colour";
        return null;
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures of one size.</summary>
    public static double Difference(WindowPngReader.Picture a, WindowPngReader.Picture b)
    {
        int differ = 0, samples = 0;
        for (int y = 0; y < a.Height; y += 4)
        for (int x = 0; x < a.Width; x += 4)
        {
            var p = a.Pixel(x, y);
            var q = b.Pixel(x, y);
            samples++;
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48)
                differ++;
        }
        return (double)differ / samples;
    }

    /// <summary>How many pixels of a rectangle match a colour test.</summary>
    public static int Count(WindowPngReader.Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            if (match(p.Pixel(x, y)))
                n++;
        }
        return n;
    }
}
