/*
 * Start creates one child sprite per bullet and stores its direction and phase at the same index
 * in parallel arrays; Update then derives each position from game time alone, with no per-bullet
 * state to advance. Ways, Rings and the looks are read in Start, so later changes to them have no
 * effect.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>Rings of glowing bullet sprites flying out from the object and wrapping back, made once and moved every frame.</summary>
public sealed class GalleryBulletFan : Component
{
    private Transform[] _bullets = Array.Empty<Transform>();
    private Vector3[] _directions = Array.Empty<Vector3>();
    private float[] _phases = Array.Empty<float>();

    public int Ways { get; set; } = 12;

    public int Rings { get; set; } = 4;

    public float Speed { get; set; } = 1.2f;

    public float Range { get; set; } = 2f;

    public Texture2D? Texture { get; set; }

    public Color InnerColor { get; set; } = new(1f, 0.45f, 0.9f);

    public Color OuterColor { get; set; } = new(0.35f, 0.8f, 1f);

    public float Size { get; set; } = 0.28f;

    protected override void Start()
    {
        int n = Ways * Rings;
        _bullets = new Transform[n];
        _directions = new Vector3[n];
        _phases = new float[n];
        for (int r = 0; r < Rings; r++)
        for (int w = 0; w < Ways; w++)
        {
            int i = r * Ways + w;
            // Odd rings are turned by half a step so their bullets fly through the gaps of the
            // even ones: with 12 ways, by 15 degrees.
            float a = (w + (r % 2) * 0.5f) / Ways * MathF.PI * 2f;
            _directions[i] = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
            // Spreads the rings evenly over the range; 4 rings over 1.2 units start at 0, 0.3, 0.6
            // and 0.9.
            _phases[i] = r / (float)Rings * Range;
            var go = new GameObject("Bullet");
            go.Transform.SetParent(Transform, keepWorldPosition: false);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Texture = Texture;
            sprite.BlendMode = BlendMode.Additive;
            sprite.Size = new Vector2(Size);
            sprite.Color = r % 2 == 0 ? InnerColor : OuterColor;
            go.Transform.LocalEulerAngles = new Vector3(0f, 0f, a * Mathx.Rad2Deg);
            _bullets[i] = go.Transform;
        }
    }

    protected override void Update()
    {
        float t = GameTime.Time * Speed;
        for (int i = 0; i < _bullets.Length; i++)
        {
            // The distance runs from 0.25 up to Range + 0.25 and then jumps back, so bullets never
            // sit on the centre.
            float d = Mathx.Repeat(t + _phases[i], Range) + 0.25f;
            _bullets[i].LocalPosition = _directions[i] * d;
        }
    }
}
