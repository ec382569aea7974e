using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

/// <summary>
/// A fresh world plus quick ways to make bodies. Shapes are written as short texts:
/// "c x y r" circle, "b x y w h [deg]" box, "e x y radius px py px py ..." edge (points relative to x y).
/// </summary>
public abstract class PhysicsFixture : WorldFixture
{
    protected const float Dt = 0.02f;

    protected static PhysicsWorld Physics => World.Current.GetSystem<PhysicsWorld>();

    /// <summary>An active object with a simulated body (unless <paramref name="body"/> is false), the shape and a probe.</summary>
    protected static Collider2D Make(string name, string shape, bool trigger = true, bool body = true, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        if (body)
            go.AddComponent<Rigidbody2D>();
        go.AddComponent<PhysicsProbe>();
        return AddShape(go, shape, trigger);
    }

    protected static Collider2D AddShape(GameObject go, string shape, bool trigger = true)
    {
        var parts = shape.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        go.Transform.Position = new Vector3(F(1), F(2), 0f);
        Collider2D collider;
        switch (parts[0])
        {
            case "c":
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = F(3);
                collider = circle;
                break;
            case "b":
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(F(3), F(4));
                if (parts.Length > 5)
                    go.Transform.LocalEulerAngles = new Vector3(0f, 0f, F(5));
                collider = box;
                break;
            case "e":
                var edge = go.AddComponent<EdgeCollider2D>();
                edge.EdgeRadius = F(3);
                var points = new Vector2[(parts.Length - 4) / 2];
                for (int i = 0; i < points.Length; i++)
                    points[i] = new Vector2(F(4 + 2 * i), F(5 + 2 * i));
                edge.Points = points;
                collider = edge;
                break;
            default:
                throw new ArgumentException("Unknown shape " + shape);
        }
        collider.IsTrigger = trigger;
        return collider;
    }

    protected static PhysicsProbe Probe(Collider2D collider) => collider.GameObject.GetComponent<PhysicsProbe>()!;

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            FrameLoop.Step(Dt);
    }

    protected static void MoveTo(Collider2D collider, float x, float y) =>
        collider.Transform.Position = new Vector3(x, y, collider.Transform.Position.Z);
}
