using System.Diagnostics;
using Platform.Core;

namespace Bench.Physics;

/// <summary>
/// The 2-D trigger step: time and allocation per step with 2,000 moving colliders, and at 10,000 the
/// spatial hash against testing every pair, on the same scene in the same run: the whole step (shapes, grid
/// upkeep, pairs, contacts) of one against the whole step of the other.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float Step = 0.02f;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        var process = Process.GetCurrentProcess();
        IntPtr? affinity = PinToOneCore(process);
        try
        {
            RunCrowd(report);
            RunBroadphaseAgainstAllPairs(report);
        }
        finally
        {
            if (affinity.HasValue && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                process.ProcessorAffinity = affinity.Value;
            World.Reset();
        }
        report.Line(affinity.HasValue ? "(pinned to one core)" : "(could not pin to one core)");
    }

    private static void RunCrowd(BenchReport report)
    {
        var scene = new PhysicsBenchScene(1, seed: 1);
        var physics = scene.Physics;
        // Warm past the busiest moments the grid, the pair sets and the pools will meet.
        for (int i = 0; i < 3000; i++)
        {
            scene.Move(Step);
            physics.Simulate();
        }

        const int frames = 2000;
        var times = new double[frames];
        var sync = new double[frames];
        var pairs = new double[frames];
        var delivery = new double[frames];
        long contacts = 0;
        long events = 0;
        long changedBefore = PhysicsBenchListener.Begins + PhysicsBenchListener.Ends;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            scene.Move(Step);
            long t0 = Stopwatch.GetTimestamp();
            physics.Simulate();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var stats = physics.LastStep;
            sync[i] = stats.SyncMs;
            pairs[i] = stats.PairsMs;
            delivery[i] = stats.DeliveryMs;
            contacts += physics.ContactCount;
            events += stats.Events;
        }
        double bytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        long changes = PhysicsBenchListener.Begins + PhysicsBenchListener.Ends - changedBefore;
        Array.Sort(times);
        Array.Sort(sync);
        Array.Sort(pairs);
        Array.Sort(delivery);

        var moveAndStep = FrameSampler.Measure(() =>
        {
            scene.Move(Step);
            physics.Simulate();
        }, 1000);
        var moveOnly = FrameSampler.Measure(() => scene.Move(Step), 1000);

        report.Figure("colliders (1,500 bullets, 300 enemies, 200 others)", scene.ColliderCount, "");
        report.Figure("overlapping pairs per step (mean)", (double)contacts / frames, "");
        report.Figure("enemy contacts begun or ended per step (mean)", (double)changes / frames, "");
        report.Figure("contact events delivered per step (mean)", (double)events / frames, "");
        report.Figure("  reading shapes and grid upkeep, median", sync[frames / 2], "ms");
        report.Figure("  finding pairs, median", pairs[frames / 2], "ms");
        report.Figure("  delivering contacts, median", delivery[frames / 2], "ms");
        report.Figure("physics step p99", times[(int)(frames * 0.99)], "ms");
        report.Figure("moving 2,000 transforms alone, median", moveOnly.MedianMs, "ms");
        report.Figure("move + physics step, median", moveAndStep.MedianMs, "ms");
        report.Figure("move + physics step, bytes per frame (frame sampler)", moveAndStep.BytesPerFrame, "B");
        report.Goal("physics step, median, 2,000 colliders", times[frames / 2], 1.0, "ms");
        report.Goal("bytes allocated per physics step after warm-up", bytesPerStep, 0, "B");
    }

    private static void RunBroadphaseAgainstAllPairs(BenchReport report)
    {
        var scene = new PhysicsBenchScene(5, seed: 2);
        var physics = scene.Physics;
        for (int i = 0; i < 300; i++)
        {
            scene.Move(Step);
            physics.Simulate();
        }

        // The same positions through both finders (no handler moves anything): the pairs must agree.
        scene.RelaunchBullets = false;
        physics.UseAllPairs = false;
        physics.Simulate();
        int gridPairs = physics.ContactCount;
        physics.UseAllPairs = true;
        physics.Simulate();
        int allPairsPairs = physics.ContactCount;
        scene.RelaunchBullets = true;

        physics.UseAllPairs = false;
        var grid = MedianStep(scene, 300);
        physics.UseAllPairs = true;
        var all = MedianStep(scene, 12);
        physics.UseAllPairs = false;

        report.Figure("colliders", scene.ColliderCount, "");
        report.Figure("overlapping pairs, grid", gridPairs, "");
        report.Figure("overlapping pairs, every pair tested", allPairsPairs, "");
        report.Goal("pairs found differently (grid vs every pair)", Math.Abs(gridPairs - allPairsPairs), 0, "");
        report.Figure($"whole step, median, grid ({grid.Sync:0.000} shapes+grid, {grid.Pairs:0.000} pairs, {grid.Delivery:0.000} contacts)", grid.Step, "ms");
        report.Figure("whole step, median, every pair tested", all.Step, "ms");
        report.Figure("finding pairs, median, grid", grid.Pairs, "ms");
        report.Figure("finding pairs, median, every pair tested", all.Pairs, "ms");
        report.Figure("finding pairs alone, speed-up (grid upkeep not counted)", all.Pairs / grid.Pairs, "x");
        // The grid's own upkeep happens while shapes are read, so the fair ratio is the whole step's.
        report.Goal("whole physics step speed-up over testing every pair, 10,000 colliders", all.Step / grid.Step, 50, "x", atLeast: true);
    }

    private static (double Step, double Pairs, double Sync, double Delivery) MedianStep(PhysicsBenchScene scene, int frames)
    {
        var times = new double[frames];
        var pairs = new double[frames];
        var sync = new double[frames];
        var delivery = new double[frames];
        scene.Move(Step);
        scene.Physics.Simulate();
        for (int i = 0; i < frames; i++)
        {
            scene.Move(Step);
            long t0 = Stopwatch.GetTimestamp();
            scene.Physics.Simulate();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            pairs[i] = scene.Physics.LastStep.PairsMs;
            sync[i] = scene.Physics.LastStep.SyncMs;
            delivery[i] = scene.Physics.LastStep.DeliveryMs;
        }
        Array.Sort(times);
        Array.Sort(pairs);
        Array.Sort(sync);
        Array.Sort(delivery);
        return (times[frames / 2], pairs[frames / 2], sync[frames / 2], delivery[frames / 2]);
    }

    private static IntPtr? PinToOneCore(Process process)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
            return null;
        try
        {
            var old = process.ProcessorAffinity;
            long mask = old.ToInt64();
            long lowest = mask & -mask;
            process.ProcessorAffinity = new IntPtr(lowest == 0 ? 1 : lowest);
            return old;
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
