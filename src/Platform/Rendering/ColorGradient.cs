/*
 * Holds colour stops sorted by time and blends between the two around the requested time, holding
 * the end colours outside them.
 */
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Colour stops at times 0..1, evaluated by linear blending between neighbours.</summary>
public sealed class ColorGradient
{
    private readonly (float time, Color color)[] _keys;

    public ColorGradient(Color start, Color end)
    {
        _keys = new[] { (0f, start), (1f, end) };
    }

    /// <summary>Stops in any order; they are sorted by time.</summary>
    public ColorGradient(params (float time, Color color)[] keys)
    {
        if (keys == null || keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one stop.", nameof(keys));
        // Cloned before sorting so that the caller's array keeps its order and later changes to it
        // do not reach the gradient.
        _keys = ((float, Color)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int KeyCount => _keys.Length;

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].time)
            return keys[0].color;
        // The first stop at or after t closes the interval. With stops at 0.2 and 0.6, t = 0.3
        // gives k = 0.1 / 0.4 = 0.25.
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                float span = keys[i].time - keys[i - 1].time;
                float k = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
                return Color.LerpUnclamped(keys[i - 1].color, keys[i].color, k);
            }
        }
        return keys[^1].color;
    }
}
