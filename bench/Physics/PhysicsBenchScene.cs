/*
 * Builds a repeatable crowd of trigger colliders and moves it one step at a time for the physics
 * benchmark. The constructor resets the World, sets which layers meet, fills the arrays through
 * Add and synchronises the physics once. After that the caller alternates Move and
 * Physics.Simulate. During Simulate, bullets that hit something call back into Relaunch, which
 * writes to the same transforms that Move advances. Building a second scene resets the World
 * again, so only the newest one should be in use.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

namespace Bench.Physics;

/// <summary>
/// A battle-like crowd in a fresh world: per 2,000 colliders, 1,500 small bullets streaming up (sent back to
/// the launch line when they hit), 300 enemies drifting, and 200 others (ship and drones, beam ends, curved
/// beams whose points change every step, warhead areas, boxes). Everything moves every step and wraps round
/// a 16 x 24 field (per 2,000; the area grows with the count).
/// </summary>
public sealed class PhysicsBenchScene
{
    public const int PlayerLayer = 8;
    public const int EnemyLayer = 9;
    public const int BulletLayer = 10;
    public const int BeamLayer = 11;
    public const int WarheadLayer = 12;
    private const int CurvePoints = 21;

    /// <summary>
    /// The four arrays run in parallel, one slot per collider, and a bullet's Index is its slot
    /// here.
    /// </summary>
    private readonly Transform[] _transforms;
    private readonly Vector2[] _velocities;
    private readonly float[] _spins;
    private readonly float[] _angles;
    private readonly List<EdgeCollider2D> _curves = new();
    /// <summary>
    /// Refilled for each curve in turn, so Move creates no array of its own while allocations are
    /// being counted.
    /// </summary>
    private readonly Vector2[] _points = new Vector2[CurvePoints];
    private readonly float _halfWidth;
    private readonly float _halfHeight;
    private int _frame;
    /// <summary>
    /// A fixed start, so the series of launch positions is the same for every new scene.
    /// </summary>
    private uint _relaunchSeed = 12345u;

    public PhysicsBenchScene(int scale, int seed)
    {
        // Must come first: the physics system fetched below and all objects added later belong to
        // the world this creates.
        World.Reset();
        Layers.Register(PlayerLayer, "Player");
        Layers.Register(EnemyLayer, "Enemy");
        Layers.Register(BulletLayer, "PlayerBullet");
        Layers.Register(BeamLayer, "Beam");
        Layers.Register(WarheadLayer, "Warhead");
        Physics = World.Current.GetSystem<PhysicsWorld>();
        // Only enemies meet anything: the ship, its bullets, beams and warheads.
        for (int a = 0; a <= WarheadLayer; a++)
        {
            // Starting b at a visits each unordered pair once. The test is true when exactly one
            // side is the enemy layer and both are 8 or above: 8 with 9 collides, while 9 with 9,
            // 10 with 11 and 0 with 9 do not.
            for (int b = a; b <= WarheadLayer; b++)
                Physics.SetLayerCollision(a, b, (a == EnemyLayer) != (b == EnemyLayer) && a >= PlayerLayer && b >= PlayerLayer);
        }

        // Both sides grow by the square root, so the area grows with the count: scale 5 gives
        // about 35.8 x 53.7, five times 16 x 24.
        float side = MathF.Sqrt(scale);
        _halfWidth = 8f * side;
        _halfHeight = 12f * side;
        var random = new Random(seed);
        int count = 2000 * scale;
        _transforms = new Transform[count];
        _velocities = new Vector2[count];
        _spins = new float[count];
        _angles = new float[count];
        // Runs on through all three loops, whereas i restarts in each; it is the slot in the
        // arrays.
        int n = 0;
        for (int i = 0; i < 1500 * scale; i++, n++)
        {
            var go = Add(n, random, "Bullet", BulletLayer, typeof(CircleCollider2D), new Vector2(Range(random, -0.5f, 0.5f), Range(random, 8f, 14f)), 0.1f);
            var bullet = go.AddComponent<PhysicsBenchBullet>();
            bullet.Scene = this;
            bullet.Index = n;
        }
        for (int i = 0; i < 300 * scale; i++, n++)
        {
            var go = Add(n, random, "Enemy", EnemyLayer, typeof(CircleCollider2D), RandomDirection(random) * Range(random, 1f, 3f), 0.35f);
            go.AddComponent<PhysicsBenchListener>();
        }
        for (int i = 0; i < 200 * scale; i++, n++)
        {
            // Each run of 20 holds 1 curve, 2 beam ends, 4 warheads, 3 drones and 10 boxes, half
            // of them on the player layer and half on the warhead layer.
            int kind = i % 20;
            if (kind == 0)
            {
                var go = Add(n, random, "Curve", BeamLayer, typeof(EdgeCollider2D), RandomDirection(random) * 0.5f);
                var edge = go.GetComponent<EdgeCollider2D>()!;
                edge.EdgeRadius = 0.2f;
                _curves.Add(edge);
            }
            else if (kind < 3)
            {
                Add(n, random, "BeamEnd", BeamLayer, typeof(CircleCollider2D), RandomDirection(random) * 2f, 0.3f);
            }
            else if (kind < 7)
            {
                Add(n, random, "Warhead", WarheadLayer, typeof(CircleCollider2D), RandomDirection(random) * 0.5f, Range(random, 1f, 2f));
            }
            else if (kind < 10)
            {
                Add(n, random, "Drone", PlayerLayer, typeof(CircleCollider2D), RandomDirection(random) * 3f, 0.3f);
            }
            else
            {
                var go = Add(n, random, "Box", kind < 15 ? PlayerLayer : WarheadLayer, typeof(BoxCollider2D), RandomDirection(random) * 2f);
                go.GetComponent<BoxCollider2D>()!.Size = new Vector2(Range(random, 0.3f, 1.2f), Range(random, 0.3f, 1.2f));
                // Only boxes get a spin; for the rest it stays 0 and Move skips the rotation.
                _spins[n] = Range(random, -3f, 3f);
            }
        }
        ColliderCount = n;
        // A step of zero length gives the curves their first points, and the sync then hands the
        // finished shapes to the physics before any step is timed.
        Move(0f);
        Physics.SyncTransforms();
    }

    public PhysicsWorld Physics { get; }

    /// <summary>Off while the same positions are put through both pair finders.</summary>
    public bool RelaunchBullets { get; set; } = true;

    public int ColliderCount { get; }

    /// <summary>Moves everything by one step of the given length and re-shapes the curved beams.</summary>
    public void Move(float dt)
    {
        _frame++;
        for (int i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            WrappedDrift.Move(t, _velocities[i], dt, _halfWidth, -_halfHeight, _halfHeight);
            if (_spins[i] != 0f)
            {
                _angles[i] += _spins[i] * dt;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angles[i]);
            }
        }
        for (int c = 0; c < _curves.Count; c++)
        {
            // The phase advances per call, not by dt, and neighbouring curves are one radian
            // apart.
            float phase = _frame * 0.05f + c;
            for (int k = 0; k < CurvePoints; k++)
            {
                // Runs from 0 to 1 along the curve; the cast avoids integer division. Point 10 of
                // 21 gives 0.5, so y is 3 and the sway at most 0.75, while the base stays fixed at
                // the origin.
                float s = k / (float)(CurvePoints - 1);
                _points[k] = new Vector2(MathF.Sin(phase + s * 3f) * 1.5f * s, s * 6f);
            }
            _curves[c].SetPoints(_points);
        }
    }

    /// <summary>Puts a bullet back on the launch line at the bottom of the field.</summary>
    public void Relaunch(int index)
    {
        if (!RelaunchBullets)
            return;
        // The uint arithmetic wraps on overflow, which the generator relies on.
        _relaunchSeed = _relaunchSeed * 1664525u + 1013904223u;
        // The top 24 bits divided by 2^24 give a value from 0 up to 1, stretched to -1 to 1: a
        // half lands at x = 0.
        float x = ((_relaunchSeed >> 8) / (float)(1 << 24) * 2f - 1f) * _halfWidth;
        _transforms[index].LocalPosition = new Vector3(x, -_halfHeight, 0f);
    }

    private GameObject Add(int index, Random random, string name, int layer, Type shape, Vector2 velocity, float radius = 0f)
    {
        var go = new GameObject(name) { Layer = layer };
        // Every object has a body because the begin handlers ignore colliders whose
        // AttachedRigidbody is null.
        go.AddComponent<Rigidbody2D>();
        var collider = (Collider2D)go.AddComponent(shape);
        collider.IsTrigger = true;
        if (collider is CircleCollider2D circle)
            circle.Radius = radius;
        go.Transform.LocalPosition = new Vector3(Range(random, -_halfWidth, _halfWidth), Range(random, -_halfHeight, _halfHeight), 0f);
        _transforms[index] = go.Transform;
        _velocities[index] = velocity;
        return go;
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// A vector of length 1, so the factor callers multiply it by is the speed.
    /// </summary>
    private static Vector2 RandomDirection(Random random)
    {
        float a = Range(random, 0f, MathF.Tau);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
