using Platform.Core;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Something the interface draws and the pointer can hit: an image or a text. Graphics draw in
/// hierarchy order (children over parents, later siblings over earlier ones).
/// </summary>
public abstract class Graphic : UiBehaviour, IColorTarget
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>When false the pointer passes through (labels on buttons, decorations).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable lays over the colour for its state (normal, pressed, disabled...).</summary>
    internal Color Tint = Color.White;

    /// <summary>The colour as drawn: own colour times the state tint.</summary>
    public Color DrawColor => _color * Tint;

    /// <summary>Draws the graphic through the context.</summary>
    protected internal abstract void Paint(UiPaintContext context);

    /// <summary>True when a point in this graphic's own space hits it (its rect by default).</summary>
    protected internal virtual bool HitTest(System.Numerics.Vector2 local) => Rect.LocalRectCached.Contains(local);
}
