namespace Platform.UI;

/// <summary>
/// Measures one line of text for layout. The window backend plugs its font's measurement into the world
/// (<see cref="UiSystem.TextMeasure"/>); without one an approximation of a common sans-serif face's advance
/// widths is used, so layout and hit testing work headless.
/// </summary>
public static class TextMetrics
{
    /// <summary>Height of one line as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    // Advance widths in ems for ' ' .. '~' (a DejaVu-Sans-like face).
    private static readonly float[] _ascii =
    {
        0.318f, 0.401f, 0.460f, 0.838f, 0.636f, 0.950f, 0.780f, 0.275f, 0.390f, 0.390f, 0.500f, 0.838f, 0.318f, 0.361f, 0.318f, 0.337f,
        0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.337f, 0.337f, 0.838f, 0.838f, 0.838f, 0.531f,
        1.000f, 0.684f, 0.686f, 0.698f, 0.770f, 0.632f, 0.575f, 0.775f, 0.752f, 0.295f, 0.295f, 0.656f, 0.557f, 0.863f, 0.748f, 0.787f,
        0.603f, 0.787f, 0.695f, 0.635f, 0.611f, 0.732f, 0.684f, 0.989f, 0.685f, 0.611f, 0.685f, 0.390f, 0.337f, 0.390f, 0.838f, 0.500f,
        0.500f, 0.613f, 0.635f, 0.550f, 0.635f, 0.615f, 0.352f, 0.635f, 0.634f, 0.278f, 0.278f, 0.579f, 0.278f, 0.974f, 0.634f, 0.612f,
        0.635f, 0.635f, 0.411f, 0.521f, 0.392f, 0.634f, 0.592f, 0.818f, 0.592f, 0.592f, 0.525f, 0.636f, 0.337f, 0.636f, 0.838f,
    };

    private static UiSystem Ui => Core.World.Current.GetSystem<UiSystem>();

    /// <summary>The current world's measuring version, bumped whenever its measuring function changes.</summary>
    public static int Version => Ui.TextMeasureVersion;

    /// <summary>The current world's backend measurement: (line, font size, bold) → width in the same units as the size.</summary>
    public static Func<string, float, bool, float>? Measure
    {
        get => Ui.TextMeasure;
        set => Ui.TextMeasure = value;
    }

    /// <summary>Width of one line (no line breaks) at the given font size, as the current world measures it.</summary>
    public static float Width(string line, float fontSize, bool bold = false) => Ui.MeasureText(line, fontSize, bold);

    public static float LineHeight(float fontSize) => fontSize * LineHeightFactor;

    /// <summary>The built-in estimate, independent of any font.</summary>
    public static float Approximate(string line, float fontSize, bool bold = false)
    {
        float ems = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c >= ' ' && c <= '~')
                ems += _ascii[c - ' '];
            else if (char.IsLowSurrogate(c))
                continue;
            else
                ems += c >= 0x2E80 ? 1f : 0.62f; // wide CJK glyphs; others like a lower-case letter
        }
        return ems * fontSize * (bold ? 1.07f : 1f);
    }
}
