using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

/// <summary>Random zigzag paths inside the camera view: the path object sits at the first drawn waypoint and runs through the others.</summary>
public class InnerPathGenerator : Behaviour
{
    public const string PATH_NAME_FORMAT = "InnerPath_{0}_{1}_{2}";

    internal CameraArea? _camArea;
    internal PathStartPoint[]? _startPoints;
    internal int _gridResolution = 5;
    internal int _wayPointCount;
    internal int _difficultyLv = 5;
    internal PathGroup? _pathRoot;

    public void Generate()
    {
        if (_pathRoot == null)
        {
            Log.Error(Name + ": no path root to put the generated path under.");
            return;
        }
        // The first waypoint becomes the object's place, so a path needs one more to run to.
        if (_wayPointCount < 2)
        {
            Log.Error(Name + ": an inner path needs at least 2 waypoints; the waypoint count is " + _wayPointCount + ".");
            return;
        }
        if (!PathGrid.TryCreate(Name, _camArea, _gridResolution, _wayPointCount, _difficultyLv, out var grid))
            return;
        _pathRoot.Transform.Position = Vector3.Zero;
        var wayPoints = new List<Vector3>(_wayPointCount);
        grid.DrawWaypoints(_wayPointCount, _difficultyLv, round: false, wayPoints);

        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, PATH_NAME_FORMAT,
            _gridResolution, _wayPointCount, _difficultyLv));
        var path = go.AddComponent<PathAnimator>();
        go.Transform.Position = wayPoints[0];
        wayPoints.RemoveAt(0);
        go.Transform.SetParent(_pathRoot.Transform, keepWorldPosition: true);
        PathLine.ConfigurePath(path, wayPoints);
        go.AddComponent<PathLine>()._lineType = PathLineType.InnerPath;
    }
}
