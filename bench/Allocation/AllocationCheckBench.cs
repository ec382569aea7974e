namespace Bench.Allocation;

/// <summary>
/// Proves the harness sees allocations: a frame that allocates must show a non-zero figure,
/// or a 0-byte figure elsewhere means nothing.
/// </summary>
public sealed class AllocationCheckBench : IBenchmark
{
    public string Name => "harness";

    private object? _sink;

    public void Run(BenchReport report)
    {
        var clean = FrameSampler.Measure(() => { _sink = null; }, 600);
        var dirty = FrameSampler.Measure(() => { _sink = new byte[64]; }, 600);
        report.Figure("bytes per frame, frame that allocates nothing", clean.BytesPerFrame, "B");
        report.Figure("bytes per frame, frame that allocates 64-byte array", dirty.BytesPerFrame, "B");
        report.Goal("allocating frame detected (bytes per frame)", dirty.BytesPerFrame, 64, "B", atLeast: true);
        GC.KeepAlive(_sink);
    }
}
