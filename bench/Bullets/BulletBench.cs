/*
 * Times world steps while pattern bullets fly, and reports time and allocated bytes per frame
 * against goals. Run drives two kinds of measurement: MeasureMix holds a fixed number of
 * hand-fired bullets alive, while MeasureChurn lets a ShotController fire and auto-release them
 * continuously. Both start by resetting the shared world, then preload the pool, bring the bullets
 * into flight and hand the stepping to FrameSampler. Each measurement therefore discards the one
 * before it, and they must run one after another.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;

namespace Bench.Bullets;

/// <summary>
/// Frame cost of live pattern bullets under the world's frame loop: straight flight with acceleration and a
/// speed cap, turning flight and sine-wave flight mixed, at three counts; a steady stream of launches and
/// auto-releases; and an allocating bullet that proves the allocation figure is real.
/// </summary>
public sealed class BulletBench : IBenchmark
{
    private const float FrameDelta = 1f / 60f;
    private const int Frames = 600;

    public string Name => "bullets";

    public void Run(BenchReport report)
    {
        // Saved here and put back in the finally block, so a measurement that throws still leaves
        // the console setting as it was.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            // One unmeasured pass first, so the first measured count does not pay for tiered compilation.
            MeasureMix<PatternBullet>(2_000);
            // The controller, LinearShot and auto-release are not used by the mix, so the stream
            // gets an unmeasured pass of its own.
            MeasureChurn(perFrame: 50, lifetime: 2f);

            // The goals below pick medians by position (0 is 2,000, 1 is 10,000, 2 is 20,000) and
            // repeat the counts in their labels, so a change here has to be carried through to
            // them.
            var counts = new[] { 2_000, 10_000, 20_000 };
            var medians = new double[counts.Length];
            for (int i = 0; i < counts.Length; i++)
            {
                int n = counts[i];
                var result = MeasureMix<PatternBullet>(n);
                medians[i] = result.MedianMs;
                report.Figure($"{n,6:N0} bullets: median ms per frame", result.MedianMs, "ms");
                report.Figure($"{n,6:N0} bullets: p99 ms per frame", result.P99Ms, "ms");
                // Milliseconds to nanoseconds, shared among the bullets: 0.5 ms at 10,000 bullets
                // gives 50 ns each.
                report.Figure($"{n,6:N0} bullets: ns per bullet (median)", result.MedianMs * 1e6 / n, "ns");
                report.Goal($"{n,6:N0} bullets: bytes allocated per frame", result.BytesPerFrame, 0, "B");
            }

            report.Goal("10,000 bullets: median ms per frame", medians[1], 1.0, "ms");
            // The time ratio divided by the count ratio, here 10. Medians of 0.1 ms and 1.2 ms
            // give 12 / 10 = 1.2, within the limit of 1.3; exactly linear cost gives 1.
            double growth = medians[2] / medians[0] / (counts[2] / (double)counts[0]);
            report.Goal("cost growth 2,000 -> 20,000, relative to linear", growth, 1.3, "x");

            var churn = MeasureChurn(perFrame: 50, lifetime: 2f);
            report.Figure("stream of 50 launches a frame, 2 s life: live bullets", churn.Live, "");
            report.Figure("stream of 50 launches a frame, 2 s life: median ms", churn.Result.MedianMs, "ms");
            report.Goal("stream of 50 launches a frame: bytes per frame", churn.Result.BytesPerFrame, 0, "B");
            report.Goal("stream of 50 launches a frame: bullets made after warm-up", churn.MadeAfterWarmup, 0, "");

            const int allocating = 2_000;
            var dirty = MeasureMix<AllocatingBullet>(allocating);
            report.Figure("2,000 allocating bullets: bytes per frame", dirty.BytesPerFrame, "B");
            // Each step allocates a float[4] (32 bytes on 64-bit).
            report.Goal("allocating bullets detected (bytes per frame)", dirty.BytesPerFrame, allocating * 32, "B", atLeast: true);
        }
        finally
        {
            World.Reset();
            Log.EchoToConsole = echo;
        }
    }

    private static Prefab Template<T>() where T : PatternBullet, new() =>
        new("BenchBullet", () =>
        {
            var go = new GameObject();
            go.AddComponent<T>();
            return go;
        });

    /// <summary>
    /// Flight settings are fields of the pattern, so each kind of flight that needs different ones
    /// gets its own BenchShot.
    /// </summary>
    private static BenchShot Pattern(Prefab template, Action<BenchShot>? setup = null)
    {
        var go = new GameObject("BenchShot");
        var shot = go.AddComponent<BenchShot>();
        shot.m_bulletPrefab = template;
        setup?.Invoke(shot);
        return shot;
    }

    /// <summary>n live bullets, half straight (accelerating up to a cap), a quarter turning, a quarter weaving.</summary>
    private static FrameSampler.Result MeasureMix<T>(int n) where T : PatternBullet, new()
    {
        World.Reset();
        var template = Template<T>();
        BulletPool.Current.Preload(template, n);
        var straight = Pattern(template, s =>
        {
            s.m_accelerationSpeed = 0.5f;
            s.m_useMaxSpeed = true;
            s.m_maxSpeed = 4f;
        });
        var turning = Pattern(template, s => s.m_accelerationTurn = 30f);
        var weaving = Pattern(template);
        // A fixed seed repeats the same positions, speeds and angles for a given n, which keeps
        // runs comparable.
        GameRandom.Seed(7);
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(-8f, 8f), 0f);
            float speed = GameRandom.Range(0.5f, 3f);
            float angle = GameRandom.Range(0f, 360f);
            // The low two bits of i deal the kinds out evenly: 2,000 bullets become 1,000
            // straight, 500 turning and 500 weaving.
            switch (i & 3)
            {
                case 0:
                case 1:
                    straight.Fire(at, speed, angle);
                    break;
                case 2:
                    turning.Fire(at, speed, angle);
                    break;
                default:
                    weaving.Fire(at, speed, angle, sinWave: true);
                    break;
            }
        }
        // Fire's result is ignored above, so a launch that got no bullet shows up only in this
        // count.
        if (BulletPool.Current.LiveCount != n)
            throw new InvalidOperationException($"expected {n} live bullets, have {BulletPool.Current.LiveCount}");
        var world = World.Current;
        var result = FrameSampler.Measure(() => world.Step(FrameDelta), Frames);
        // Checked again because fewer bullets would make the frame look cheaper than n bullets
        // really are.
        if (BulletPool.Current.LiveCount != n)
            throw new InvalidOperationException("bullets were lost during the run");
        return result;
    }

    /// <summary>A controller firing a line of bullets every frame; each lives a fixed time and goes back to the pool.</summary>
    private static (FrameSampler.Result Result, int Live, int MadeAfterWarmup) MeasureChurn(int perFrame, float lifetime)
    {
        World.Reset();
        var template = Template<PatternBullet>();
        // Launches of one lifetime plus two spare frames: 50 * (120 + 2), about 6,100 bullets.
        int steady = (int)(perFrame * (lifetime / FrameDelta + 2));
        BulletPool.Current.Preload(template, steady);
        var ctrl = Prefab.Build(() =>
        {
            var go = new GameObject("BenchController");
            var c = go.AddComponent<ShotController>();
            var line = go.AddComponent<LinearShot>();
            line.m_bulletPrefab = template;
            line.m_bulletNum = perFrame;
            line.m_betweenDelay = 0f;
            line.m_bulletSpeed = 2f;
            line.m_useAutoRelease = true;
            line.m_autoReleaseTime = lifetime;
            c.AddShot(line, FrameDelta);
            return c;
        });
        var world = World.Current;
        // One lifetime plus 60 frames, about 180 steps, so releases already balance launches when
        // measuring starts.
        int warmup = (int)(lifetime / FrameDelta) + 60;
        for (int i = 0; i < warmup; i++)
            world.Step(FrameDelta);
        // Read after the warm-up, so the difference returned below counts only bullets the pool
        // had to create later.
        int made = BulletPool.Current.CreatedCount;
        var result = FrameSampler.Measure(() => world.Step(FrameDelta), Frames);
        GC.KeepAlive(ctrl);
        return (result, BulletPool.Current.LiveCount, BulletPool.Current.CreatedCount - made);
    }
}
