using System.Globalization;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

namespace App.Bench;

/// <summary>
/// Runs the render bench scene in the window without a frame cap: a warm-up, then the measured frames with
/// bloom on, then as many with bloom off, and prints the median frame times, frames per second and the bytes
/// allocated per frame.
/// </summary>
public static class RenderBenchRunner
{
    public const int WarmupFrames = 120;
    public const int DefaultFrames = 600;
    private const double Budget60 = 1000.0 / 60.0;

    public static int Run(AppOptions options)
    {
        int measured = options.Frames > 0 ? options.Frames : DefaultFrames;
        int half = Math.Max(1, measured / 2);
        var total = new double[half * 2];
        var step = new double[half * 2];
        long allocStart = 0, allocEnd = 0;
        int drawn = 0, quads = 0, batches = 0;
        long triangles = 0;

        void OnFrame(FrameTiming t)
        {
            int i = t.Frame - WarmupFrames - 1;
            if (t.Frame == WarmupFrames)
            {
                GC.Collect();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (i < 0 || i >= total.Length)
                return;
            total[i] = t.TotalMs;
            step[i] = t.StepMs;
            if (i == half - 1)
            {
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
                var system = World.Current.GetSystem<RenderSystem>();
                drawn = system.DrawnLastFrame;
                quads = system.QuadsLastFrame;
                batches = system.QuadBatchesLastFrame;
                triangles = MeshTriangles(system);
                RenderSettings.Current.Bloom = false;
            }
        }

        int frames = RaylibWindow.Run(new WindowOptions
        {
            Title = "Starline render bench",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            TargetFps = 0,
            MaxFrames = WarmupFrames + half * 2,
            ScreenshotPath = options.ScreenshotPath,
            FrameCompleted = OnFrame,
        });
        if (frames < WarmupFrames + half * 2)
        {
            Console.Error.WriteLine($"Render bench stopped after {frames} frames.");
            return 1;
        }

        var withBloom = Stats(total.AsSpan(0, half));
        var withBloomStep = Stats(step.AsSpan(0, half));
        var noBloom = Stats(total.AsSpan(half, half));
        var noBloomStep = Stats(step.AsSpan(half, half));
        double bytesPerFrame = (allocEnd - allocStart) / (double)half;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"== render bench: {RenderBenchScene.Bullets} bullet sprites, {RenderBenchScene.Meshes} meshes, picture {Screen.Width}x{Screen.Height} ==");
        Console.WriteLine(string.Create(inv, $"  renderers drawn {drawn}, quads {quads} in {batches} batches, mesh triangles {triangles}"));
        Print("bloom on ", withBloom, withBloomStep);
        Print("bloom off", noBloom, noBloomStep);
        Console.WriteLine(string.Create(inv, $"  allocated per frame (bloom on, after warm-up): {bytesPerFrame:0.#} bytes"));
        double median = withBloom.Median;
        if (median <= Budget60)
        {
            Console.WriteLine(string.Create(inv, $"  holds 60 fps: median {median:0.00} ms within the {Budget60:0.00} ms budget"));
        }
        else
        {
            double gpuShare = (withBloom.Median - withBloomStep.Median) / withBloom.Median;
            Console.WriteLine(string.Create(inv,
                $"  misses 60 fps by {median - Budget60:0.00} ms ({1000.0 / median:0.0} fps); the world step (simulation and draw submission) takes " +
                $"{withBloomStep.Median:0.00} ms, the rest ({gpuShare:P0}) is the rasteriser and presenting the frame; bloom costs {withBloom.Median - noBloom.Median:0.00} ms"));
        }
        return 0;
    }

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

    private static void Print(string label, (double Median, double P95, double Mean) frame, (double Median, double P95, double Mean) step)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label}: frame median {frame.Median:0.00} ms (p95 {frame.P95:0.00}, {1000.0 / frame.Median:0.0} fps); world step median {step.Median:0.00} ms"));
    }

    private static (double Median, double P95, double Mean) Stats(Span<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        for (int i = 0; i < sorted.Length; i++)
            sum += sorted[i];
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], sum / sorted.Length);
    }
}
