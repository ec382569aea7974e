using System.Diagnostics;
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;
using Platform.Physics2D;

namespace Bench.Battle;

/// <summary>
/// Colliding pattern bullets in a battle field: N bullets (trigger circles on simulated bodies) stream up from
/// the bottom of an 18 x 32 field through 200 drifting enemies; a bullet that touches an enemy is taken back on
/// the spot, as the game's are, and one that crosses the field is taken back by its flight time; the stream
/// fires what went back, so N are out every frame. Every measured frame is one world step of one fixed step
/// (0.02 s): the launches, the bullets' movement and one physics step (shapes, grid, pairs, contacts). Every size
/// is measured in several rounds ("--rounds N", 3 by default) and judged by its median round; "--bullets N" measures
/// one size once, for profiling.
/// </summary>
public sealed class BattleBulletsBench : IBenchmark
{
    public static readonly int[] Sizes = { 1_000, 5_000, 10_000, 20_000, 50_000 };

    private const float FrameDelta = 0.02f;
    private const int Enemies = 200;
    private const float HalfWidth = 9f;
    private const float HalfHeight = 16f;
    private const int EnemyLayer = 9;
    private const int BulletLayer = 10;

    public string Name => "battle-bullets";

    /// <summary>One size's figures: the frame (median, p99), its physics step and the step's parts (medians).</summary>
    public readonly record struct Figures(
        int Bullets,
        double MedianMs,
        double P99Ms,
        double NsPerBullet,
        double BytesPerFrame,
        double PhysicsMs,
        double SyncMs,
        double PairsMs,
        double DeliveryMs,
        double HitsPerFrame,
        double LaunchesPerFrame,
        int LiveBullets,
        int Colliders);

