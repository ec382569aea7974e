/// <summary>A pair of whole numbers (grid columns and rows, a cell's column and row) stored as an object with x and y.</summary>
[Serializable]
public struct Int2 : IEquatable<Int2>
{
    public int x;
    public int y;

    public Int2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(Int2 other) => x == other.x && y == other.y;

    public override bool Equals(object? obj) => obj is Int2 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(Int2 a, Int2 b) => a.Equals(b);

    public static bool operator !=(Int2 a, Int2 b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"({x}, {y})");
}
