using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>The current world's <see cref="PhysicsWorld"/>, for game code.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    public static PhysicsWorld World => Platform.Core.World.Current.GetSystem<PhysicsWorld>();

    /// <summary>The nearest collider on the masked layers along the ray; the distance is unlimited by default.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, distance, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) and returns how many colliders touch the circle.</summary>
    public static int OverlapCircle(Vector2 point, float radius, int layerMask, List<Collider2D> results) =>
        World.OverlapCircle(point, radius, layerMask, results);

    public static void SetLayerCollision(int layerA, int layerB, bool collide) => World.SetLayerCollision(layerA, layerB, collide);

    public static bool GetLayerCollision(int layerA, int layerB) => World.GetLayerCollision(layerA, layerB);

    public static void SetLayerCollision(string layerA, string layerB, bool collide) => World.SetLayerCollision(layerA, layerB, collide);

    public static bool GetLayerCollision(string layerA, string layerB) => World.GetLayerCollision(layerA, layerB);

    /// <summary>Makes queries see transforms moved since the last step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
