/// <summary>An area in world units (x, y of its lower-left corner, y up) stored as an object with x, y, width and height.</summary>
[Serializable]
public struct Rect2 : IEquatable<Rect2>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect2(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public bool Equals(Rect2 other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override bool Equals(object? obj) => obj is Rect2 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect2 a, Rect2 b) => a.Equals(b);

    public static bool operator !=(Rect2 a, Rect2 b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {width}, {height})");
}
