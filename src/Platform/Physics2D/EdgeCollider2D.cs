using System.Numerics;

namespace Platform.Physics2D;

/// <summary>
/// A polyline in the object's local space (plus the offset), thickened by <see cref="EdgeRadius"/>.
/// One point makes a dot of that radius; no points make no shape. Points may be reset every frame
/// with <see cref="SetPoints(ReadOnlySpan{Vector2})"/> without allocating while the count stays the same.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private int _count = 2;
    private Vector2[] _world = new Vector2[2];
    private float _edgeRadius;

    /// <summary>Half the thickness of the line, in local units (scaled like a circle's radius).</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set
        {
            _edgeRadius = value >= 0f ? value : 0f;
            ShapeChanged();
        }
    }

    public int PointCount => _count;

    /// <summary>A copy of the points; setting copies the given array in.</summary>
    public Vector2[] Points
    {
        get => _points.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetPoints(value.AsSpan());
        }
    }

    public Vector2 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPoints(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        SetPoints(points.AsSpan());
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (points.Length > _points.Length)
            _points = new Vector2[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
        ShapeChanged();
    }

    internal override void BuildShape(in Pose2D pose, ref Shape2D shape)
    {
        if (_world.Length < _count)
            _world = new Vector2[_points.Length];
        shape.Kind = _count > 0 ? ShapeKind.Edge : ShapeKind.None;
        shape.Center = pose.Position;
        shape.Axis = pose.Rotation;
        shape.HalfSize = default;
        shape.Radius = _edgeRadius * pose.MaxScale;
        shape.Points = _world;
        shape.PointCount = _count;
        var offset = Offset;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        bool finite = true;
        for (int i = 0; i < _count; i++)
        {
            var w = pose.Apply(_points[i] + offset);
            _world[i] = w;
            finite &= float.IsFinite(w.X) && float.IsFinite(w.Y);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        if (!finite)
            shape.Kind = ShapeKind.None;
        var r = new Vector2(shape.Radius);
        shape.Bounds = _count > 0 ? new Bounds2D(min - r, max + r) : default;
    }

    internal override Bounds2D ComputeBounds(in Pose2D pose)
    {
        if (_count == 0)
            return new Bounds2D(pose.Position, pose.Position);
        var offset = Offset;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < _count; i++)
        {
            var w = pose.Apply(_points[i] + offset);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        var r = new Vector2(_edgeRadius * pose.MaxScale);
        return new Bounds2D(min - r, max + r);
    }
}
