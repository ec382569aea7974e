using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>Colours and marker textures of the authoring scene, made once per run.</summary>
public static class AuthoringLook
{
    private static Texture2D? _dot, _ring, _diamond, _cell;

    public static Color Backdrop => Color.FromBytes(6, 9, 20);
    public static Color Screen => Color.FromBytes(13, 19, 40);
    public static Color Frame => UiTheme.Accent;
    public static Color GridLine => Color.FromBytes(70, 92, 160, 90);
    public static Color Band => Color.FromBytes(60, 200, 255, 20);
    public static Color CellCentre => Color.FromBytes(120, 150, 220, 110);
    public static Color Label => Color.FromBytes(120, 136, 184);
    public static Color EntryLine => Color.FromBytes(60, 200, 255);
    public static Color InnerLine => Color.FromBytes(255, 176, 72);
    public static Color StartPoint => Color.FromBytes(255, 96, 160);
    public static Color FleetCell => Color.FromBytes(140, 108, 255, 150);
    public static Color FleetTaken => Color.FromBytes(140, 108, 255, 90);

    /// <summary>A crisp filled disc.</summary>
    public static Texture2D Dot => _dot ??= TextureBuilder.SoftCircle(48, 0.82f, null, "AuthoringDot");

    public static Texture2D Ring => _ring ??= TextureBuilder.Ring(64, 0.22f, "AuthoringRing");

    /// <summary>A filled diamond with a soft rim.</summary>
    public static Texture2D Diamond => _diamond ??= Shape(48, "AuthoringDiamond", static (u, v) => 1f - (MathF.Abs(u) + MathF.Abs(v)));

    /// <summary>The outline of a rounded square.</summary>
    public static Texture2D CellOutline => _cell ??= Shape(64, "AuthoringCell", static (u, v) =>
    {
        float d = RoundedBox(u, v, 0.78f, 0.16f);
        return 0.09f - MathF.Abs(d + 0.06f);
    });

    /// <summary>Signed distance (negative inside) of a box of half size <paramref name="half"/> with rounded corners.</summary>
    private static float RoundedBox(float u, float v, float half, float radius)
    {
        float qx = MathF.Abs(u) - half + radius;
        float qy = MathF.Abs(v) - half + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A white shape from a field that is positive inside; u, v run from −1 to 1 across the texture.</summary>
    private static Texture2D Shape(int size, string name, Func<float, float, float> inside)
    {
        var t = new Texture2D(size, size, name);
        float edge = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2f - 1f;
            float v = (y + 0.5f) / size * 2f - 1f;
            float a = Math.Clamp(inside(u, v) / edge + 0.5f, 0f, 1f);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }
}
