/*
 * Derives wall time and timestamps from one tick offset, so both move together on Advance; the
 * offset is accessed atomically because server threads read it while a test moves it.
 */
namespace Backend.Tests;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly DateTimeOffset _start = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private long _offsetTicks;

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    public override long GetTimestamp() => Interlocked.Read(ref _offsetTicks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}
