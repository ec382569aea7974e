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

    /// <summary>Width of one line in pixels at <paramref name="size"/>.</summary>
    public float Measure(string text, float size, bool bold)
    {
        if (text.Length == 0)
            return 0f;
        var font = Pick(size, bold, out float spacing);
        return Raylib_cs.Raylib.MeasureTextEx(font, text, size, spacing).X;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Release(FontPath, _regular.Length);
        Release(_boldPath, _bold.Length);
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
}
