using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// What the interface needs from a drawing backend. Every position and size is in picture pixels
/// (origin bottom-left, y up); rotations are degrees counter-clockwise about the shape's centre
/// (about the line's top-left corner for text).
/// </summary>
public interface IUiPainter
{
    /// <summary>A filled rectangle; a corner radius of half the shorter side makes a pill or a circle.</summary>
    void FillRect(Vector2 center, Vector2 size, float rotation, Color color, float cornerRadius);

    /// <summary>A rectangle's outline of the given thickness, drawn inside its edge.</summary>
    void StrokeRect(Vector2 center, Vector2 size, float rotation, Color color, float thickness, float cornerRadius);

    /// <summary>A texture stretched over the rectangle; <paramref name="uv"/> is the part of the texture (0..1, v up).</summary>
    void DrawTexture(object texture, Vector2 center, Vector2 size, float rotation, Color tint, Rect2D uv);

    /// <summary>One line of text whose box has its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotation, bool bold);

    /// <summary>Limits drawing to a rectangle (intersected with the one already pushed).</summary>
    void PushClip(Rect2D rect);

    void PopClip();
}
