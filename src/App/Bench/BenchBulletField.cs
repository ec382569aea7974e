/*
 * Fills the scene with moving additive sprites as a repeatable load for the render bench. Start
 * creates them all and stores origin, velocity and age in arrays that share one index; Update then
 * derives each position from those arrays and creates no objects. No random numbers are used, so
 * equal settings give the same starting pattern.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Bench;

/// <summary>Thousands of bullet sprites flying out of a few spinning emitters and wrapping round the view.</summary>
public sealed class BenchBulletField : Component
{
    private Transform[] _bullets = Array.Empty<Transform>();
    private Vector2[] _origins = Array.Empty<Vector2>();
    private Vector2[] _velocities = Array.Empty<Vector2>();
    private float[] _ages = Array.Empty<float>();

    /// <summary>
    /// Read once, in Start; Update goes by the array length, so a later change has no effect.
    /// </summary>
    public int Count { get; set; } = 5000;

    public Texture2D? Texture { get; set; }

    public Vector2 HalfExtent { get; set; } = new(4.5f, 8f);

    protected override void Start()
    {
        var emitters = new[] { new Vector2(-2.5f, 3f), new Vector2(2.5f, 3f), new Vector2(0f, -1f), new Vector2(-1.5f, -5f), new Vector2(1.5f, -5f) };
        var colors = new[] { new Color(1f, 0.4f, 0.85f), new Color(0.35f, 0.8f, 1f), new Color(1f, 0.8f, 0.3f), new Color(0.5f, 1f, 0.5f), new Color(1f, 0.45f, 0.3f) };
        _bullets = new Transform[Count];
        _origins = new Vector2[Count];
        _velocities = new Vector2[Count];
        _ages = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            int e = i % emitters.Length;
            // Each bullet turns about 0.618 of a circle further than the one before, which spreads
            // directions evenly without a visible repeat.
            float a = i * 0.61803f * MathF.PI * 2f;
            float speed = 1.2f + (i % 7) * 0.25f;
            _origins[i] = emitters[e];
            _velocities[i] = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * speed;
            // Staggered ages from 0 up to 6 spread the bullets along their paths from the first
            // frame: bullet 20 starts at 7.4 % 6 = 1.4.
            _ages[i] = (i * 0.37f) % 6f;
            var go = new GameObject("BenchBullet");
            go.Transform.SetParent(Transform, keepWorldPosition: false);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Texture = Texture;
            sprite.BlendMode = BlendMode.Additive;
            sprite.Size = new Vector2(0.22f);
            sprite.Color = colors[e];
            _bullets[i] = go.Transform;
        }
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        var half = HalfExtent;
        for (int i = 0; i < _bullets.Length; i++)
        {
            // Position comes from origin and age, not from the last position, so a bullet that
            // leaves the view restarts by setting its age to zero.
            float age = _ages[i] + dt;
            var p = _origins[i] + _velocities[i] * age;
            if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y)
            {
                age = 0f;
                p = _origins[i];
            }
            _ages[i] = age;
            _bullets[i].LocalPosition = new Vector3(p, 0f);
        }
    }
}
