using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Platform.Rendering;

/// <summary>
/// A textured rectangle in its object's x-y plane, <see cref="Size"/> world units before the object's scale,
/// placed by <see cref="Pivot"/>. Sprites with the same texture and blend that draw one after another go to the
/// GPU as one batch.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    private Vector3 _bl, _tl, _tr, _br;

    /// <summary>None draws a plain rectangle of <see cref="Color"/>.</summary>
    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The point of the rectangle at the object's position, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>The part of the texture shown: x, y of its bottom-left corner, width, height in 0..1.</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override bool IsTransparent => BlendMode != BlendMode.Opaque;

    protected internal override int BatchKey => Texture?.Id ?? 0;

    protected internal override bool TryGetBounds(out Bounds3D bounds)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var size = Size;
        float x0 = -Pivot.X * size.X * scale.X, x1 = (1f - Pivot.X) * size.X * scale.X;
        float y0 = -Pivot.Y * size.Y * scale.Y, y1 = (1f - Pivot.Y) * size.Y * scale.Y;
        _bl = position + Vector3.Transform(new Vector3(x0, y0, 0f), rotation);
        _tl = position + Vector3.Transform(new Vector3(x0, y1, 0f), rotation);
        _tr = position + Vector3.Transform(new Vector3(x1, y1, 0f), rotation);
        _br = position + Vector3.Transform(new Vector3(x1, y0, 0f), rotation);
        var b = new Bounds3D(Vector3.Min(Vector3.Min(_bl, _tl), Vector3.Min(_tr, _br)),
                             Vector3.Max(Vector3.Max(_bl, _tl), Vector3.Max(_tr, _br)));
        bounds = b;
        return size.X != 0f && size.Y != 0f;
    }

    protected internal override void Render(RenderContext context)
    {
        var uv = UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Z, v0 = uv.Y, v1 = uv.Y + uv.W;
        if (FlipX)
            (u0, u1) = (u1, u0);
        if (FlipY)
            (v0, v1) = (v1, v0);
        context.AddQuad(Texture, BlendMode, _bl, _tl, _tr, _br, new Vector2(u0, v0), new Vector2(u1, v1), DrawVertex.Pack(Color));
    }

    /// <summary>The four world corners (bottom-left, top-left, top-right, bottom-right) as drawn now.</summary>
    public (Vector3 BottomLeft, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight) GetWorldCorners()
    {
        TryGetBounds(out _);
        return (_bl, _tl, _tr, _br);
    }
}
