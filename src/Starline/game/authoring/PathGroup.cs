using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

/// <summary>
/// The lines of one wave and kind. A fighter sent out on the group flies one of its lines: the path is
/// copied onto the fighter and played after the fighter's delay.
/// </summary>
public class PathGroup : Behaviour
{
    /// <summary>Path speed of a fighter that has none of its own, world units per second.</summary>
    public const float DEFAULT_PATH_SPEED = 5f;

    internal float _sortieInterval = 0.1f;
    internal List<PathLine> _patheLines = new();
    internal Dictionary<int, PathLine> _patheLinesDic = new();

    /// <summary>The lines placed in the group before it was created are reachable by their position; later ones only at random.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < _patheLines.Count; i++)
            _patheLinesDic[i] = _patheLines[i];
    }

    public void AddLine(PathLine line)
    {
        line.Transform.SetParent(Transform, keepWorldPosition: true);
        _patheLines.Add(line);
    }

    /// <summary>The lines become those of the direct children, in child order.</summary>
    public void UpdateLines()
    {
        _patheLines.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var line = Transform.GetChild(i).GameObject.GetComponent<PathLine>();
            if (line != null)
                _patheLines.Add(line);
        }
    }

    /// <summary>
    /// Picks the fighter's line (a random one for id −1, else the one entered under the id) and starts it on
    /// it after <paramref name="delay"/> seconds. Answers the line, or none when there is none to pick.
    /// </summary>
    public PathLine? SortieFighter(Enemy fighter, float delay, int lineId)
    {
        PathLine? line;
        if (lineId == -1)
        {
            if (_patheLines.Count == 0)
                return null;
            line = _patheLines[GameRandom.Range(0, _patheLines.Count)];
        }
        else if (!_patheLinesDic.TryGetValue(lineId, out line))
        {
            Log.Error("The path line id is invalied. id = " + lineId);
            return null;
        }
        Fly(fighter, line, delay);
        return line;
    }

    public void SortieFormation(List<Enemy> fighters, float eachDelay, int lineId)
    {
        for (int i = 0; i < fighters.Count; i++)
            SortieFighter(fighters[i], i * eachDelay, lineId);
    }

    public void SortieFormation(Formation formation, float eachDelay, int lineId) =>
        SortieFormation(formation._fighters, eachDelay, lineId);

    /// <summary>
    /// The fighter waits <paramref name="delay"/> seconds where it is, then flies the line's course from its
    /// start: the line's own place when its path leaves from there (a generated entry path begins at its entry
    /// point), else its first waypoint.
    /// </summary>
    private static void Fly(Enemy fighter, PathLine line, float delay)
    {
        var earlier = fighter.GetComponent<PathAnimator>();
        earlier?.Kill();
        line.AttachPath(fighter.GameObject);
        var path = fighter.GetComponent<PathAnimator>();
        if (path == null || path.Waypoints.Count == 0)
            return;
        var origin = line.Transform.Position;
        if (line._tweenPath!.StartFromCurrentPosition && origin != path.Waypoints[0])
            path.Waypoints.Insert(0, origin);
        path.Speed = PathSpeedOf(fighter);
        path.Delay = Math.Max(0f, delay);
        path.StartFromCurrentPosition = false;
        path.AutoKill = true;
        path.Completed -= fighter.OnEndMove;
        path.Completed += fighter.OnEndMove;
        path.Play();
        path.Tween?.OnStart(fighter.OnBeginMove);
    }

    private static float PathSpeedOf(Enemy fighter)
    {
        var element = fighter.GetComponent<PathElement>();
        if (element != null && element._mvSpeed > 0f)
            return element._mvSpeed;
        return fighter._mvSpeed > 0f ? fighter._mvSpeed : DEFAULT_PATH_SPEED;
    }
}
