using System.Numerics;

namespace Platform.Physics2D;

/// <summary>The nearest collider a ray met; <see cref="Hit"/> is false (and the rest empty) when it met none.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Rigidbody2D? rigidbody, Vector2 point, Vector2 normal, float distance)
    {
        Hit = true;
        Collider = collider;
        Rigidbody = rigidbody;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public bool Hit { get; }

    public Collider2D? Collider { get; }

    /// <summary>The rigid body the hit collider is attached to, if any.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Where the ray met the collider's surface (the origin when it starts inside).</summary>
    public Vector2 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>; against the ray when it starts inside.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance from the origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}
