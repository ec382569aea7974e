/*
 * Holds the weapons' colours and makes their textures on first use. Each picture property fills
 * its own static field with ??=, so its users share one texture and a change made by one would
 * show for the others. Simple shapes come from TextureBuilder, while the drill and the swirl are
 * painted pixel by pixel in greys, leaving the hue to the sprite's colour.
 */
using Platform.Core;
using Platform.Rendering;

/// <summary>The weapons' pictures, made once in code: glows, rings, a drill bit and a swirl, plus each weapon's colour.</summary>
public static class WeaponArt
{
    public static readonly Color VulcanColor = new(1f, 0.82f, 0.25f);
    public static readonly Color LaserColor = new(0.3f, 0.95f, 1f);
    public static readonly Color FlameColor = new(1f, 0.45f, 0.1f);
    public static readonly Color MissileColor = new(1f, 0.3f, 0.25f);
    public static readonly Color WaveColor = new(0.85f, 0.4f, 1f);
    public static readonly Color DrillColor = new(0.75f, 0.85f, 0.95f);
    public static readonly Color BlackholeColor = new(0.55f, 0.2f, 1f);
    public static readonly Color HomingColor = new(0.4f, 1f, 0.45f);
    public static readonly Color LockonColor = new(1f, 0.35f, 0.8f);

    private static Texture2D? _glow;
    private static Texture2D? _ring;
    private static Texture2D? _thinRing;
    private static Texture2D? _drill;
    private static Texture2D? _beam;
    private static Texture2D? _swirl;

    public static Texture2D Glow => _glow ??= TextureBuilder.Glow(32, 0.3f, "WeaponGlow");

    public static Texture2D Ring => _ring ??= TextureBuilder.Ring(64, 0.25f, "WeaponRing");

    public static Texture2D ThinRing => _thinRing ??= TextureBuilder.Ring(64, 0.08f, "WeaponThinRing");

    public static Texture2D BeamProfile => _beam ??= TextureBuilder.BeamProfile(4, 64, 0.25f, "WeaponBeam");

    /// <summary>A drill bit pointing up: a tapering wedge with darker grooves.</summary>
    public static Texture2D Drill => _drill ??= MakeDrill();

    /// <summary>Three curved arms round a dark eye, for the gravitational field.</summary>
    public static Texture2D Swirl => _swirl ??= MakeSwirl();

    private static Texture2D MakeDrill()
    {
        const int w = 24, h = 48;
        var t = new Texture2D(w, h, "WeaponDrill");
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            // The half-width falls in a straight line from 12 at the bottom row to 0 at the top.
            // The column centres nearest the axis are 0.5 away from it, so the two topmost rows
            // come out entirely clear.
            float half = (1f - v) * (w * 0.5f);
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Abs(x - (w - 1) * 0.5f);
                if (dx > half)
                {
                    t.SetPixel(x, y, Color.Clear);
                    continue;
                }
                // Two rows in every eight are dark. The integer x / 2 shifts the pattern down one
                // row for every two columns, which makes the grooves slant like a thread.
                bool groove = ((y + x / 2) % 8) < 2;
                // Outside the grooves the metal darkens away from the axis, from about 0.97 in the
                // middle to 1 - 11.5 / 16.8, about 0.32, at the corners of the base. This makes
                // the flat wedge look round.
                float shade = groove ? 0.45f : 1f - dx / (w * 0.7f);
                t.SetPixel(x, y, new Color(shade, shade, shade, 1f));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeSwirl()
    {
        const int s = 64;
        var t = new Texture2D(s, s, "WeaponSwirl");
        float c = (s - 1) * 0.5f;
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            // Pixel positions are mapped to -1 to 1 on both axes, so r is 1 at the middle of each
            // side and about 1.41 in the corners.
            float dx = (x - c) / c, dy = (y - c) / c;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // The 3 gives three arms and must stay a whole number, or a seam would show where
            // Atan2 jumps from pi to -pi. The 6 * r term turns each arm's crest by 2 radians per
            // unit of radius, which bends it into a spiral.
            float arm = 0.5f + 0.5f * MathF.Cos(3f * a + 6f * r);
            float edge = MathF.Max(0f, 1f - r);
            // Inside 0.18 lies the nearly opaque, nearly black eye. Outside it, squaring narrows
            // the arms and the edge term fades them to nothing at r = 1. The factor 1.3 can pass
            // 1, for example 0.8 * 1.3 = 1.04 on a crest at r = 0.2, hence the clamp below.
            float alpha = r < 0.18f ? 0.95f : arm * arm * edge * 1.3f;
            float bright = r < 0.18f ? 0.05f : 1f;
            t.SetPixel(x, y, new Color(bright, bright, bright, Math.Clamp(alpha, 0f, 1f)));
        }
        t.Apply();
        return t;
    }
}
