using Platform.Rendering;
using Rl = Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The one place raylib fonts are loaded: an atlas per TrueType file, pixel size and mipmapping, shared by
/// everyone who asks for it (world text, every interface painter) and unloaded when its last user lets go.
/// The library's <see cref="Font"/>s get a mipmapped atlas at their base size, and loading reports its glyph
/// advances back to the <see cref="Font"/>, so measuring matches drawing. Window thread only.
/// </summary>
public static unsafe class RaylibFonts
{
    private static readonly Dictionary<AtlasKey, Atlas> _atlases = new();
    private static readonly Dictionary<Font, LoadedFont> _worldFonts = new(ReferenceEqualityComparer.Instance);
    private static int[]? _codepoints;
    private static bool _hooked;

    /// <summary>The raylib font of a library font, loading it on first use.</summary>
    public static Rl.Font Get(Font font)
    {
        if (_worldFonts.TryGetValue(font, out var lf))
            return lf.Native;
        return LoadWorld(font);
    }

    /// <summary>
    /// Takes a share of the atlas of <paramref name="path"/> at <paramref name="size"/> pixels, loading it if no one
    /// holds it yet; false (with a warning) when the file cannot be loaded. Give it back with <see cref="Release"/>.
    /// </summary>
    internal static bool TryAcquire(string path, int size, bool mipmaps, out Rl.Font native)
    {
        var key = new AtlasKey(path, size, mipmaps);
        if (_atlases.TryGetValue(key, out var atlas))
        {
            atlas.Users++;
            native = atlas.Native;
            return true;
        }
        native = LoadFile(path, size);
        if (!Rl.Raylib.IsFontValid(native) || native.Texture.Id == 0 || native.Texture.Id == Rl.Raylib.GetFontDefault().Texture.Id)
        {
            if (native.Glyphs != null && native.Texture.Id != Rl.Raylib.GetFontDefault().Texture.Id)
                Rl.Raylib.UnloadFont(native);
            Logging.Log.Warning($"Font: '{path}' could not be loaded at {size} px; using the built-in font.");
            native = default;
            return false;
        }
        var texture = native.Texture;
        if (mipmaps)
        {
            // Small world texts shrink the atlas a lot: mipmaps keep them smooth instead of sparkling.
            // The interface draws near the atlas size, where blending in a smaller level would only blur.
            Rl.Raylib.GenTextureMipmaps(&texture);
            native.Texture = texture;
        }
        Rl.Raylib.SetTextureFilter(native.Texture, mipmaps ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        _atlases[key] = new Atlas(native);
        return true;
    }

    /// <summary>Gives back a share taken with <see cref="TryAcquire"/>; the last one unloads the atlas.</summary>
    internal static void Release(string path, int size, bool mipmaps)
    {
        var key = new AtlasKey(path, size, mipmaps);
        if (!_atlases.TryGetValue(key, out var atlas) || --atlas.Users > 0)
            return;
        _atlases.Remove(key);
        Rl.Raylib.UnloadFont(atlas.Native);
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
        foreach (var (font, loaded) in _worldFonts)
        {
            if (loaded.Owned && font.Path != null)
                Release(font.Path, font.BaseSize, mipmaps: true);
        }
        _worldFonts.Clear();
    }

    private static void OnRegistered(Font font)
    {
        if (Rl.Raylib.IsWindowReady())
            Get(font);
    }

    private static Rl.Font LoadWorld(Font font)
    {
        Rl.Font native = default;
        bool owned = font.Path != null && TryAcquire(font.Path, font.BaseSize, mipmaps: true, out native);
        if (!owned)
        {
            native = Rl.Raylib.GetFontDefault();
            Rl.Raylib.SetTextureFilter(native.Texture, Rl.TextureFilter.Bilinear);
        }
        ReportMetrics(font, native);
        _worldFonts[font] = new LoadedFont(native, owned);
        return native;
    }

    private static Rl.Font LoadFile(string path, int size)
    {
        var codepoints = _codepoints ??= MakeCodepoints();
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        fixed (int* cps = codepoints)
            return Rl.Raylib.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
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

    private static int[] MakeCodepoints() => FontLibrary.BaseCodepoints();

    /// <summary>
    /// An atlas of <paramref name="path"/> at <paramref name="size"/> pixels holding exactly <paramref name="codepoints"/>,
    /// owned by the caller (unload it with raylib); false when the file cannot be loaded.
    /// </summary>
    internal static bool TryLoadGlyphs(string path, int size, int[] codepoints, out Rl.Font native)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        fixed (int* cps = codepoints)
            native = Rl.Raylib.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
        if (!Rl.Raylib.IsFontValid(native) || native.Texture.Id == 0 || native.Texture.Id == Rl.Raylib.GetFontDefault().Texture.Id)
        {
            native = default;
            return false;
        }
        Rl.Raylib.SetTextureFilter(native.Texture, Rl.TextureFilter.Bilinear);
        return true;
    }

    private readonly record struct AtlasKey(string Path, int Size, bool Mipmaps);

    private sealed class Atlas
    {
        public Atlas(Rl.Font native) => Native = native;

        public Rl.Font Native { get; }

        public int Users { get; set; } = 1;
    }

    private sealed class LoadedFont
    {
        public LoadedFont(Rl.Font native, bool owned)
        {
            Native = native;
            Owned = owned;
        }

        public Rl.Font Native { get; }

        public bool Owned { get; }
    }
}
