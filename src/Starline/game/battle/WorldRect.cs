/// <summary>An axis-aligned rectangle in world units (x right, y up).</summary>
public readonly struct WorldRect
{
    public readonly float XMin;
    public readonly float YMin;
    public readonly float Width;
    public readonly float Height;

    public WorldRect(float xMin, float yMin, float width, float height)
    {
        XMin = xMin;
        YMin = yMin;
        Width = width;
        Height = height;
    }

    public float XMax => XMin + Width;

    public float YMax => YMin + Height;

    /// <summary>
    /// Converts edges to origin and size: edges -3, -6, 3 and 1 give width 6 and height 7. The
    /// edges are not sorted, so a maximum below its minimum gives a negative size.
    /// </summary>
    public static WorldRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public override string ToString() => $"({XMin}, {YMin}) .. ({XMax}, {YMax})";
}
