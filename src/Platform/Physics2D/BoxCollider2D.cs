/*
 * Places a sized rectangle in the world as a rotated box with an enclosing upright rectangle.
 * BuildShape does the work, and ComputeBounds runs it on a throwaway shape so both give the same
 * bounds. Setting Size goes through ShapeChanged, which refreshes a registered collider.
 */
using System.Numerics;

namespace Platform.Physics2D;

/// <summary>A rectangle turned with the object's rotation about z and sized by its x/y scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            // NaN fails the comparison just as a negative does, so both become 0.
            _size = new Vector2(value.X >= 0f ? value.X : 0f, value.Y >= 0f ? value.Y : 0f);
            ShapeChanged();
        }
    }

    internal override void BuildShape(in Pose2D pose, ref Shape2D shape)
    {
        var center = WorldCenter(pose);
        var half = new Vector2(_size.X * MathF.Abs(pose.Scale.X), _size.Y * MathF.Abs(pose.Scale.Y)) * 0.5f;
        var axis = pose.Rotation;
        // Projects both half sides onto world x: halves (1, 0.5) with axis (0, 1) give ex 0.5 and
        // ey 1.
        float ex = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y);
        float ey = half.X * MathF.Abs(axis.Y) + half.Y * MathF.Abs(axis.X);
        shape.Kind = ShapeKind.Box;
        shape.Center = center;
        shape.Axis = axis;
        shape.HalfSize = half;
        shape.Radius = 0f;
        shape.Points = null;
        shape.PointCount = 0;
        shape.Bounds = new Bounds2D(new Vector2(center.X - ex, center.Y - ey), new Vector2(center.X + ex, center.Y + ey));
    }

    internal override Bounds2D ComputeBounds(in Pose2D pose)
    {
        var shape = default(Shape2D);
        BuildShape(pose, ref shape);
        return shape.Bounds;
    }
}
