namespace Platform.Core;

/// <summary>
/// One world's source of randomness, so a fixed seed replays a run whatever else runs beside it.
/// Integer ranges exclude the maximum; float ranges include both ends.
/// </summary>
public sealed class RandomSystem : WorldSystem
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A value in 0..1.</summary>
    public float Value => (float)_random.NextDouble();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>A point inside the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt((float)_random.NextDouble());
        return new System.Numerics.Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
