namespace Platform.Core;

/// <summary>The current world's randomness (see <see cref="RandomSystem"/>), as game code reads it.</summary>
public static class GameRandom
{
    private static RandomSystem System => World.Current.GetSystem<RandomSystem>();

    public static void Seed(int seed) => System.Seed(seed);

    /// <summary>A value in 0..1.</summary>
    public static float Value => System.Value;

    public static int Range(int minInclusive, int maxExclusive) => System.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => System.Range(min, max);

    /// <summary>A point inside the unit circle.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle() => System.InsideUnitCircle();
}
