/*
 * Measures the bench scene that is already loaded when Run is called. The window calls OnFrame
 * after frames, and that callback both stores the timings by slot and switches the scene at the
 * end of a phase, so the slot order and the switch points must stay in step. Once the window
 * returns, Stats reduces each phase's part of the arrays to a median and a 95th percentile, and
 * Run prints the report. The exit code is 1 if the window stopped early, otherwise 0, even when
 * the 60 fps budget is missed.
 */
using System.Globalization;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

namespace App.Bench;

/// <summary>
/// Runs the render bench scene in the window without a frame cap: a warm-up, then three measured phases of
/// equal length (bloom on; bloom off; bloom on with every mesh swapped for a box, to show what the triangle
/// count costs) and prints median frame times, frames per second, the time by drawing pass and the bytes
/// allocated per frame.
/// </summary>
public static class RenderBenchRunner
{
    public const int WarmupFrames = 120;
    public const int DefaultFrames = 600;
    private const double Budget60 = 1000.0 / 60.0;

    private readonly record struct Summary(double Median, double P95);

    public static int Run(AppOptions options)
    {
        int measured = options.Frames > 0 ? options.Frames : DefaultFrames;
        // The frame limit covers all three phases: 600 gives 200 each. The floor of 4 keeps
        // samples in the shortened ranges used below, so --frames 10 measures 12 frames, not 10.
        int phase = Math.Max(4, measured / 3);
        int count = phase * 3;
        var total = new double[count];
        var step = new double[count];
        var meshMs = new double[count];
        var batchMs = new double[count];
        var postMs = new double[count];
        long allocStart = 0, allocEnd = 0;
        int drawn = 0, quads = 0, batches = 0, meshDraws = 0;
        long triangles = 0, boxTriangles = 0;
        var box = MeshBuilder.Box(new System.Numerics.Vector3(0.9f));

        void OnFrame(FrameTiming t)
        {
            // Frame 121 lands in slot 0; warm-up frames give a negative slot and are dropped
            // below.
            int i = t.Frame - WarmupFrames - 1;
            if (t.Frame == WarmupFrames)
            {
                // Collecting before the counter is read keeps warm-up garbage from being cleared
                // during the measured frames. The counter covers this thread only.
                GC.Collect();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (i < 0 || i >= count)
                return;
            total[i] = t.TotalMs;
            step[i] = t.StepMs;
            // The pass times come in at the start of the next frame: these are the previous frame's.
            if (i > 0 && RenderBackend.Current is RaylibRenderBackend backend)
            {
                var passes = backend.LastFrameTimes;
                // With another backend these arrays stay at zero. The last slot is not filled in
                // any case, since no later frame reports it.
                meshMs[i - 1] = passes.MeshMs;
                batchMs[i - 1] = passes.BatchMs;
                postMs[i - 1] = passes.PostMs;
                if (i == phase - 1)
                    meshDraws = passes.MeshDraws;
            }
            var system = World.Current.GetSystem<RenderSystem>();
            // A change made here takes effect from the next frame. With 200 frames a phase, bloom
            // goes off after slot 199 and comes back, with the boxes, after slot 399.
            if (i == phase - 1)
            {
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
                drawn = system.DrawnLastFrame;
                quads = system.QuadsLastFrame;
                batches = system.QuadBatchesLastFrame;
                triangles = MeshTriangles(system);
                RenderSettings.Current.Bloom = false;
            }
            else if (i == phase * 2 - 1)
            {
                RenderSettings.Current.Bloom = true;
                var renderers = system.Renderers;
                for (int r = 0; r < renderers.Count; r++)
                {
                    if (renderers[r] is MeshRenderer mesh && mesh.GameObject.Name == "BenchMesh")
                        mesh.Mesh = box;
                }
                boxTriangles = MeshTriangles(system);
            }
        }

        int frames = RaylibWindow.Run(new WindowOptions
        {
            Title = "Starline render bench",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            TargetFps = 0,
            MaxFrames = WarmupFrames + count,
            ScreenshotPath = options.ScreenshotPath,
            FrameCompleted = OnFrame,
        });
        // A window closed early leaves unfilled slots at zero, which would pull the medians down,
        // so no figures are printed.
        if (frames < WarmupFrames + count)
        {
            Console.Error.WriteLine($"Render bench stopped after {frames} frames.");
            return 1;
        }

        var full = Stats(total, 0, phase);
        var fullStep = Stats(step, 0, phase);
        var noBloom = Stats(total, phase, phase);
        var noBloomStep = Stats(step, phase, phase);
        var boxes = Stats(total, phase * 2, phase);
        double mesh = Stats(meshMs, 0, phase - 1).Median;
        double batch = Stats(batchMs, 0, phase - 1).Median;
        double post = Stats(postMs, 0, phase - 1).Median;
        // Starts one slot late to skip the first frame after the swap and ends one early because
        // the last slot has no pass times: for 200 frames a phase, slots 401 to 598.
        double boxMesh = Stats(meshMs, phase * 2 + 1, phase - 2).Median;
        double bytesPerFrame = (allocEnd - allocStart) / (double)phase;

        var inv = CultureInfo.InvariantCulture;
        // Taking a FormattableString delays the formatting, so the numbers get a decimal point
        // whatever the system's culture.
        void Say(FormattableString line) => Console.WriteLine(line.ToString(inv));
        Console.WriteLine();
        Say($"== render bench: {RenderBenchScene.Bullets} bullet sprites, {RenderBenchScene.Meshes} meshes, picture {Screen.Width}x{Screen.Height}, {phase} frames a phase ==");
        Say($"  drawn per frame: {drawn} renderers; {quads} quads in {batches} batch(es); {meshDraws} mesh draws, {triangles} triangles");
        Say($"  bloom on:            frame median {full.Median:0.00} ms (p95 {full.P95:0.00}) = {1000.0 / full.Median:0.0} fps; world step {fullStep.Median:0.00} ms");
        Say($"  bloom off:           frame median {noBloom.Median:0.00} ms (p95 {noBloom.P95:0.00}) = {1000.0 / noBloom.Median:0.0} fps; world step {noBloomStep.Median:0.00} ms");
        Say($"  boxes ({boxTriangles} tris): frame median {boxes.Median:0.00} ms (p95 {boxes.P95:0.00}) = {1000.0 / boxes.Median:0.0} fps; mesh draws {boxMesh:0.00} ms");
        // The simulation and presenting figures are what remains after subtracting medians, so
        // they are estimates and need not match any single frame.
        Say($"  by pass, bloom on: mesh draws {mesh:0.00} ms, sprite batch upload and draw {batch:0.00} ms, glow {post:0.00} ms (mostly waiting for the rasteriser to finish the 3-D picture), simulation, culling, sorting and quad building {fullStep.Median - mesh - batch - post:0.00} ms, presenting {full.Median - fullStep.Median:0.00} ms");
        Say($"  allocated per frame after warm-up: {bytesPerFrame:0.#} bytes");
        if (full.Median <= Budget60)
        {
            Say($"  holds 60 fps: median {full.Median:0.00} ms within the {Budget60:0.00} ms budget");
        }
        else
        {
            // The cost per triangle is the time saved by the boxes divided by the triangles saved:
            // 3 ms over 300,000 triangles is 10 ns. Math.Max guards against a zero or negative
            // divisor.
            Say($"  misses 60 fps by {full.Median - Budget60:0.00} ms ({1000.0 / full.Median:0.0} fps instead of 60). The largest cost is the mesh draws: the software rasteriser transforms and sets up every triangle on the drawing thread ({(mesh - boxMesh) / Math.Max(1, triangles - boxTriangles) * 1e6:0} ns a triangle here), and each draw call costs about {boxMesh / Math.Max(1, meshDraws) * 1000:0.0} µs; the pixels (bullets, glow, meshes) are shaded by its worker threads.");
        }
        return 0;
    }

    /// <summary>
    /// Adds up active renderers that have a mesh, with no test of whether they are in view.
    /// </summary>
    private static long MeshTriangles(RenderSystem system)
    {
        long sum = 0;
        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { Mesh: { } mesh } && renderers[i].IsActiveAndEnabled)
                sum += mesh.TriangleCount;
        }
        return sum;
    }

    /// <summary>
    /// Sorts a copy, because the source arrays must keep their frame order for the other phases.
    /// For 200 values the median is the sorted item at index 100, the upper of the middle two, and
    /// P95 is the one at index 190.
    /// </summary>
    private static Summary Stats(double[] values, int start, int length)
    {
        var sorted = values.AsSpan(start, Math.Max(1, length)).ToArray();
        Array.Sort(sorted);
        return new Summary(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))]);
    }
}
