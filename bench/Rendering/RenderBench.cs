/*
 * Estimates the processor cost of drawing by timing the same frame twice, first before the
 * counting backend is installed and then with it. Build fills a fresh World with a camera, sprites
 * and meshes; Step places the sprites and advances that World, and FrameSampler calls Step
 * repeatedly. The backend, the World and console logging are shared state, so Run puts them back
 * in its finally block.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Bench.Rendering;

/// <summary>
/// The CPU side of drawing a busy battle, 5,000 bullet sprites and 300 meshes: culling, sorting, batching and
/// quad building per frame, against a backend that only counts (no window can open here). The GPU side is
/// measured in the window by the app's <c>--bench-render</c> option.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public const int Bullets = 5000;
    public const int Meshes = 300;

    public string Name => "render";

    public void Run(BenchReport report)
    {
        Log.EchoToConsole = false;
        try
        {
            var bullets = Build();
            // Baseline: moving and stepping without the counting backend. It has to run before the
            // backend is set below, or the subtraction would cancel the drawing cost.
            var simulate = FrameSampler.Measure(() => Step(bullets), 600);

            var backend = new CountingBackend();
            RenderBackend.Current = backend;
            var drawn = FrameSampler.Measure(() => Step(bullets), 600);
            RenderBackend.Current = null;
            // The system's counters describe the last frame drawn, and must be read before the
            // World is reset.
            var system = World.Current.GetSystem<RenderSystem>();

            report.Figure("frame without drawing (5,000 bullets moved)", simulate.MedianMs, "ms");
            report.Figure("frame with drawing to a counting backend", drawn.MedianMs, "ms");
            report.Figure("draw path alone (difference of medians)", drawn.MedianMs - simulate.MedianMs, "ms");
            report.Figure("renderers drawn per frame", system.DrawnLastFrame, "");
            report.Figure("quad batches per frame", system.QuadBatchesLastFrame, "");
            // The limit is half of a 60 fps frame, about 8.33 ms.
            report.Goal("draw path CPU time within a 60 fps frame", drawn.MedianMs - simulate.MedianMs, 16.667 / 2, "ms");
            report.Goal("bytes allocated per frame while drawing", drawn.BytesPerFrame, 0, "B");
            report.Line("The window figures (GPU, Xvfb's software renderer): dotnet run -c Release --project src/App -- --bench-render");
            // Uses the checksum, so the sums made in the draw calls have a reader.
            GC.KeepAlive(backend.Checksum);
        }
        finally
        {
            RenderBackend.Current = null;
            World.Reset();
            Log.EchoToConsole = true;
        }
    }

    private static Transform[] Build()
    {
        World.Reset();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.OrthographicSize = 8f;

        var bulletTexture = TextureBuilder.Glow(32);
        var bullets = new Transform[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            var go = new GameObject("Bullet");
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Texture = bulletTexture;
            sprite.BlendMode = BlendMode.Additive;
            sprite.Size = new Vector2(0.22f);
            bullets[i] = go.Transform;
        }

        var material = new Material("Lit");
        var meshes = new[] { MeshBuilder.Sphere(0.5f, 12, 8), MeshBuilder.Box(1f), MeshBuilder.Cone(0.5f, 1f, 12) };
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("Mesh");
            // Integer division makes rows of 15: mesh 0 is at (-4.2, -7.5) and mesh 299, in column
            // 14 of row 19, at (4.2, 6.75).
            go.Transform.Position = new Vector3(-4.2f + i % 15 * 0.6f, -7.5f + i / 15 * 0.75f, 0.5f);
            go.Transform.LocalScale = new Vector3(0.45f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            r.SharedMaterial = material;
        }
        return bullets;
    }

    private static void Step(Transform[] bullets)
    {
        float t = World.Current.Time.Time;
        for (int i = 0; i < bullets.Length; i++)
        {
            // Each bullet is turned about 0.618 of a circle from the one before, which spreads
            // them evenly in all directions.
            float a = i * 0.618034f * MathF.PI * 2f;
            // Distance from the centre, wrapping to 0 at 8, with seven speeds from 1.2 to 2.7. At
            // t = 10 bullet 0 has gone 12, so it sits at 4, straight up.
            float d = (t * (1.2f + i % 7 * 0.25f) + i * 0.37f) % 8f;
            bullets[i].LocalPosition = new Vector3(-MathF.Sin(a) * d, MathF.Cos(a) * d, 0f);
        }
        // Advances the clock that the next call reads and, once a backend is set, draws the frame.
        World.Current.Step(1f / 60f);
    }
}
