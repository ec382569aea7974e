using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Textures made in code: plain colours, gradients, tileable noise and star fields, soft circles for glow
/// and a beam profile for lines. Seeded builders give the same picture for the same seed.
/// </summary>
public static class TextureBuilder
{
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>Bottom colour at the bottom row, top colour at the top row.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color bottom, Color top, string name = "VerticalGradient")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(bottom, top, height == 1 ? 0f : y / (float)(height - 1));
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    public static Texture2D HorizontalGradient(int width, int height, Color left, Color right, string name = "HorizontalGradient")
    {
        var t = new Texture2D(width, height, name);
        for (int x = 0; x < width; x++)
        {
            var c = Color.Lerp(left, right, width == 1 ? 0f : x / (float)(width - 1));
            for (int y = 0; y < height; y++)
                t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>A gradient with several stops, along x (horizontal) or y.</summary>
    public static Texture2D Gradient(int width, int height, ColorGradient gradient, bool vertical = true, string name = "Gradient")
    {
        ArgumentNullException.ThrowIfNull(gradient);
        var t = new Texture2D(width, height, name);
        int n = vertical ? height : width;
        for (int i = 0; i < n; i++)
        {
            var c = gradient.Evaluate(n == 1 ? 0f : i / (float)(n - 1));
            if (vertical)
            {
                for (int x = 0; x < width; x++)
                    t.SetPixel(x, i, c);
            }
            else
            {
                for (int y = 0; y < height; y++)
                    t.SetPixel(i, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Inner colour at the centre to outer colour at the rim of the inscribed circle and beyond.</summary>
    public static Texture2D RadialGradient(int size, Color inner, Color outer, string name = "RadialGradient")
    {
        var t = new Texture2D(size, size, name);
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / MathF.Max(c, 0.5f);
            t.SetPixel(x, y, Color.Lerp(inner, outer, d));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A white disc whose alpha falls off smoothly to 0 at the rim: the glow of bullets and sparks when drawn
    /// additively. <paramref name="hardness"/> 0 is a soft blob, near 1 a crisp disc.
    /// </summary>
    public static Texture2D SoftCircle(int size, float hardness = 0f, Color? color = null, string name = "SoftCircle")
    {
        var tint = color ?? Color.White;
        hardness = Math.Clamp(hardness, 0f, 0.99f);
        var t = new Texture2D(size, size, name);
        float c = (size - 1) * 0.5f;
        float radius = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / radius;
            float a = d >= 1f ? 0f : d <= hardness ? 1f : 1f - (d - hardness) / (1f - hardness);
            a = a * a * (3f - 2f * a);
            t.SetPixel(x, y, new Color(tint.R, tint.G, tint.B, tint.A * a));
        }
        t.Apply();
        return t;
    }

    /// <summary>A bullet: a bright core inside a soft halo (for additive drawing).</summary>
    public static Texture2D Glow(int size, float core = 0.25f, string name = "Glow")
    {
        var t = new Texture2D(size, size, name);
        float c = (size - 1) * 0.5f;
        float radius = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / radius;
            float halo = MathF.Max(0f, 1f - d);
            halo *= halo;
            float centre = d < core ? 1f : MathF.Max(0f, 1f - (d - core) / MathF.Max(0.05f, core)) ;
            float a = Math.Clamp(halo * 0.8f + centre * centre, 0f, 1f);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }

    /// <summary>A ring of the given thickness (0..1 of the radius), soft on both edges.</summary>
    public static Texture2D Ring(int size, float thickness = 0.2f, string name = "Ring")
    {
        var t = new Texture2D(size, size, name);
        float c = (size - 1) * 0.5f;
        float radius = size * 0.5f;
        float mid = 1f - thickness * 0.5f - 0.02f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / radius;
            float a = MathF.Max(0f, 1f - MathF.Abs(d - mid) / (thickness * 0.5f));
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Across a line (v from 0 to 1; lines run along u): transparent edges and a white core in the middle,
    /// constant along the line. Drawn additively it makes a glowing beam.
    /// </summary>
    public static Texture2D BeamProfile(int width = 4, int height = 64, float core = 0.2f, string name = "BeamProfile")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
        {
            float v = height == 1 ? 0.5f : y / (float)(height - 1);
            float d = MathF.Abs(v - 0.5f) * 2f;
            float halo = MathF.Max(0f, 1f - d);
            halo *= halo;
            float centre = d < core ? 1f : MathF.Max(0f, 1f - (d - core) / MathF.Max(0.05f, core));
            float a = Math.Clamp(halo * 0.7f + centre, 0f, 1f);
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }

    public static Texture2D Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        var t = new Texture2D(size, size, name);
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Fractal value noise that tiles (the right edge continues the left, the top the bottom), coloured from
    /// <paramref name="low"/> to <paramref name="high"/>. <paramref name="cells"/> is the lattice size of the
    /// first octave across the texture.
    /// </summary>
    public static Texture2D Noise(int width, int height, int cells, int octaves, int seed, Color low, Color high, string name = "Noise")
    {
        var t = new Texture2D(width, height, name);
        var field = new float[width * height];
        FillNoise(field, width, height, cells, octaves, seed);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            t.SetPixel(x, y, Color.Lerp(low, high, field[y * width + x]));
        t.WrapMode = TextureWrap.Repeat;
        t.Apply();
        return t;
    }

    /// <summary>
    /// A tileable field of stars over a background (which may be a faint nebula from <paramref name="nebula"/>):
    /// mostly small dim points, a few larger tinted ones with a halo. For scrolling backgrounds (wrap repeat).
    /// </summary>
    public static Texture2D StarField(int width, int height, int starCount, int seed, Color background, Color? nebula = null, string name = "StarField")
    {
        var t = new Texture2D(width, height, name);
        var rng = new Random(seed);
        if (nebula is { } neb)
        {
            var field = new float[width * height];
            FillNoise(field, width, height, 4, 4, seed ^ 0x5f3759df);
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float n = field[y * width + x];
                n = MathF.Max(0f, n - 0.45f) / 0.55f;
                t.SetPixel(x, y, Color.Lerp(background, neb, n * n * 1.6f));
            }
        }
        else
        {
            t.Fill(background);
        }

        for (int i = 0; i < starCount; i++)
        {
            float px = (float)rng.NextDouble() * width;
            float py = (float)rng.NextDouble() * height;
            double roll = rng.NextDouble();
            float brightness = 0.35f + 0.65f * (float)rng.NextDouble();
            float radius = roll < 0.9 ? 0.6f : roll < 0.985 ? 1.2f : 2.2f;
            var tint = roll < 0.7 ? Color.White : rng.Next(3) switch
            {
                0 => new Color(0.7f, 0.8f, 1f),
                1 => new Color(1f, 0.85f, 0.65f),
                _ => new Color(0.85f, 0.75f, 1f),
            };
            StampStar(t, px, py, radius, tint * brightness);
        }
        t.WrapMode = TextureWrap.Repeat;
        t.Apply();
        return t;
    }

    /// <summary>
    /// An equirectangular sky for a sky sphere: a vertical gradient from horizon to zenith with stars that
    /// thin out towards the horizon. Wraps around horizontally.
    /// </summary>
    public static Texture2D Sky(int width, int height, Color nadir, Color horizon, Color zenith, int starCount, int seed, string name = "Sky")
    {
        var t = new Texture2D(width, height, name);
        var noise = new float[width * height];
        FillNoise(noise, width, height, 6, 3, seed);
        for (int y = 0; y < height; y++)
        {
            float v = height == 1 ? 0.5f : y / (float)(height - 1);
            var baseColor = v < 0.5f ? Color.Lerp(nadir, horizon, v * 2f) : Color.Lerp(horizon, zenith, (v - 0.5f) * 2f);
            for (int x = 0; x < width; x++)
            {
                float n = (noise[y * width + x] - 0.5f) * 0.12f;
                t.SetPixel(x, y, new Color(baseColor.R + n, baseColor.G + n * 0.8f, baseColor.B + n * 1.2f, 1f));
            }
        }
        var rng = new Random(seed);
        for (int i = 0; i < starCount; i++)
        {
            float px = (float)rng.NextDouble() * width;
            float v = 0.35f + 0.65f * (float)Math.Sqrt(rng.NextDouble());
            float py = v * (height - 1);
            float b = 0.3f + 0.7f * (float)rng.NextDouble();
            StampStar(t, px, py, rng.NextDouble() < 0.93 ? 0.6f : 1.3f, Color.White * b);
        }
        t.WrapMode = TextureWrap.Repeat;
        t.Apply();
        return t;
    }

    /// <summary>
    /// Adds a star at a sub-pixel position, wrapping around the edges: the nearest pixel at full brightness,
    /// its neighbours fading with distance (a halo for the bigger ones).
    /// </summary>
    private static void StampStar(Texture2D t, float px, float py, float radius, Color color)
    {
        int r = (int)MathF.Ceiling(radius * 2f);
        float reach = radius + 0.75f;
        int nx = (int)MathF.Floor(px), ny = (int)MathF.Floor(py);
        for (int dy = -r; dy <= r; dy++)
        for (int dx = -r; dx <= r; dx++)
        {
            int x = nx + dx;
            int y = ny + dy;
            float cx = x + 0.5f - px;
            float cy = y + 0.5f - py;
            float d = MathF.Sqrt(cx * cx + cy * cy);
            float k = dx == 0 && dy == 0 ? 1f : MathF.Max(0f, 1f - d / reach);
            k *= k;
            if (radius > 1f)
                k = MathF.Min(1f, k + MathF.Max(0f, 1f - d / (radius * 2.5f)) * 0.15f);
            if (k <= 0f)
                continue;
            int wx = ((x % t.Width) + t.Width) % t.Width;
            int wy = ((y % t.Height) + t.Height) % t.Height;
            var old = t.GetPixel(wx, wy);
            t.SetPixel(wx, wy, new Color(
                MathF.Min(1f, old.R + color.R * k),
                MathF.Min(1f, old.G + color.G * k),
                MathF.Min(1f, old.B + color.B * k),
                old.A));
        }
    }

    /// <summary>Tileable fractal value noise in 0..1.</summary>
    internal static void FillNoise(float[] field, int width, int height, int cells, int octaves, int seed)
    {
        cells = Math.Max(1, cells);
        octaves = Math.Max(1, octaves);
        Array.Clear(field);
        float amplitude = 1f;
        float total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int period = cells << o;
            var lattice = new float[period * period];
            var rng = new Random(seed + o * 7919);
            for (int i = 0; i < lattice.Length; i++)
                lattice[i] = (float)rng.NextDouble();
            for (int y = 0; y < height; y++)
            {
                float fy = y / (float)height * period;
                int y0 = (int)fy;
                float ty = Smooth(fy - y0);
                int y1 = (y0 + 1) % period;
                for (int x = 0; x < width; x++)
                {
                    float fx = x / (float)width * period;
                    int x0 = (int)fx;
                    float tx = Smooth(fx - x0);
                    int x1 = (x0 + 1) % period;
                    float a = Mathx.LerpUnclamped(lattice[y0 * period + x0], lattice[y0 * period + x1], tx);
                    float b = Mathx.LerpUnclamped(lattice[y1 * period + x0], lattice[y1 * period + x1], tx);
                    field[y * width + x] += Mathx.LerpUnclamped(a, b, ty) * amplitude;
                }
            }
            total += amplitude;
            amplitude *= 0.5f;
        }
        for (int i = 0; i < field.Length; i++)
            field[i] /= total;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
