using Platform.Core;

namespace Platform.UI;

/// <summary>The default look of the widgets that <see cref="UiBuilder"/> makes: a dark space theme.</summary>
public static class UiTheme
{
    public static Color Backdrop = Color.FromBytes(4, 7, 18, 190);
    public static Color Panel = Color.FromBytes(18, 25, 50, 240);
    public static Color PanelRaised = Color.FromBytes(30, 40, 76);
    public static Color PanelOutline = Color.FromBytes(58, 78, 140, 200);
    public static Color Field = Color.FromBytes(10, 15, 34);
    public static Color FieldOutline = Color.FromBytes(52, 68, 120);
    public static Color Accent = Color.FromBytes(60, 200, 255);
    public static Color AccentStrong = Color.FromBytes(47, 107, 255);
    public static Color Violet = Color.FromBytes(140, 108, 255);
    public static Color Gold = Color.FromBytes(255, 200, 69);
    public static Color Danger = Color.FromBytes(235, 72, 96);
    public static Color TextColor = Color.FromBytes(232, 238, 255);
    public static Color TextMuted = Color.FromBytes(142, 154, 192);
    public static Color TextOnAccent = Color.FromBytes(8, 14, 32);
    public static Color Shadow = Color.FromBytes(0, 0, 0, 140);

    public static float PanelRadius = 24f;
    public static float ButtonRadius = 18f;
    public static float FieldRadius = 14f;

    public static float TitleSize = 44f;
    public static float BodySize = 30f;
    public static float SmallSize = 24f;
}
