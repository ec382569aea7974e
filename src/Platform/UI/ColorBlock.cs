using Platform.Core;

namespace Platform.UI;

/// <summary>The tints a selectable lays over its target graphic in each state, and how fast it blends between them.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    /// <summary>Seconds of real time to blend to a new state's tint (0 = at once).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.12f, 1.12f, 1.12f),
        Pressed = new Color(0.78f, 0.78f, 0.82f),
        Selected = Color.White,
        Disabled = new Color(0.55f, 0.55f, 0.6f, 0.6f),
        FadeDuration = 0.08f,
    };
}
