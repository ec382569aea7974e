using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A typeface: a TrueType file (or none for the backend's built-in font) rasterised at <see cref="BaseSize"/>.
/// Measuring uses the glyph advances the backend reports once it has loaded the font; before that (and without
/// a window) it estimates every glyph at 0.55 of the size.
/// </summary>
public sealed class Font
{
    public const float EstimatedAdvance = 0.55f;

    private float[] _latinAdvances = Array.Empty<float>();
    private Dictionary<int, float>? _otherAdvances;
    private float _fallbackAdvance = EstimatedAdvance;
    private float _metricsSize = 1f;

    public Font(string name, string? path, int baseSize = 64)
    {
        Name = name;
        Path = path;
        BaseSize = Math.Max(8, baseSize);
    }

    public string Name { get; }

    /// <summary>The TrueType file; none means the backend's built-in bitmap font.</summary>
    public string? Path { get; }

    /// <summary>Pixel size of the glyph atlas; drawing at other sizes scales it.</summary>
    public int BaseSize { get; }

    /// <summary>Distance between baselines as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>True once the backend has reported real glyph advances.</summary>
    public bool HasMetrics { get; private set; }

    /// <summary>The horizontal advance of one character at the given size.</summary>
    public float GetAdvance(int codepoint, float fontSize)
    {
        float a;
        if ((uint)codepoint < (uint)_latinAdvances.Length)
            a = _latinAdvances[codepoint];
        else if (_otherAdvances != null && _otherAdvances.TryGetValue(codepoint, out var other))
            a = other;
        else
            a = _fallbackAdvance * _metricsSize;
        if (a <= 0f)
            a = _fallbackAdvance * _metricsSize;
        return a / _metricsSize * fontSize;
    }

    /// <summary>Width of one line (up to the first line break) at the given size; spacing goes between characters.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize, float spacing = 0f)
    {
        float w = 0f;
        int n = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\n')
                break;
            if (c == '\r')
                continue;
            w += GetAdvance(c, fontSize);
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, float spacing = 0f)
    {
        if (text.IsEmpty)
            return Vector2.Zero;
        float widest = 0f;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                widest = MathF.Max(widest, MeasureLine(text.Slice(start, i - start), fontSize, spacing));
                if (i < text.Length)
                    lines++;
                start = i + 1;
            }
        }
        return new Vector2(widest, fontSize + (lines - 1) * fontSize * LineSpacing);
    }

    /// <summary>
    /// The backend reports the advances (in pixels at <paramref name="size"/>) of the glyphs it loaded;
    /// characters it lacks measure as <paramref name="fallbackAdvance"/>.
    /// </summary>
    public void SetMetrics(float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float fallbackAdvance)
    {
        if (codepoints.Length != advances.Length)
            throw new ArgumentException("One advance per codepoint.", nameof(advances));
        var latin = new float[256];
        Dictionary<int, float>? other = null;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if ((uint)cp < 256u)
                latin[cp] = advances[i];
            else
                (other ??= new Dictionary<int, float>())[cp] = advances[i];
        }
        _metricsSize = MathF.Max(1f, size);
        _fallbackAdvance = fallbackAdvance > 0f ? fallbackAdvance / _metricsSize : EstimatedAdvance;
        _latinAdvances = latin;
        _otherAdvances = other;
        HasMetrics = true;
    }

    public override string ToString() => $"Font '{Name}' ({Path ?? "built-in"})";
}
