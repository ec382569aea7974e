/*
 * Drives two crowds through the physics step and reports medians, contact counts and goals.
 * RunCrowd measures one scene of 2,000 colliders with the grid; RunBroadphaseAgainstAllPairs
 * builds one of 10,000 and switches the same world between the grid and the all-pairs finder. Both
 * repeat the cycle of scene.Move, then Simulate, then reading LastStep. The scenes live in the
 * shared World and enemy contacts are counted in static fields, so the two parts run one after the
 * other.
 */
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
        try
        {
            RunCrowd(report);
            RunBroadphaseAgainstAllPairs(report);
        }
        finally
        {
            // The scene's objects outlive the methods that built them, because the World holds
            // them; resetting here, even after an exception, keeps them out of the next benchmark.
            World.Reset();
        }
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
        // The listener's counters are static and run on from the warm-up, so only the difference
        // from this snapshot belongs to the measured steps.
        long changedBefore = PhysicsBenchListener.Begins + PhysicsBenchListener.Ends;
        GC.Collect();
        // Read after the sample arrays exist, so that they do not count against the goal of zero
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Moving is outside the timer but inside the byte count: times holds Simulate alone,
            // while bytesPerStep also includes whatever Move allocates.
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
        // Each array is sorted by itself, so the medians of the phases may come from different
        // steps and need not add up to the median of the whole step.
        Array.Sort(times);
        Array.Sort(sync);
        Array.Sort(pairs);
        Array.Sort(delivery);

        // Both samplers carry on with the warmed scene, and each adds its own 120 warm-up calls.
        // The move-only run comes last, since its moves are not followed by Simulate and so
        // relaunch no bullets.
        var moveAndStep = FrameSampler.Measure(() =>
        {
            scene.Move(Step);
            physics.Simulate();
        }, 1000);
        var moveOnly = FrameSampler.Measure(() => scene.Move(Step), 1000);

        report.Figure("colliders (1,500 bullets, 300 enemies, 200 others)", scene.ColliderCount, "");
        // ContactCount was summed once per step: 50,000 over 2,000 steps would be reported as 25.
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
        // Scale 5 gives 5 x 2,000 = 10,000 colliders, spread over five times the area, so the
        // crowd is as dense as in RunCrowd.
        var scene = new PhysicsBenchScene(5, seed: 2);
        var physics = scene.Physics;
        for (int i = 0; i < 300; i++)
        {
            scene.Move(Step);
            physics.Simulate();
        }

        // The same positions through both finders (no handler moves anything): the pairs must agree.
        scene.RelaunchBullets = false;
        // There must be no Move between these two steps, and relaunching must stay off: a bullet
        // sent back by its trigger handler in the first step would give the second finder a
        // different scene.
        physics.UseAllPairs = false;
        physics.Simulate();
        int gridPairs = physics.ContactCount;
        physics.UseAllPairs = true;
        physics.Simulate();
        int allPairsPairs = physics.ContactCount;
        scene.RelaunchBullets = true;

        // Rounds that take turns, so a busy moment of the machine falls on both sides alike; each round's ratio
        // is of medians taken next to each other.
        const int rounds = 7;
        var ratios = new double[rounds];
        var gridSteps = new double[rounds];
        var allSteps = new double[rounds];
        var gridRounds = new (double Step, double Pairs, double Sync, double Delivery)[rounds];
        var allRounds = new (double Step, double Pairs, double Sync, double Delivery)[rounds];
        for (int r = 0; r < rounds; r++)
        {
            physics.UseAllPairs = false;
            // The scene moves on through both calls, so the two sides see neighbouring stretches
            // of one run, not identical positions. The grid's median is the 51st of 100 sorted
            // samples, the other side's the 3rd of 5.
            gridRounds[r] = MedianStep(scene, 100);
            physics.UseAllPairs = true;
            allRounds[r] = MedianStep(scene, 5);
            physics.UseAllPairs = false;
            gridSteps[r] = gridRounds[r].Step;
            allSteps[r] = allRounds[r].Step;
            // Slow over fast, so above 1 means the grid wins: 40 ms against 0.5 ms gives 80.
            ratios[r] = allRounds[r].Step / gridRounds[r].Step;
        }
        // Must come before the sort below: mid is a round number, and it picks the grid and
        // all-pairs figures of the round whose ratio is the median. After sorting, positions in
        // ratios no longer match rounds.
        int mid = MedianIndex(ratios);
        var grid = gridRounds[mid];
        var all = allRounds[mid];
        Array.Sort(ratios);
        Array.Sort(gridSteps);
        Array.Sort(allSteps);

        report.Figure("colliders", scene.ColliderCount, "");
        report.Figure("overlapping pairs, grid", gridPairs, "");
        report.Figure("overlapping pairs, every pair tested", allPairsPairs, "");
        report.Goal("pairs found differently (grid vs every pair)", Math.Abs(gridPairs - allPairsPairs), 0, "");
        report.Figure($"whole step, median, grid ({grid.Sync:0.000} shapes+grid, {grid.Pairs:0.000} pairs, {grid.Delivery:0.000} contacts)", grid.Step, "ms");
        // The arrays are sorted by now, so the first and last elements are the fastest and slowest
        // rounds.
        report.Figure($"whole step, grid, {rounds} rounds: {gridSteps[0]:0.000} to", gridSteps[rounds - 1], "ms");
        report.Figure("whole step, median, every pair tested", all.Step, "ms");
        report.Figure($"whole step, every pair tested, {rounds} rounds: {allSteps[0]:0.0} to", allSteps[rounds - 1], "ms");
        report.Figure("finding pairs, median, grid", grid.Pairs, "ms");
        report.Figure("finding pairs, median, every pair tested", all.Pairs, "ms");
        report.Figure("finding pairs alone, speed-up (grid upkeep not counted)", all.Pairs / grid.Pairs, "x");
        report.Figure($"whole step speed-up, {rounds} rounds: {ratios[0]:0.0} to", ratios[rounds - 1], "x");
        // The grid's own upkeep happens while shapes are read, so the fair ratio is the whole step's.
        report.Goal("whole physics step speed-up over testing every pair, 10,000 colliders (median round)", ratios[rounds / 2], 50, "x", atLeast: true);
    }

    /// <summary>The index of the median value (the values left in their order).</summary>
    private static int MedianIndex(double[] values)
    {
        var order = new int[values.Length];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        // Sorts the indices by the values they point to. For 60, 80, 70 the order becomes 0, 2, 1,
        // and the middle entry returns index 2, where the 70 is.
        Array.Sort(order, (a, b) => values[a].CompareTo(values[b]));
        return order[order.Length / 2];
    }

    /// <summary>
    /// Returns the median of the whole step and of each phase, taken separately over the given
    /// number of steps; frames must be at least 1, or the final indexing throws.
    /// </summary>
    private static (double Step, double Pairs, double Sync, double Delivery) MedianStep(PhysicsBenchScene scene, int frames)
    {
        var times = new double[frames];
        var pairs = new double[frames];
        var sync = new double[frames];
        var delivery = new double[frames];
        // One untimed step first, because the caller has just switched the pair finder and the
        // first step after the switch should not be among the samples.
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
}
