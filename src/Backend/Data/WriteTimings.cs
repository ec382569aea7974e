using System.Diagnostics;

namespace Backend.Data;

/// <summary>
/// Where answered writes spent their time, summed over the writes: waiting for the writer, in their transaction
/// (their batch's, from its start to its commit), waiting for a flush to begin, and in that flush. Stopwatch ticks.
/// </summary>
public readonly record struct WriteTimings(long Writes, long QueueTicks, long TransactionTicks, long FlushWaitTicks, long FlushTicks)
{
    public static WriteTimings operator -(WriteTimings a, WriteTimings b) =>
        new(a.Writes - b.Writes, a.QueueTicks - b.QueueTicks, a.TransactionTicks - b.TransactionTicks,
            a.FlushWaitTicks - b.FlushWaitTicks, a.FlushTicks - b.FlushTicks);

    /// <summary>The mean per write in milliseconds of one of the sums.</summary>
    public double MeanMs(long ticks) => Writes == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Writes;
}
