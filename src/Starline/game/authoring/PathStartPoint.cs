using Platform.Core;

/// <summary>One set of places where an entry path may begin; the generators keep one set per start difficulty level.</summary>
[Serializable]
public class PathStartPoint
{
    public Transform?[] _points = Array.Empty<Transform?>();
}
