/*
 * Drives scale and alpha from one progress value, restarted on each enable. The sprites must be
 * assigned before Awake, which records their colours by index.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

/// <summary>Grows and fades its sprites over its duration from each activation; used by hit effects.</summary>
public class FxPulse : Behaviour
{
    internal SpriteRenderer[] _sprites = Array.Empty<SpriteRenderer>();
    internal float _duration = 0.2f;
    internal float _endScale = 1.5f;

    private Color[] _colors = Array.Empty<Color>();
    private float _elapsed;

    protected override void Awake()
    {
        _colors = new Color[_sprites.Length];
        for (int i = 0; i < _sprites.Length; i++)
            _colors[i] = _sprites[i].Color;
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        _elapsed += GameTime.DeltaTime;
        // A duration of zero or less jumps straight to the end state: full scale, invisible.
        Apply(_duration > 0f ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f);
    }

    private void Apply(float k)
    {
        Transform.LocalScale = Vector3.One * (1f + (_endScale - 1f) * k);
        for (int i = 0; i < _sprites.Length; i++)
        {
            // Fading from the recorded colour, not the current one, keeps the fade from
            // compounding and restores it on reuse.
            var c = _colors[i];
            _sprites[i].Color = new Color(c.R, c.G, c.B, c.A * (1f - k));
        }
    }
}
