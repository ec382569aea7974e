using System.Diagnostics;
using Platform.Logging;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The interface's fonts: a TrueType face found on the system (DejaVu Sans, Liberation Sans, Noto Sans...)
/// loaded at a few sizes, regular and bold, else raylib's built-in font. Needs an open window.
/// </summary>
public sealed class RaylibUiFonts : IDisposable
{
    private static readonly int[] _sizes = { 16, 24, 32, 48, 64, 96 };

    private static readonly string[] _regularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] _boldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private bool _disposed;

    /// <param name="systemFonts">False keeps to raylib's built-in font (what a machine without fonts gets).</param>
    public RaylibUiFonts(bool systemFonts = true)
    {
        string? regular = systemFonts ? Find(_regularPaths, "sans-serif:style=Regular") : null;
        string? bold = systemFonts ? Find(_boldPaths, "sans-serif:style=Bold") ?? regular : null;
        _regular = Load(regular);
        _bold = bold == regular ? _regular : Load(bold);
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
        foreach (var f in _regular)
            Raylib_cs.Raylib.UnloadFont(f);
        if (!ReferenceEquals(_bold, _regular))
        {
            foreach (var f in _bold)
                Raylib_cs.Raylib.UnloadFont(f);
        }
    }

    private static Font[] Load(string? path)
    {
        if (path == null)
            return Array.Empty<Font>();
        var codepoints = Codepoints();
        var fonts = new List<Font>();
        foreach (int size in _sizes)
        {
            var font = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0)
            {
                Log.Warning("UI font: could not load " + path);
                foreach (var f in fonts)
                    Raylib_cs.Raylib.UnloadFont(f);
                return Array.Empty<Font>();
            }
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add(font);
        }
        return fonts.ToArray();
    }

    // Printable ASCII, Latin-1 and a few symbols the screens use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x25B2, 0x25BC, 0x25C0, 0x25B6 });
        return list.ToArray();
    }

    private static string? Find(string[] known, string pattern)
    {
        foreach (var path in known)
        {
            if (File.Exists(path))
                return path;
        }
        return FcMatch(pattern);
    }

    // fontconfig knows where the system's fonts are; only scalable faces will do.
    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process == null)
                return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            bool scalable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return scalable && File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
