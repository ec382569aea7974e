using System.Diagnostics;

namespace Platform.Rendering;

/// <summary>
/// The fonts the game draws with. "Default" is a TrueType sans found on the system when there is one,
/// else the backend's built-in font; "Bold" its bold face when found, else the default.
/// </summary>
public static class FontLibrary
{
    public const string DefaultName = "Default";
    public const string BoldName = "Bold";

    private static readonly string[] _regularFiles =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Roboto-Regular.ttf",
        "segoeui.ttf", "arial.ttf",
    };

    private static readonly string[] _boldFiles =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Roboto-Bold.ttf",
        "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf",
    };

    // Faces with Korean and Chinese glyphs, in the order they are tried; only files raylib can load (no collections).
    private static readonly string[] _fallbackFiles =
    {
        "NotoSansCJKkr-Regular.otf", "NotoSansKR-Regular.otf", "NotoSansKR-Regular.ttf", "NanumGothic.ttf", "NanumBarunGothic.ttf",
        "UnDotum.ttf", "malgun.ttf", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "NotoSansSC-Regular.ttf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "simhei.ttf", "Arial Unicode.ttf", "ArialUnicode.ttf",
    };

    private static readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FontCoverage> _coverage = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string?> _boldSiblings = new(StringComparer.Ordinal);
    private static Font[]? _fallbacks;
    private static bool[]? _base;
    private static readonly List<Font> _all = new();
    private static readonly object _gate = new();

    /// <summary>Raised when a font joins the library (the backend loads its glyphs).</summary>
    public static event Action<Font>? FontRegistered;

    public static Font Default => Get(DefaultName);

    public static Font Bold => Get(BoldName);

    public static IReadOnlyList<Font> All
    {
        get
        {
            EnsureDefaults();
            return _all;
        }
    }

    /// <summary>The named font, or the default one for a name never registered.</summary>
    public static Font Get(string name)
    {
        EnsureDefaults();
        lock (_gate)
            return _fonts.TryGetValue(name, out var f) ? f : _fonts[DefaultName];
    }

    public static bool Contains(string name)
    {
        EnsureDefaults();
        lock (_gate)
            return _fonts.ContainsKey(name);
    }

    /// <summary>Adds (or replaces) a named font from a TrueType file; a missing file falls back to the built-in font with a warning.</summary>
    public static Font Register(string name, string? path, int baseSize = 64)
    {
        EnsureDefaults();
        return Add(name, path, baseSize);
    }

    /// <summary>
    /// The characters the regular and bold atlases carry: printable ASCII, Latin-1 and the dashes, quotes, arrows
    /// and marks the screens and world texts use. Text with anything else is drawn by a fallback face.
    /// </summary>
    public static int[] BaseCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2713, 0x2715,
        });
        return list.ToArray();
    }

    /// <summary>True when the regular atlases draw the character (line breaks count as drawn).</summary>
    public static bool IsBase(int codepoint)
    {
        var table = _base ??= MakeBaseTable();
        return codepoint == '\n' || codepoint == '\r' || ((uint)codepoint < (uint)table.Length && table[codepoint]);
    }

    /// <summary>True when every character of the text is in the regular atlases.</summary>
    public static bool IsBase(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!IsBase(text[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The faces that draw what the regular one lacks (Korean and Chinese), found on the system once; empty
    /// when none is installed.
    /// </summary>
    public static IReadOnlyList<Font> Fallbacks
    {
        get
        {
            lock (_gate)
            {
                if (_fallbacks != null)
                    return _fallbacks;
            }
            var found = FindFallbackFiles();
            lock (_gate)
                return _fallbacks ??= MakeFallbacks(found);
        }
    }

    /// <summary>
    /// Replaces the fallback faces (configuration and tests); files that are missing are left out. Null goes
    /// back to the faces found on the system.
    /// </summary>
    public static void SetFallbacks(params string[]? paths)
    {
        var made = paths == null ? null : MakeFallbacks(paths);
        lock (_gate)
            _fallbacks = made;
    }

    /// <summary>
    /// The face that draws the whole text: none needed (null) when the regular atlases do, else the first fallback
    /// with a glyph for every character. <paramref name="found"/> is false when no installed face has them all.
    /// </summary>
    public static Font? FallbackFor(string text, out bool found)
    {
        found = true;
        if (IsBase(text))
            return null;
        var fallbacks = Fallbacks;
        for (int f = 0; f < fallbacks.Count; f++)
        {
            if (CoverageOf(fallbacks[f]) is { } coverage && CoversAll(coverage, text))
                return fallbacks[f];
        }
        found = false;
        return null;
    }

    /// <summary>
    /// The bold face that sits beside a fallback face ("NanumGothic.ttf" → "NanumGothicBold.ttf", "…-Regular" →
    /// "…-Bold"), or null when there is none.
    /// </summary>
    public static string? BoldSibling(string path)
    {
        lock (_gate)
        {
            if (_boldSiblings.TryGetValue(path, out var known))
                return known;
        }
        string dir = Path.GetDirectoryName(path) ?? "";
        string name = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        string? found = null;
        var names = name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase)
            ? new[] { name[..^"-Regular".Length] + "-Bold" }
            : new[] { name + "Bold", name + "-Bold", name + "B" };
        foreach (var candidate in names)
        {
            string file = Path.Combine(dir, candidate + ext);
            if (File.Exists(file))
            {
                found = file;
                break;
            }
        }
        lock (_gate)
            _boldSiblings[path] = found;
        return found;
    }

    /// <summary>True when the text can be drawn without a missing glyph: by the regular face or by a fallback.</summary>
    public static bool CanDraw(string text)
    {
        FallbackFor(text, out bool found);
        return found;
    }

    /// <summary>The first of the given file names (in their order) found in the usual font folders, or null.</summary>
    public static string? FindSystemFont(params string[] fileNames) => FindIn(FontFolders(), fileNames);

    /// <summary>
    /// The system's sans-serif face: a well-known file in the usual font folders, else what fontconfig offers,
    /// else null.
    /// </summary>
    public static string? FindSystemSans(bool bold) =>
        FindSystemFont(bold ? _boldFiles : _regularFiles) ?? FcMatch(bold ? "sans-serif:style=Bold" : "sans-serif:style=Regular");

    /// <summary>The file among <paramref name="folders"/> (searched with their subfolders) whose name comes first in <paramref name="fileNames"/>.</summary>
    internal static string? FindIn(IEnumerable<string> folders, string[] fileNames)
    {
        string? best = null;
        int bestRank = fileNames.Length;
        foreach (var dir in folders)
        {
            if (!Directory.Exists(dir))
                continue;
            try
            {
                // One walk per folder; names compare without case, as Windows and macOS folders do.
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    string name = Path.GetFileName(file);
                    for (int i = 0; i < bestRank; i++)
                    {
                        if (string.Equals(name, fileNames[i], StringComparison.OrdinalIgnoreCase))
                        {
                            best = file;
                            bestRank = i;
                            break;
                        }
                    }
                    if (bestRank == 0)
                        return best;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is skipped.
            }
        }
        return best;
    }

    /// <summary>Whether a file is one the backends can rasterise (TrueType or OpenType outlines).</summary>
    internal static bool IsScalable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    // fontconfig knows where the system's fonts are when the usual names are missing; only scalable faces will do.
    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            // A first run may build fontconfig's cache; a hung one must not hold up start-up.
            if (!process.WaitForExit(FcMatchTimeoutMs))
            {
                try
                {
                    process.Kill();
                }
                catch (InvalidOperationException)
                {
                    // Exited meanwhile.
                }
                return null;
            }
            string file = output.GetAwaiter().GetResult().Trim();
            return IsScalable(file) && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }

    private const int FcMatchTimeoutMs = 3000;

    private static bool[] MakeBaseTable()
    {
        var table = new bool[0x2800];
        foreach (int c in BaseCodepoints())
            table[c] = true;
        return table;
    }

    private static FontCoverage? CoverageOf(Font font)
    {
        if (font.Path == null)
            return null;
        lock (_gate)
        {
            if (!_coverage.TryGetValue(font.Path, out var coverage))
            {
                coverage = FontCoverage.Read(font.Path);
                _coverage[font.Path] = coverage;
            }
            return coverage;
        }
    }

    private static bool CoversAll(FontCoverage coverage, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                c = char.ConvertToUtf32(text[i], text[++i]);
            if (c == '\n' || c == '\r' || c == ' ')
                continue;
            if (!coverage.Covers(c))
                return false;
        }
        return true;
    }

    private static Font[] MakeFallbacks(IEnumerable<string> paths)
    {
        var list = new List<Font>();
        foreach (var path in paths)
        {
            if (IsScalable(path) && File.Exists(path) && !list.Exists(f => f.Path == path))
                list.Add(new Font("Fallback " + Path.GetFileNameWithoutExtension(path), path, 64));
        }
        return list.ToArray();
    }

    private static List<string> FindFallbackFiles()
    {
        var found = new List<string>();
        var ranked = new SortedDictionary<int, string>();
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir))
                continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    int rank = Array.FindIndex(_fallbackFiles, n => string.Equals(n, Path.GetFileName(file), StringComparison.OrdinalIgnoreCase));
                    if (rank >= 0)
                        ranked.TryAdd(rank, file);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is skipped.
            }
        }
        found.AddRange(ranked.Values);
        // fontconfig may know a face by language that none of the names above matches.
        foreach (var pattern in new[] { "sans-serif:lang=ko", "sans-serif:lang=zh-cn" })
        {
            if (FcMatch(pattern) is { } file && !found.Contains(file))
                found.Add(file);
        }
        return found;
    }

    private static Font Add(string name, string? path, int baseSize)
    {
        if (path != null && !File.Exists(path))
        {
            Logging.Log.Warning($"Font '{name}': '{path}' not found; using the built-in font.");
            path = null;
        }
        var font = new Font(name, path, baseSize);
        lock (_gate)
        {
            if (_fonts.TryGetValue(name, out var old))
                _all.Remove(old);
            _fonts[name] = font;
            _all.Add(font);
        }
        FontRegistered?.Invoke(font);
        return font;
    }

    private static void EnsureDefaults()
    {
        if (Volatile.Read(ref _defaultsMade))
            return;
        string? regular = FindSystemSans(bold: false);
        string? bold = regular == null ? null : FindSystemSans(bold: true) ?? regular;
        Font made;
        Font madeBold;
        lock (_gate)
        {
            if (_defaultsMade)
                return;
            made = new Font(DefaultName, regular, 64);
            madeBold = new Font(BoldName, bold, 64);
            _fonts[DefaultName] = made;
            _fonts[BoldName] = madeBold;
            _all.Insert(0, madeBold);
            _all.Insert(0, made);
            Volatile.Write(ref _defaultsMade, true);
        }
        if (regular == null)
            Logging.Log.Debug("No TrueType font found on the system; text uses the built-in font.");
        FontRegistered?.Invoke(made);
        FontRegistered?.Invoke(madeBold);
    }

    private static bool _defaultsMade;

    private static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
            yield return windows;
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
    }
}
