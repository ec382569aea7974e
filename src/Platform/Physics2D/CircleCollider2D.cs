/*
 * Places a circle in the world from a local radius, the inherited offset and the pose's scale.
 * ComputeBounds reuses BuildShape, so the bounds match the shape.
 */
using System.Numerics;

namespace Platform.Physics2D;

/// <summary>A circle; the radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Negative and NaN input both fail the test and store 0.
            _radius = value >= 0f ? value : 0f;
            ShapeChanged();
        }
    }

    internal override void BuildShape(in Pose2D pose, ref Shape2D shape)
    {
        var center = WorldCenter(pose);
        float r = _radius * pose.MaxScale;
        shape.Kind = ShapeKind.Circle;
        shape.Center = center;
        shape.Radius = r;
        // A circle has no direction; a fixed axis and cleared box and point fields leave no values
        // from a reused struct.
        shape.Axis = Vector2.UnitX;
        shape.HalfSize = default;
        shape.Points = null;
        shape.PointCount = 0;
        shape.Bounds = new Bounds2D(center - new Vector2(r), center + new Vector2(r));
    }

    internal override Bounds2D ComputeBounds(in Pose2D pose)
    {
        var shape = default(Shape2D);
        BuildShape(pose, ref shape);
        return shape.Bounds;
    }
}
