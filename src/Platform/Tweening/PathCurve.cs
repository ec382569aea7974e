using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// A path through control points, straight or Catmull-Rom, measured by arc length so a point can be found
/// by distance (constant speed along the curve). Built once; lookups allocate nothing.
/// </summary>
public sealed class PathCurve
{
    private const int CurveSamplesPerSegment = 24;

    private readonly Vector3[] _points;
    private readonly float[] _cumulative;
    private readonly int _samplesPerSegment;

    public PathCurve(IReadOnlyList<Vector3> points, PathType type, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        _points = new Vector3[points.Count];
        for (int i = 0; i < _points.Length; i++)
            _points[i] = points[i];
        Type = type;
        Closed = closed && _points.Length > 1;
        SegmentCount = _points.Length < 2 ? 0 : Closed ? _points.Length : _points.Length - 1;
        _samplesPerSegment = type == PathType.Linear ? 1 : CurveSamplesPerSegment;

        _cumulative = new float[SegmentCount * _samplesPerSegment + 1];
        var previous = _points[0];
        for (int i = 1; i < _cumulative.Length; i++)
        {
            var p = Evaluate((float)i / _samplesPerSegment);
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = _cumulative[^1];
    }

    public PathType Type { get; }

    public bool Closed { get; }

    public int PointCount => _points.Length;

    public int SegmentCount { get; }

    public float Length { get; }

    public Vector3 GetPoint(int index) => _points[index];

    /// <summary>Distance along the path to a control point (for a closed path, index PointCount is the way back to the first).</summary>
    public float DistanceToPoint(int index)
    {
        if (index <= 0)
            return 0f;
        if (index >= SegmentCount)
            return Length;
        return _cumulative[index * _samplesPerSegment];
    }

    /// <summary>A point by curve parameter: the whole part picks the segment, the fraction runs along it.</summary>
    public Vector3 Evaluate(float parameter)
    {
        if (SegmentCount == 0 || parameter <= 0f)
            return _points[0];
        if (parameter >= SegmentCount)
            return Closed ? _points[0] : _points[^1];
        int segment = (int)parameter;
        float u = parameter - segment;
        var p1 = Control(segment);
        if (u <= 0f)
            return p1;
        var p2 = Control(segment + 1);
        if (Type == PathType.Linear)
            return Vector3.Lerp(p1, p2, u);
        var p0 = Control(segment - 1);
        var p3 = Control(segment + 2);
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    public Vector3 PointAtDistance(float distance) => Evaluate(ParameterAtDistance(distance));

    /// <summary>A point by fraction of the length (0..1).</summary>
    public Vector3 PointAt(float fraction) => PointAtDistance(fraction * Length);

    public float ParameterAtDistance(float distance)
    {
        if (SegmentCount == 0 || distance <= 0f)
            return 0f;
        if (distance >= Length)
            return SegmentCount;
        // Last sample at or before the distance.
        int lo = 0;
        int hi = _cumulative.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_cumulative[mid] <= distance)
                lo = mid;
            else
                hi = mid - 1;
        }
        if (lo >= _cumulative.Length - 1)
            return SegmentCount;
        float span = _cumulative[lo + 1] - _cumulative[lo];
        float frac = span > 0f ? (distance - _cumulative[lo]) / span : 0f;
        return (lo + frac) / _samplesPerSegment;
    }

    private Vector3 Control(int index)
    {
        int n = _points.Length;
        if (Closed)
            return _points[((index % n) + n) % n];
        if (index < 0)
            return 2f * _points[0] - _points[1];
        if (index >= n)
            return 2f * _points[n - 1] - _points[n - 2];
        return _points[index];
    }
}
