namespace Platform.Physics2D;

/// <summary>
/// A pair key holds both contact ids, (a &lt;&lt; 32) | b; long's own hash folds them together (a ^ b), which piles
/// the pairs of neighbouring ids into a few buckets. This one mixes the bits first.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
