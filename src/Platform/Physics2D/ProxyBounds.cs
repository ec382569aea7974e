using System.Numerics;

namespace Platform.Physics2D;

/// <summary>
/// The part of a proxy the pair loop reads for every candidate, and a move writes: bounds and the first cell of their
/// block, and for a circle placed by a hand-over its centre and radius (its shape, which the proxy then lacks). Kept in its
/// own small array so that the loop stays in cache; the rest of the proxy is read only for pairs whose bounds meet.
/// </summary>
internal struct ProxyBounds
{
    public Bounds2D Bounds;
    public int MinCellX;
    public int MinCellY;
    public Vector2 Center;
    public float Radius;

    /// <summary>A hand-over placed the circle: Center, Radius and Bounds are its shape, not the proxy's.</summary>
    public bool Handed;

    /// <summary>The proxy's layer plus one while it is in the grid's cells (not kept aside as oversized), else 0.</summary>
    public byte GridLayer;
}
