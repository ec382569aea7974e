namespace Platform.Physics2D;

/// <summary>Timings (milliseconds) and counts of one physics step (pairs: overlapping at its end), for profiling overlays and benchmarks.</summary>
public readonly record struct PhysicsStepStats(
    double SyncMs,
    double PairsMs,
    double DeliveryMs,
    int Colliders,
    int Pairs,
    int Events)
{
    public double TotalMs => SyncMs + PairsMs + DeliveryMs;
}
