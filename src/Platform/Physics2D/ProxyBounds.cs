namespace Platform.Physics2D;

/// <summary>
/// The part of a proxy the pair loop reads for every candidate, and a move writes: bounds and the block of cells
/// they cover. Kept in its own small array so that the loop stays in cache; the rest of the proxy is read only for
/// pairs whose bounds meet.
/// </summary>
internal struct ProxyBounds
{
    public Bounds2D Bounds;
    public CellRange Cells;
}
