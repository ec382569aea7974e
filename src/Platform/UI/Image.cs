using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A rectangle of colour or a texture tinted by the colour, with optional rounded corners, an outline
/// and a partial fill (bars).
/// </summary>
public sealed class Image : Graphic
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private float _fillAmount = 1f;

    /// <summary>The texture to draw, tinted by the colour; none draws plain colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units; half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shown part, 0..1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    /// <summary>Fill from the right (or top) edge instead.</summary>
    public bool FillReversed { get; set; }

    protected internal override void Paint(UiPaintContext context)
    {
        var rect = Rect.LocalRectCached;
        var uv = new Rect2D(0f, 0f, 1f, 1f);
        if (_fillAmount < 1f)
        {
            if (_fillAmount <= 0f)
                return;
            if (FillMethod == ImageFillMethod.Horizontal)
            {
                float w = rect.Width * _fillAmount;
                rect = FillReversed ? new Rect2D(rect.XMax - w, rect.Y, w, rect.Height) : new Rect2D(rect.X, rect.Y, w, rect.Height);
                uv = FillReversed ? new Rect2D(1f - _fillAmount, 0f, _fillAmount, 1f) : new Rect2D(0f, 0f, _fillAmount, 1f);
            }
            else
            {
                float h = rect.Height * _fillAmount;
                rect = FillReversed ? new Rect2D(rect.X, rect.YMax - h, rect.Width, h) : new Rect2D(rect.X, rect.Y, rect.Width, h);
                uv = FillReversed ? new Rect2D(0f, 1f - _fillAmount, 1f, _fillAmount) : new Rect2D(0f, 0f, 1f, _fillAmount);
            }
        }

        float radius = MathF.Min(CornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var color = DrawColor;
        if (Texture != null)
            context.DrawTexture(Texture, rect, color, uv);
        else
            context.FillRect(rect, color, radius);
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            context.StrokeRect(rect, OutlineColor * Tint, OutlineWidth, radius);
    }
}
