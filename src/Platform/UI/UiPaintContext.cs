using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Handed to a graphic while it draws: the painter, the graphic's local-to-picture matrix and the
/// alpha of its groups. Shapes are given in the graphic's own space (canvas units, origin at its pivot).
/// </summary>
public sealed class UiPaintContext
{
    internal IUiPainter Painter = null!;
    internal Matrix3x2 Matrix;
    internal float GroupAlpha = 1f;

    /// <summary>Picture pixels per canvas unit along x and y, and the rotation of the graphic, degrees.</summary>
    public Vector2 Scale => new(new Vector2(Matrix.M11, Matrix.M12).Length(), new Vector2(Matrix.M21, Matrix.M22).Length());

    public float Rotation => MathF.Atan2(Matrix.M12, Matrix.M11) * Mathx.Rad2Deg;

    public float Alpha => GroupAlpha;

    public void FillRect(Rect2D local, Color color, float cornerRadius = 0f)
    {
        if (color.A * GroupAlpha <= 0.001f || local.Width <= 0f || local.Height <= 0f)
            return;
        var scale = Scale;
        Painter.FillRect(Vector2.Transform(local.Center, Matrix), local.Size * scale, Rotation, Fade(color),
            cornerRadius * MathF.Min(scale.X, scale.Y));
    }

    public void StrokeRect(Rect2D local, Color color, float thickness, float cornerRadius = 0f)
    {
        if (color.A * GroupAlpha <= 0.001f || thickness <= 0f || local.Width <= 0f || local.Height <= 0f)
            return;
        var scale = Scale;
        float s = MathF.Min(scale.X, scale.Y);
        Painter.StrokeRect(Vector2.Transform(local.Center, Matrix), local.Size * scale, Rotation, Fade(color),
            thickness * s, cornerRadius * s);
    }

    public void DrawTexture(object texture, Rect2D local, Color tint, Rect2D uv)
    {
        if (tint.A * GroupAlpha <= 0.001f || local.Width <= 0f || local.Height <= 0f)
            return;
        Painter.DrawTexture(texture, Vector2.Transform(local.Center, Matrix), local.Size * Scale, Rotation, Fade(tint), uv);
    }

    /// <summary>One line of text with its box's top-left corner at <paramref name="localTopLeft"/>.</summary>
    public void DrawText(string text, Vector2 localTopLeft, float fontSize, Color color, bool bold)
    {
        if (color.A * GroupAlpha <= 0.001f || text.Length == 0)
            return;
        Painter.DrawText(text, Vector2.Transform(localTopLeft, Matrix), fontSize * Scale.Y, Fade(color), Rotation, bold);
    }

    private Color Fade(Color c) => new(c.R, c.G, c.B, c.A * GroupAlpha);
}
