using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// Moves a transform along waypoints at constant speed over the path's length (the ease shapes the progress).
/// By default the path starts where the transform is when the tween starts. Options are fixed once it starts.
/// </summary>
public sealed class PathTween : Tween
{
    private const float MinLookAheadDistance = 1e-3f;

    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private readonly float _durationOrSpeed;
    private Action<int>? _onWaypoint;
    private int _waypointOffset;
    private Vector3 _startEuler;

    internal PathTween(Transform transform, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, bool speedBased,
        PathType type, PathMode mode)
        : base(speedBased ? 0f : durationOrSpeed, DefaultEase)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
            throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        if (speedBased && !(durationOrSpeed > 0f))
            throw new ArgumentOutOfRangeException(nameof(durationOrSpeed), "A speed must be above zero.");
        _waypoints = new Vector3[waypoints.Count];
        for (int i = 0; i < _waypoints.Length; i++)
            _waypoints[i] = waypoints[i];
        _durationOrSpeed = durationOrSpeed;
        SpeedBased = speedBased;
        PathType = type;
        Mode = mode;
        Target = transform.GameObject;
        Rebuild();
    }

    public PathType PathType { get; }

    public PathMode Mode { get; }

    /// <summary>The duration is the path length over the speed (worked out again when the tween starts).</summary>
    public bool SpeedBased { get; }

    /// <summary>Units per second when speed-based, otherwise 0.</summary>
    public float Speed => SpeedBased ? _durationOrSpeed : 0f;

    public bool Closed { get; private set; }

    public bool UseLocalSpace { get; private set; }

    public bool StartsFromCurrentPosition { get; private set; } = true;

    public PathOrientation Orientation { get; private set; }

    /// <summary>Fraction of the path length ahead of the object that it faces.</summary>
    public float LookAhead { get; private set; } = 0.01f;

    public AxisConstraint LockRotation { get; private set; }

    /// <summary>The path as laid out (rebuilt when the tween starts, from the position then).</summary>
    public PathCurve Curve { get; private set; } = null!;

    /// <summary>Closes the loop back to the first point; moves in local space; starts at the first waypoint instead of the current position.</summary>
    public PathTween SetOptions(bool closed = false, bool localSpace = false, bool startFromCurrentPosition = true)
    {
        ThrowIfStarted();
        Closed = closed;
        UseLocalSpace = localSpace;
        StartsFromCurrentPosition = startFromCurrentPosition;
        Rebuild();
        return this;
    }

    /// <summary>Faces along the path (look-ahead as a fraction of its length), keeping the locked Euler axes as they started.</summary>
    public PathTween SetOrientation(PathOrientation orientation, float lookAhead = 0.01f, AxisConstraint lockRotation = AxisConstraint.None)
    {
        ThrowIfStarted();
        Orientation = orientation;
        LookAhead = Math.Clamp(lookAhead, 0f, 1f);
        LockRotation = lockRotation;
        return this;
    }

    /// <summary>Called with the waypoint's index in the list given when a waypoint is passed (in either direction).</summary>
    public PathTween OnWaypoint(Action<int>? callback)
    {
        _onWaypoint = callback;
        return this;
    }

    private protected override void Startup()
    {
        Rebuild();
        _startEuler = UseLocalSpace ? _transform.LocalEulerAngles : _transform.EulerAngles;
    }

    private void Rebuild()
    {
        var start = UseLocalSpace ? _transform.LocalPosition : _transform.Position;
        int offset = StartsFromCurrentPosition ? 1 : 0;
        var points = new Vector3[_waypoints.Length + offset];
        if (offset == 1)
            points[0] = start;
        for (int i = 0; i < _waypoints.Length; i++)
        {
            var p = _waypoints[i];
            if (Mode == PathMode.TopDown2D)
                p.Z = start.Z;
            points[i + offset] = p;
        }
        _waypointOffset = offset;
        Curve = new PathCurve(points, PathType, Closed);
        if (SpeedBased)
            Duration = Curve.Length / _durationOrSpeed;
    }

    private protected override void ApplyProgress(float previous, float progress, bool jump)
    {
        var curve = Curve;
        float length = curve.Length;
        float distance = Easing.Evaluate(Ease, progress) * length;
        var position = curve.PointAtDistance(distance);
        if (UseLocalSpace)
            _transform.LocalPosition = position;
        else
            _transform.Position = position;

        if (Orientation == PathOrientation.ToPath)
            Orient(curve, distance, position);

        if (!jump && _onWaypoint != null)
        {
            float before = previous < 0f ? -1f : Easing.Evaluate(Ease, previous) * length;
            FireWaypoints(curve, before, distance);
        }
    }

    private void Orient(PathCurve curve, float distance, Vector3 position)
    {
        float length = curve.Length;
        float ahead = MathF.Max(LookAhead * length, MinLookAheadDistance);
        Vector3 direction;
        if (distance + ahead <= length || curve.Closed)
        {
            float d = distance + ahead;
            if (curve.Closed && d > length)
                d -= length;
            direction = curve.PointAtDistance(d) - position;
        }
        else
        {
            direction = position - curve.PointAtDistance(MathF.Max(0f, distance - ahead));
        }
        if (Mode == PathMode.TopDown2D)
            direction.Z = 0f;
        if (direction.LengthSquared() < 1e-12f)
            return;

        Vector3 euler;
        if (Mode == PathMode.TopDown2D)
        {
            // Up (+y) along the direction of travel: a turn of θ about z takes up to (-sin θ, cos θ).
            float angle = MathF.Atan2(-direction.X, direction.Y) * Mathx.Rad2Deg;
            euler = new Vector3(_startEuler.X, _startEuler.Y, angle);
        }
        else
        {
            euler = Transform.ToEuler(Transform.LookRotation(direction, Vector3.UnitY));
        }
        if ((LockRotation & AxisConstraint.X) != 0)
            euler.X = _startEuler.X;
        if ((LockRotation & AxisConstraint.Y) != 0)
            euler.Y = _startEuler.Y;
        if ((LockRotation & AxisConstraint.Z) != 0)
            euler.Z = _startEuler.Z;
        var rotation = Transform.FromEuler(euler);
        if (UseLocalSpace)
            _transform.LocalRotation = rotation;
        else
            _transform.Rotation = rotation;
    }

    private void FireWaypoints(PathCurve curve, float before, float now)
    {
        if (now >= before)
        {
            for (int i = 0; i < _waypoints.Length && IsActive; i++)
            {
                float at = curve.DistanceToPoint(i + _waypointOffset);
                if (at > before && at <= now)
                    _onWaypoint!(i);
            }
        }
        else
        {
            for (int i = _waypoints.Length - 1; i >= 0 && IsActive; i--)
            {
                float at = curve.DistanceToPoint(i + _waypointOffset);
                if (at < before && at >= now)
                    _onWaypoint!(i);
            }
        }
    }
}
