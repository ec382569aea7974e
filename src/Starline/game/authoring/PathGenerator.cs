using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

/// <summary>
/// Random zigzag paths on the grid over the camera view, as a path object under the path root
/// (<see cref="Generate"/>) or as a stored line (<see cref="GeneratePathLine"/>). An entry path may begin
/// at one of the entry points of the start difficulty level.
/// </summary>
public class PathGenerator : Behaviour
{
    public const string PATH_NAME_FORMAT = "StartPath_{0}_{1}_{2}_{3}";

    internal LineCategory _lineCategory = LineCategory.StartLine;
    internal CameraArea? _camArea;
    internal PathStartPoint[]? _startPoints;
    internal int _gridResolution = 5;
    internal int _wayPointCount = 5;
    internal int _difficultyStptLv = 1;
    internal int _difficultyLv = 5;
    internal PathGroup? _pathRoot;

    private bool HasStartPoints => _startPoints != null && _startPoints.Length > 0;

    private PathLineType LineType => _lineCategory == LineCategory.StartLine ? PathLineType.EnterPath : PathLineType.InnerPath;

    /// <summary>Adds a path object under the path root: it begins at an entry point (or its first waypoint) and runs through the drawn waypoints.</summary>
    public void Generate()
    {
        if (_pathRoot == null)
        {
            Log.Error(Name + ": no path root to put the generated path under.");
            return;
        }
        if (!PathGrid.TryCreate(Name, _camArea, _gridResolution, _wayPointCount, _difficultyLv, out var grid) || !CheckStartLevel())
            return;
        _pathRoot.Transform.Position = Vector3.Zero;
        var wayPoints = new List<Vector3>(_wayPointCount);
        grid.DrawWaypoints(_wayPointCount, _difficultyLv, round: false, wayPoints);
        var start = HasStartPoints ? PickStartPoint() : wayPoints[0];

        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, PATH_NAME_FORMAT,
            _gridResolution, _wayPointCount, _difficultyStptLv, _difficultyLv));
        var path = go.AddComponent<PathAnimator>();
        go.Transform.Position = new Vector3(start.X, start.Y, 0f);
        go.Transform.SetParent(_pathRoot.Transform, keepWorldPosition: true);
        PathLine.ConfigurePath(path, wayPoints);
        go.AddComponent<PathLine>()._lineType = LineType;
    }

    /// <summary>A stored line: the entry point (when there are entry points) and then the drawn waypoints, rounded to hundredths; none when the settings are refused.</summary>
    public LineData? GeneratePathLine()
    {
        if (!PathGrid.TryCreate(Name, _camArea, _gridResolution, _wayPointCount, _difficultyLv, out var grid) || !CheckStartLevel())
            return null;
        var wayPoints = new List<Vector3>(_wayPointCount + 1);
        if (HasStartPoints)
            wayPoints.Add(PickStartPoint());
        grid.DrawWaypoints(_wayPointCount, _difficultyLv, round: true, wayPoints);
        var line = new LineData { _lineType = LineType };
        foreach (var p in wayPoints)
            line._wayPoints.Add(p);
        return line;
    }

    /// <summary>The start level must name one of the entry-point sets, and that set must hold points.</summary>
    private bool CheckStartLevel()
    {
        if (!HasStartPoints)
            return true;
        if (_difficultyStptLv < 1 || _difficultyStptLv > _startPoints!.Length)
        {
            Log.Error(Name + ": the start difficulty level " + _difficultyStptLv + " is outside 1.." + _startPoints!.Length + ".");
            return false;
        }
        var set = _startPoints[_difficultyStptLv - 1];
        if (set == null || set._points.Length == 0 || Array.IndexOf(set._points, null) >= 0)
        {
            Log.Error(Name + ": the entry-point set of start level " + _difficultyStptLv + " is empty or has a missing point.");
            return false;
        }
        return true;
    }

    private Vector3 PickStartPoint()
    {
        var points = _startPoints![_difficultyStptLv - 1]._points;
        return points[GameRandom.Range(0, points.Length)]!.Position;
    }
}
