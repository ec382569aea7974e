using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Raylib fonts for the library's <see cref="Font"/>s: loaded from their TrueType file at their base size
/// (Latin-1 and a few symbols), or raylib's built-in font. Loading reports the glyph advances back to the
/// <see cref="Font"/>, so measuring matches drawing.
/// </summary>
public static unsafe class RaylibFonts
{
    private static readonly List<(Font Font, Rl.Font Native, bool Owned)> _loaded = new();
    private static int[]? _codepoints;
    private static bool _hooked;

    /// <summary>The raylib font of a font, loading it on first use (window thread only).</summary>
    public static Rl.Font Get(Font font)
    {
        if (font.BackendHandle is LoadedFont lf)
            return lf.Native;
        return Load(font);
    }

    /// <summary>Loads every font in the library and those registered later.</summary>
    internal static void Start()
    {
        if (!_hooked)
        {
            _hooked = true;
            FontLibrary.FontRegistered += OnRegistered;
        }
        var all = FontLibrary.All;
        for (int i = 0; i < all.Count; i++)
            Get(all[i]);
    }

    internal static void Shutdown()
    {
        if (_hooked)
        {
            FontLibrary.FontRegistered -= OnRegistered;
            _hooked = false;
        }
        foreach (var (font, native, owned) in _loaded)
        {
            if (owned)
                Rl.Raylib.UnloadFont(native);
            font.BackendHandle = null;
        }
        _loaded.Clear();
    }

    private static void OnRegistered(Font font)
    {
        if (Rl.Raylib.IsWindowReady())
            Get(font);
    }

    private static Rl.Font Load(Font font)
    {
        Rl.Font native = default;
        bool owned = false;
        if (font.Path != null)
        {
            var codepoints = _codepoints ??= MakeCodepoints();
            var path = System.Text.Encoding.UTF8.GetBytes(font.Path + "\0");
            fixed (byte* p = path)
            fixed (int* cps = codepoints)
                native = Rl.Raylib.LoadFontEx((sbyte*)p, font.BaseSize, cps, codepoints.Length);
            owned = Rl.Raylib.IsFontValid(native) && native.Texture.Id != Rl.Raylib.GetFontDefault().Texture.Id;
            if (!owned)
                Logging.Log.Warning($"Font '{font.Name}': '{font.Path}' could not be loaded; using the built-in font.");
        }
        if (!owned)
        {
            native = Rl.Raylib.GetFontDefault();
            Rl.Raylib.SetTextureFilter(native.Texture, Rl.TextureFilter.Bilinear);
        }
        else
        {
            // Small world texts shrink the atlas a lot: mipmaps keep them smooth instead of sparkling.
            var texture = native.Texture;
            Rl.Raylib.GenTextureMipmaps(&texture);
            native.Texture = texture;
            Rl.Raylib.SetTextureFilter(native.Texture, Rl.TextureFilter.Trilinear);
        }
        ReportMetrics(font, native);
        font.BackendHandle = new LoadedFont(native);
        _loaded.Add((font, native, owned));
        return native;
    }

    /// <summary>Hands the glyph advances, scaled to the font's base size, to the platform font.</summary>
    private static void ReportMetrics(Font font, Rl.Font native)
    {
        int count = native.GlyphCount;
        var codepoints = new int[count];
        var advances = new float[count];
        float scale = font.BaseSize / (float)Math.Max(1, native.BaseSize);
        float fallback = 0f;
        for (int i = 0; i < count; i++)
        {
            var g = native.Glyphs[i];
            codepoints[i] = g.Value;
            float adv = g.AdvanceX != 0 ? g.AdvanceX : native.Recs[i].Width + g.OffsetX;
            // The built-in font's glyphs carry no spacing of their own; raylib draws them a pixel apart.
            if (native.BaseSize <= 10)
                adv += 1f;
            advances[i] = adv * scale;
            if (g.Value == '?')
                fallback = advances[i];
        }
        font.SetMetrics(font.BaseSize, codepoints, advances, fallback > 0f ? fallback : font.BaseSize * 0.5f);
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        // Arrows, bullets and a few marks the interface uses.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    private sealed class LoadedFont
    {
        public LoadedFont(Rl.Font native) => Native = native;

        public Rl.Font Native { get; }
    }
}
