/*
 * Calls a delegate untimed until it is warm, collects garbage, then times each call and reduces
 * the samples to a median, 99th percentile, mean and bytes per call, all on the calling thread.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// Times a per-frame action: a warm-up, then each frame timed alone, with the bytes the thread
/// allocated over the measured frames.
/// </summary>
public static class FrameSampler
{
    public readonly record struct Result(double MedianMs, double P99Ms, double MeanMs, double BytesPerFrame, int Frames);

    public static Result Measure(Action frame, int frames, int warmupFrames = 120)
    {
        for (int i = 0; i < warmupFrames; i++)
            frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Created before the byte count is first read, so the array is not charged to the frames.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // With 600 frames the median is times[300] and the 99th percentile times[594]; zero frames
        // would throw here, on the empty array.
        return new Result(
            times[frames / 2],
            times[Math.Min(frames - 1, (int)(frames * 0.99))],
            total / frames,
            (double)allocated / frames,
            frames);
    }
}
