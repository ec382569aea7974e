/*
 * Lets vector assertions accept small rounding errors, with a difference equal to the tolerance
 * still passing.
 */
using System.Numerics;

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class PhysicsVectorComparer : IEqualityComparer<Vector2>
{
    private readonly float _tolerance;

    public PhysicsVectorComparer(float tolerance) => _tolerance = tolerance;

    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= _tolerance && MathF.Abs(a.Y - b.Y) <= _tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, hence one constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
