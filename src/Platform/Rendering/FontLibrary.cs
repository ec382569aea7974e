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

    private static readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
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
