/*
 * Shared palette, corner radii and font sizes, kept as static readonly fields that are filled when
 * the type initialises and cannot be reassigned afterwards. A widget picks a colour by its role,
 * so changing one value here restyles whatever reads it.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>The default look of the widgets that <see cref="UiBuilder"/> makes: a dark space theme, fixed once.</summary>
public static class UiTheme
{
    public static readonly Color Backdrop = Color.FromBytes(4, 7, 18, 190);
    public static readonly Color Panel = Color.FromBytes(18, 25, 50, 240);
    public static readonly Color PanelRaised = Color.FromBytes(30, 40, 76);
    public static readonly Color PanelOutline = Color.FromBytes(58, 78, 140, 200);
    public static readonly Color Field = Color.FromBytes(10, 15, 34);
    public static readonly Color FieldOutline = Color.FromBytes(52, 68, 120);
    public static readonly Color Accent = Color.FromBytes(60, 200, 255);
    public static readonly Color AccentStrong = Color.FromBytes(47, 107, 255);
    public static readonly Color Violet = Color.FromBytes(140, 108, 255);
    public static readonly Color Gold = Color.FromBytes(255, 200, 69);
    /// <summary>
    /// AuthoringDesk also colours its status line from this palette: Danger marks an error, Gold a
    /// warning, and for an ordinary message the text takes TextColor while the dot takes Accent.
    /// </summary>
    public static readonly Color Danger = Color.FromBytes(235, 72, 96);
    public static readonly Color TextColor = Color.FromBytes(232, 238, 255);
    public static readonly Color TextMuted = Color.FromBytes(142, 154, 192);
    public static readonly Color TextOnAccent = Color.FromBytes(8, 14, 32);
    public static readonly Color Shadow = Color.FromBytes(0, 0, 0, 140);

    public static readonly float PanelRadius = 24f;
    public static readonly float ButtonRadius = 18f;
    public static readonly float FieldRadius = 14f;

    public static readonly float TitleSize = 44f;
    public static readonly float BodySize = 30f;
    public static readonly float SmallSize = 24f;
}