    public void Run(BenchReport report)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            int only = BenchOptions.Int("--bullets", 0);
            if (only > 0)
            {
                // One size on its own, for profiling: no goals, just its figures.
                Measure(only, frames: 200);
                var one = Measure(only);
                Report(report, one);
                report.Goal($"{one.Bullets,6:N0} bullets: bytes allocated per frame", one.BytesPerFrame, 0, "B");
                return;
            }
            Measure(Sizes[2], frames: 200); // tiered compilation and first-use caches
            // Rounds go through every size in turn, so a burst of other work on the machine lands in one round of a
            // size rather than in all of them; each size is judged by its median round.
            int rounds = BenchOptions.Int("--rounds", 3);
            var all = new Figures[Sizes.Length][];
            for (int i = 0; i < Sizes.Length; i++)
                all[i] = new Figures[rounds];
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < Sizes.Length; i++)
                    all[i][r] = Measure(Sizes[i]);
            }
            var figures = new Figures[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
            {
                var byTime = all[i].OrderBy(f => f.MedianMs).ToArray();
                figures[i] = byTime[rounds / 2];
                Report(report, figures[i]);
                report.Figure($"{figures[i].Bullets,6:N0} bullets: median ms per frame, {rounds} rounds: {byTime[0].MedianMs:0.000} to", byTime[^1].MedianMs, "ms");
                report.Goal($"{figures[i].Bullets,6:N0} bullets: bytes allocated per frame, worst round", all[i].Max(f => f.BytesPerFrame), 0, "B");
            }
            report.Goal("10,000 colliding bullets, 200 enemies: median ms per frame (median round)", figures[2].MedianMs, 1.0, "ms");
            report.Goal("50,000 colliding bullets, 200 enemies: median ms per frame (median round)", figures[4].MedianMs, 5.0, "ms");
            double growth = figures[4].MedianMs / figures[0].MedianMs / (Sizes[4] / (double)Sizes[0]);
            report.Goal("cost growth 1,000 -> 50,000, relative to linear", growth, 1.3, "x");
        }
        finally
        {
            World.Reset();
            Log.EchoToConsole = echo;
        }
    }

    private static void Report(BenchReport report, Figures f)
    {
        string n = $"{f.Bullets,6:N0}";
        report.Figure($"{n} bullets: median ms per frame (p99 {f.P99Ms:0.00})", f.MedianMs, "ms");
        report.Figure($"{n} bullets: ns per bullet", f.NsPerBullet, "ns");
        report.Figure($"{n} bullets: physics step {f.SyncMs:0.000} shapes+grid, {f.PairsMs:0.000} pairs, {f.DeliveryMs:0.000} contacts", f.PhysicsMs, "ms");
        report.Figure($"{n} bullets: hits / launches per frame", f.HitsPerFrame, $"/ {f.LaunchesPerFrame:0.#}");
    }

    /// <summary>Builds the field with <paramref name="bullets"/> bullets out, warms it up and measures it.</summary>
    public static Figures Measure(int bullets) => Measure(bullets, frames: 300);

    private static Figures Measure(int bullets, int frames)
    {
        var world = World.Reset();
        var physics = world.GetSystem<PhysicsWorld>();
        physics.SetLayerCollision(EnemyLayer, BulletLayer, true);
        physics.SetLayerCollision(BulletLayer, BulletLayer, false);
        physics.SetLayerCollision(EnemyLayer, EnemyLayer, false);
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            if (layer != EnemyLayer && layer != BulletLayer)
            {
                physics.SetLayerCollision(layer, EnemyLayer, false);
                physics.SetLayerCollision(layer, BulletLayer, false);
            }
        }
        BuildEnemies();
        var template = new Prefab("BattleBullet", static () =>
        {
            var go = new GameObject("BattleBullet") { Layer = BulletLayer };
            go.AddComponent<Rigidbody2D>();
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.1f;
            circle.IsTrigger = true;
            go.AddComponent<BattleBullet>();
            return go;
        });
        var pool = world.GetSystem<BulletPool>();
        // Room for the bullets out and those taken back in one frame, so the measured frames only reuse.
        pool.Preload(template, bullets + bullets / 4 + 64);
        var stream = Prefab.Build(() =>
        {
            var s = new GameObject("BattleStream").AddComponent<BattleBulletsStream>();
            s.m_bulletPrefab = template;
            s.Target = bullets;
            s.HalfWidth = HalfWidth;
            s.Bottom = -HalfHeight;
            s.Lifetime = HalfHeight * 2f / 4f;
            return s;
        });

        // The field fills, the streams reach their steady mix and the grid has seen every part of the field.
        int warmup = 600;
        for (int i = 0; i < warmup; i++)
            world.Step(FrameDelta);

        var times = new double[frames];
        var step = new double[frames];
        var sync = new double[frames];
        var pairs = new double[frames];
        var delivery = new double[frames];
        long hitsBefore = BattleBullet.Hits;
        long launchedBefore = stream.Launched;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(FrameDelta);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var s = physics.LastStep;
            step[i] = s.TotalMs;
            sync[i] = s.SyncMs;
            pairs[i] = s.PairsMs;
            delivery[i] = s.DeliveryMs;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (pool.LiveCount != bullets)
            throw new InvalidOperationException($"expected {bullets} bullets out, have {pool.LiveCount}");
        var figures = new Figures(
            bullets,
            Median(times),
            Percentile(times, 0.99),
            Median(times) * 1e6 / bullets,
            (double)allocated / frames,
            Median(step),
            Median(sync),
            Median(pairs),
            Median(delivery),
            (BattleBullet.Hits - hitsBefore) / (double)frames,
            (stream.Launched - launchedBefore) / (double)frames,
            pool.LiveCount,
            physics.ColliderCount);
        World.Reset();
        return figures;
    }

    private static void BuildEnemies()
    {
        var random = new Random(200);
        var drift = new GameObject("Enemies").AddComponent<BattleBulletsEnemies>();
        drift.HalfWidth = HalfWidth;
        drift.Low = -HalfHeight * 0.5f;
        drift.High = HalfHeight;
        drift.Enemies = new Transform[Enemies];
        drift.Velocities = new Vector2[Enemies];
        for (int i = 0; i < Enemies; i++)
        {
            var go = new GameObject("Enemy") { Layer = EnemyLayer };
            go.AddComponent<Rigidbody2D>();
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.4f;
            circle.IsTrigger = true;
            go.AddComponent<BattleBulletsTarget>();
            go.Transform.LocalPosition = new Vector3(
                (float)(random.NextDouble() * 2 - 1) * HalfWidth,
                drift.Low + (float)random.NextDouble() * (drift.High - drift.Low), 0f);
            float a = (float)(random.NextDouble() * Math.PI * 2);
            drift.Enemies[i] = go.Transform;
            drift.Velocities[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f;
        }
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
