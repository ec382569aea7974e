using System.Numerics;
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// Text drawn in the world, in its object's x-y plane (floating damage numbers). One line is
/// <see cref="FontSize"/> × <see cref="CharacterSize"/> / 10 world units high before the object's scale;
/// <see cref="Anchor"/> (the interface's <see cref="TextAnchor"/>, one type for both) says which point of the
/// text block sits at the object's position.
/// </summary>
public sealed class TextMesh : Renderer, IColorTarget
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; } = 13;

    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>None uses <see cref="FontLibrary.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Extra space between characters, in world units.</summary>
    public float Spacing { get; set; }

    /// <summary>World height of one line before the object's scale.</summary>
    public float LineHeight => FontSize * CharacterSize * 0.1f;

    private Font DrawFont => Font ?? FontLibrary.Default;

    /// <summary>Width and height of the text block in world units before the object's scale.</summary>
    public Vector2 MeasureSize()
    {
        var font = DrawFont;
        float px = font.BaseSize;
        float k = LineHeight / px;
        var size = font.MeasureText(_text, px, k > 0f ? Spacing / k : 0f);
        return size * k;
    }

    protected internal override bool IsTransparent => true;

    protected internal override int BatchKey => 1;

    protected internal override bool TryGetBounds(out Bounds3D bounds)
    {
        if (_text.Length == 0 || LineHeight <= 0f)
        {
            bounds = Bounds3D.Empty;
            return false;
        }
        var size = MeasureSize();
        var (ax, ay) = AnchorFactors(Anchor);
        var min = new Vector3(-ax * size.X, -ay * size.Y, 0f);
        var local = new Bounds3D(min, min + new Vector3(size.X, size.Y, 0f));
        bounds = local.Transformed(Transform.LocalToWorldMatrix);
        return true;
    }

    protected internal override void Render(RenderContext context)
    {
        var font = DrawFont;
        float px = font.BaseSize;
        float k = LineHeight / px;
        if (k <= 0f)
            return;
        float spacingPx = Spacing / k;
        var text = _text.AsSpan();
        var block = font.MeasureText(text, px, spacingPx);
        var (ax, ay) = AnchorFactors(Anchor);
        float alignK = Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => 1f, _ => 0.5f };
        float left = -ax * block.X;
        float top = (1f - ay) * block.Y;
        float advance = px * font.LineSpacing;
        var world = Transform.LocalToWorldMatrix;
        var scale = Matrix4x4.CreateScale(k, -k, 1f);
        int start = 0, line = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            var slice = text.Slice(start, i - start);
            if (!slice.IsEmpty)
            {
                float lineWidth = font.MeasureLine(slice, px, spacingPx);
                float x = left + alignK * (block.X - lineWidth);
                float y = top - line * advance;
                var model = scale * Matrix4x4.CreateTranslation(x * k, y * k, 0f) * world;
                context.DrawText(font, slice, model, Color, spacingPx);
            }
            start = i + 1;
            line++;
        }
    }

    /// <summary>How far left and down of the block the anchor sits, as shares of width and height.</summary>
    internal static (float X, float Y) AnchorFactors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 1f),
        TextAnchor.UpperCenter => (0.5f, 1f),
        TextAnchor.UpperRight => (1f, 1f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 0f),
        TextAnchor.LowerCenter => (0.5f, 0f),
        _ => (1f, 0f),
    };
}
