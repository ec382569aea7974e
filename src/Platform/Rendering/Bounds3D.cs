/*
 * Keeps an axis-aligned box as two corners, and treats it as empty when Min exceeds Max on any
 * axis. A box is usually grown from Empty through the Encapsulate overloads, then tested or
 * carried through a matrix. Start from Empty, not default: a default box is a point at the origin,
 * which would stay inside the result.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>An axis-aligned box in world units.</summary>
public struct Bounds3D : IEquatable<Bounds3D>
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds3D(Vector3 min, Vector3 max)
    {
        // Sorting each axis accepts corners in any order, so this constructor can't make an
        // inverted box; Empty sets the fields directly for that reason.
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public static Bounds3D FromCenterSize(Vector3 center, Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        return new Bounds3D(center - half, center + half);
    }

    /// <summary>An empty box that any point or box encapsulated into replaces.</summary>
    public static Bounds3D Empty => new() { Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity) };

    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Size => Max - Min;

    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public void Encapsulate(Vector3 point)
    {
        Min = Vector3.Min(Min, point);
        Max = Vector3.Max(Max, point);
    }

    public void Encapsulate(in Bounds3D other)
    {
        // A partly inverted box still has finite corners that would wrongly stretch this one.
        if (other.IsEmpty)
            return;
        Min = Vector3.Min(Min, other.Min);
        Max = Vector3.Max(Max, other.Max);
    }

    public void Expand(float amount)
    {
        // The amount is the total growth per axis, half on each side. A negative one can empty the
        // box: size 2 with -3 leaves Min 1 above Max.
        var a = new Vector3(amount * 0.5f);
        Min -= a;
        Max += a;
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Inclusive, so boxes that only share a face meet.
    /// </summary>
    public readonly bool Intersects(in Bounds3D other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The box around this box after a transform (row-vector matrix, as System.Numerics builds them).</summary>
    public readonly Bounds3D Transformed(in Matrix4x4 m)
    {
        // The centre of Empty is infinity minus infinity, NaN, which would spread into the result.
        if (IsEmpty)
            return this;
        // Arvo's method: the centre moves, the extents grow by the absolute rotation-scale part.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // A quarter turn about z takes extents (2, 1, 0) to (1, 2, 0).
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds3D(c - ex, c + ex);
    }

    public readonly bool Equals(Bounds3D other) => Min == other.Min && Max == other.Max;

    public override readonly bool Equals(object? obj) => obj is Bounds3D b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Bounds3D a, Bounds3D b) => a.Equals(b);

    public static bool operator !=(Bounds3D a, Bounds3D b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds3D(min {Min}, max {Max})";
}
