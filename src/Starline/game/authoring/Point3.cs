/*
 * Carries waypoints between stored stage lines and scene vectors; the implicit conversions copy
 * all three components unrounded, so path code adds points from one list type to the other without
 * casts.
 */
using System.Numerics;

/// <summary>A 3-D point as stage files store it: an object with x, y and z.</summary>
[Serializable]
public struct Point3 : IEquatable<Point3>
{
    public float x;
    public float y;
    public float z;

    public Point3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static implicit operator Vector3(Point3 p) => new(p.x, p.y, p.z);

    public static implicit operator Point3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Exact comparison without tolerance; float.Equals, unlike the == operator, takes NaN as equal
    /// to NaN, so a point with a NaN component still equals itself.
    /// </summary>
    public bool Equals(Point3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override bool Equals(object? obj) => obj is Point3 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(x, y, z);

    public static bool operator ==(Point3 a, Point3 b) => a.Equals(b);

    public static bool operator !=(Point3 a, Point3 b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
