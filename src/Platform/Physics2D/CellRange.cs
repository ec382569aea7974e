/*
 * Holds a block of grid cells whose four limits all belong to it, comparable by value so that two
 * blocks can be checked for equality.
 */
namespace Platform.Physics2D;

/// <summary>An inclusive block of grid cells.</summary>
internal readonly struct CellRange : IEquatable<CellRange>
{
    public readonly int MinX;
    public readonly int MinY;
    public readonly int MaxX;
    public readonly int MaxY;

    public CellRange(int minX, int minY, int maxX, int maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public bool Contains(int x, int y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;

    /// <summary>
    /// Inclusive ends need the +1, so 2..4 by 0..0 is 3 cells. Widening to long first keeps the
    /// subtraction from overflowing int.
    /// </summary>
    public long CellCount => ((long)MaxX - MinX + 1) * ((long)MaxY - MinY + 1);

    public bool Equals(CellRange other) =>
        MinX == other.MinX && MinY == other.MinY && MaxX == other.MaxX && MaxY == other.MaxY;

    public override bool Equals(object? obj) => obj is CellRange other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(MinX, MinY, MaxX, MaxY);
}
