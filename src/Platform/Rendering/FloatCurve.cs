/*
 * Holds keys sorted by time and finds a value by scanning for the pair around the requested time.
 */
namespace Platform.Rendering;

/// <summary>Values at times 0..1, linear between keys, held flat beyond the first and last.</summary>
public sealed class FloatCurve
{
    private readonly (float time, float value)[] _keys;

    public FloatCurve(float start, float end)
    {
        _keys = new[] { (0f, start), (1f, end) };
    }

    public FloatCurve(params (float time, float value)[] keys)
    {
        if (keys == null || keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // The copy keeps the sort from reordering the caller's array.
        _keys = ((float, float)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].time)
            return keys[0].value;
        // Relies on the sorted order: the first key at or after t ends the interval. Keys (0, 10)
        // and (0.5, 20) at t = 0.25 give k = 0.5 and a value of 15.
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                float span = keys[i].time - keys[i - 1].time;
                float k = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
                return keys[i - 1].value + (keys[i].value - keys[i - 1].value) * k;
            }
        }
        return keys[^1].value;
    }
}
