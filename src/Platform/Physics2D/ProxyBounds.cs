namespace Platform.Physics2D;

/// <summary>
/// The part of a proxy the pair loop reads for every candidate: bounds and the first cell of its range.
/// Kept in its own small array so that the loop stays in cache; the rest of the proxy is read only for
/// pairs whose bounds meet.
/// </summary>
internal struct ProxyBounds
{
    public Bounds2D Bounds;
    public int MinCellX;
    public int MinCellY;
}
