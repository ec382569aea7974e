using System.Numerics;

namespace Platform.Physics2D;

/// <summary>
/// A collider's shape in world space for one step. Circle: centre and radius. Box: centre, unit x axis,
/// half size. Edge: a polyline of <see cref="PointCount"/> world points, thickened by <see cref="Radius"/>.
/// </summary>
internal struct Shape2D
{
    public ShapeKind Kind;
    public Vector2 Center;
    public Vector2 Axis;
    public Vector2 HalfSize;
    public float Radius;
    public Vector2[]? Points;
    public int PointCount;
    public Bounds2D Bounds;

    public readonly bool IsValid => Kind != ShapeKind.None && Bounds.IsFinite;
}
