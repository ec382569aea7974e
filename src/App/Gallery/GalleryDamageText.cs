/*
 * Start creates a fixed pool of hidden text children, and Update shows the next slot at each
 * interval, then moves and fades the slots still alive. A slot's age decides its state: below 1 it
 * is showing, from 1 on it is idle.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>Damage numbers that rise half a unit and fade out within a second, from a small reused set of text meshes.</summary>
public sealed class GalleryDamageText : Component
{
    private static readonly string[] _numbers = { "128", "64", "2048", "7", "512", "31" };
    private TextMesh[] _texts = Array.Empty<TextMesh>();
    private Vector3[] _origins = Array.Empty<Vector3>();
    private float[] _ages = Array.Empty<float>();
    private int _next;
    private float _clock;

    public int Count { get; set; } = 5;

    public float Interval { get; set; } = 0.22f;

    public float Spread { get; set; } = 1.2f;

    protected override void Start()
    {
        _texts = new TextMesh[Count];
        _origins = new Vector3[Count];
        _ages = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("DamageText");
            go.Transform.SetParent(Transform, keepWorldPosition: false);
            var text = go.AddComponent<TextMesh>();
            text.Text = _numbers[i % _numbers.Length];
            text.FontSize = 40;
            text.CharacterSize = 0.11f;
            text.Font = FontLibrary.Bold;
            text.SortingOrder = 10;
            _texts[i] = text;
            // Any age of 1 or more marks the slot as idle, so nothing moves until Update resets it
            // to 0.
            _ages[i] = 1f + i * Interval;
            go.SetActive(false);
        }
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        _clock += dt;
        if (_clock >= Interval && _texts.Length > 0)
        {
            // Subtracting keeps the leftover time, so the average rate holds when frames do not
            // line up with the interval.
            _clock -= Interval;
            int i = _next;
            _next = (_next + 1) % _texts.Length;
            // Scatters by slot number without randomness, within half of Spread either way: slot 0
            // gives -0.5 and slot 1 gives 37 % 11 = 4, so -0.1, each times Spread.
            float x = (((i * 37) % 11) / 10f - 0.5f) * Spread;
            float y = (((i * 53) % 7) / 6f - 0.5f) * Spread * 0.5f;
            _origins[i] = new Vector3(x, y, -2f);
            _ages[i] = 0f;
            _texts[i].GameObject.SetActive(true);
        }
        // Runs after the activation above, so a number shown in this frame is also placed and
        // coloured in it.
        for (int i = 0; i < _texts.Length; i++)
        {
            if (_ages[i] >= 1f)
                continue;
            _ages[i] += dt;
            float k = Math.Min(1f, _ages[i]);
            var text = _texts[i];
            text.Transform.LocalPosition = _origins[i] + new Vector3(0f, 0.5f * k, 0f);
            // Squaring keeps the number readable for longer: halfway through its life it still has
            // 0.75 of its opacity.
            float fade = 1f - k * k;
            text.Color = new Color(1f, 0.95f - 0.4f * (i % 2), 0.6f + 0.4f * (i % 2), fade);
            if (_ages[i] >= 1f)
                text.GameObject.SetActive(false);
        }
    }
}
