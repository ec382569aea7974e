/// <summary>The stored form of one flight path: its kind and its waypoints in world units, the first one where it begins.</summary>
[Serializable]
public class LineData
{
    public PathLineType _lineType;
    public List<Point3> _wayPoints = new();
}
