using Platform.Logging;
using FontLibrary = Platform.Rendering.FontLibrary;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The interface's fonts: the library's regular and bold faces (<see cref="FontLibrary.Default"/> and
/// <see cref="FontLibrary.Bold"/>) at a few sizes, taken from <see cref="RaylibFonts"/>, else raylib's built-in
/// font. Each size gets its own atlas so small labels are rasterised for their size, not shrunk. Needs an open window.
/// </summary>
public sealed class RaylibUiFonts : IDisposable
{
    private static readonly int[] _sizes = { 16, 24, 32, 48, 64, 96 };

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly string? _boldPath;
    private readonly Dictionary<string, FallbackAtlases> _fallbacks = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <param name="systemFonts">False keeps to raylib's built-in font (what a machine without fonts gets).</param>
    public RaylibUiFonts(bool systemFonts = true)
    {
        string? regular = systemFonts ? FontLibrary.Default.Path : null;
        string? bold = systemFonts ? FontLibrary.Bold.Path : null;
        _regular = Acquire(regular);
        _bold = bold == regular ? _regular : Acquire(bold);
        if (_bold.Length == 0)
            _bold = _regular; // no bold face that loads: the regular one
        _boldPath = ReferenceEquals(_bold, _regular) ? null : bold;
        IsTrueType = _regular.Length > 0;
        FontPath = IsTrueType ? regular : null;
        Log.Debug(IsTrueType ? "UI font: " + regular : "UI font: no TrueType font found, using the built-in font.");
    }

    /// <summary>True when a system TrueType font was loaded (false: raylib's built-in font).</summary>
    public bool IsTrueType { get; }

    public string? FontPath { get; }

    /// <summary>The loaded font that draws best at <paramref name="size"/> pixels, with its letter spacing.</summary>
    public Font Pick(float size, bool bold, out float spacing)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 0)
        {
            spacing = MathF.Max(1f, size / 10f);
            return Raylib_cs.Raylib.GetFontDefault();
        }
        spacing = 0f;
        for (int i = 0; i < set.Length; i++)
        {
            if (_sizes[i] >= size * 0.95f)
                return set[i];
        }
        return set[^1];
    }

    /// <summary>
    /// The font that draws this text best at <paramref name="size"/> pixels: the regular (or bold) face, or for
    /// characters it lacks (Korean, Chinese) the first installed face that has them all.
    /// </summary>
    public Font Pick(string text, float size, bool bold, out float spacing)
    {
        if (FontLibrary.IsBase(text))
            return Pick(size, bold, out spacing);
        var face = FontLibrary.FallbackFor(text, out _);
        if (face?.Path == null)
            return Pick(size, bold, out spacing); // nothing installed has them: what the regular face can draw
        string path = bold ? FontLibrary.BoldSibling(face.Path) ?? face.Path : face.Path;
        if (!_fallbacks.TryGetValue(path, out var atlases))
        {
            atlases = new FallbackAtlases(path);
            _fallbacks[path] = atlases;
        }
        spacing = 0f;
        return atlases.Get(text, SizeIndex(size)) ?? Pick(size, bold, out spacing);
    }

    /// <summary>Width of one line in pixels at <paramref name="size"/>.</summary>
    public float Measure(string text, float size, bool bold)
    {
        if (text.Length == 0)
            return 0f;
        var font = Pick(text, size, bold, out float spacing);
        return Raylib_cs.Raylib.MeasureTextEx(font, text, size, spacing).X;
    }

    private static int SizeIndex(float size)
    {
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= size * 0.95f)
                return i;
        }
        return _sizes.Length - 1;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Release(FontPath, _regular.Length);
        Release(_boldPath, _bold.Length);
        foreach (var atlases in _fallbacks.Values)
            atlases.Dispose();
        _fallbacks.Clear();
    }

    // All sizes or none: a face that fails at one size is not used at the others.
    private static Font[] Acquire(string? path)
    {
        if (path == null)
            return Array.Empty<Font>();
        var fonts = new Font[_sizes.Length];
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (!RaylibFonts.TryAcquire(path, _sizes[i], mipmaps: false, out fonts[i]))
            {
                Release(path, i);
                return Array.Empty<Font>();
            }
        }
        return fonts;
    }

    private static void Release(string? path, int count)
    {
        if (path == null)
            return;
        for (int i = 0; i < count; i++)
            RaylibFonts.Release(path, _sizes[i], mipmaps: false);
    }

    /// <summary>
    /// A fallback face's atlases, one per size, holding the regular set and every other character asked of it so
    /// far; a text with a new character has the atlas of its size loaded again (that happens when a new screen's
    /// words first appear, not per frame).
    /// </summary>
    private sealed class FallbackAtlases : IDisposable
    {
        private readonly string _path;
        private readonly List<int> _codepoints = new(FontLibrary.BaseCodepoints());
        private readonly HashSet<int> _known;
        private readonly Font?[] _bySize = new Font?[_sizes.Length];
        private readonly int[] _loadedCount = new int[_sizes.Length];
        private bool _failed;

        public FallbackAtlases(string path)
        {
            _path = path;
            _known = new HashSet<int>(_codepoints);
        }

        public Font? Get(string text, int sizeIndex)
        {
            if (_failed)
                return null;
            for (int i = 0; i < text.Length; i++)
            {
                int c = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    c = char.ConvertToUtf32(text[i], text[++i]);
                if (c >= 32 && _known.Add(c))
                    _codepoints.Add(c);
            }
            if (_bySize[sizeIndex] == null || _loadedCount[sizeIndex] != _codepoints.Count)
            {
                if (_bySize[sizeIndex] is { } old)
                    Raylib_cs.Raylib.UnloadFont(old);
                _bySize[sizeIndex] = null;
                if (!RaylibFonts.TryLoadGlyphs(_path, _sizes[sizeIndex], _codepoints.ToArray(), out var loaded))
                {
                    _failed = true;
                    Log.Warning("Font: '" + _path + "' could not be loaded; its characters are left out.");
                    return null;
                }
                _bySize[sizeIndex] = loaded;
                _loadedCount[sizeIndex] = _codepoints.Count;
            }
            return _bySize[sizeIndex];
        }

        public void Dispose()
        {
            for (int i = 0; i < _bySize.Length; i++)
            {
                if (_bySize[i] is { } font)
                    Raylib_cs.Raylib.UnloadFont(font);
                _bySize[i] = null;
            }
        }
    }
}
