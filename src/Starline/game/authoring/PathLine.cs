using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

/// <summary>One flight path in the scene, carried by the path animation on the same object.</summary>
public class PathLine : Behaviour
{
    public const string NAME_PREFIX = "line_";

    internal int _lineId;
    internal PathLineType _lineType;
    internal PathAnimator? _tweenPath;

    protected override void Awake() => _tweenPath = GetComponent<PathAnimator>();

    /// <summary>A new line object at the first waypoint whose path runs through every waypoint, the first included; none without waypoints.</summary>
    public static PathLine? CreatePathLine(PathLineType lineTyp, IReadOnlyList<Point3> wayPoints)
    {
        if (wayPoints == null || wayPoints.Count == 0)
        {
            Log.Error("A path line needs at least one waypoint. type = " + lineTyp);
            return null;
        }
        var go = new GameObject(NAME_PREFIX + lineTyp);
        var path = go.AddComponent<PathAnimator>();
        go.Transform.Position = wayPoints[0];
        var points = new List<Vector3>(wayPoints.Count);
        foreach (var p in wayPoints)
            points.Add(p);
        ConfigurePath(path, points);
        var line = go.AddComponent<PathLine>();
        line._lineType = lineTyp;
        return line;
    }

    /// <summary>
    /// The set-up every authored path shares: speed-based, Catmull-Rom, linear, flat top-down, no rotation
    /// lock or orientation, and it waits to be played and stays after it ends.
    /// </summary>
    internal static void ConfigurePath(PathAnimator path, List<Vector3> wayPoints)
    {
        path.SpeedBased = true;
        path.Waypoints.Clear();
        path.Waypoints.AddRange(wayPoints);
        path.PathType = PathType.CatmullRom;
        path.Ease = Ease.Linear;
        path.PathMode = PathMode.TopDown2D;
        path.LockRotation = AxisConstraint.None;
        path.Orientation = PathOrientation.None;
        path.AutoPlay = false;
        path.AutoKill = false;
    }

    /// <summary>Gives <paramref name="target"/> this line's path: its waypoints (copied) and its ease, type, mode, rotation lock and orientation.</summary>
    public void AttachPath(GameObject target)
    {
        if (_tweenPath == null)
        {
            Log.Error("The path line " + Name + " has no path animation to copy.");
            return;
        }
        var path = target.GetComponent<PathAnimator>();
        if (path == null)
        {
            path = target.AddComponent<PathAnimator>();
            // A copied path runs when its new owner says so, not on its own.
            path.AutoPlay = false;
        }
        path.SpeedBased = true;
        path.Waypoints.Clear();
        path.Waypoints.AddRange(_tweenPath.Waypoints);
        path.Ease = _tweenPath.Ease;
        path.PathType = _tweenPath.PathType;
        path.PathMode = _tweenPath.PathMode;
        path.LockRotation = _tweenPath.LockRotation;
        path.Orientation = _tweenPath.Orientation;
    }
}
