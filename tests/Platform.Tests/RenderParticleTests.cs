/*
 * Exercises the particle system over time: bursts, steady emission, time scale, forces, pooling,
 * allocation and drawing in local space. The Particles helper sets a system up before activation,
 * and Burst builds on it for systems fed by a single burst. Tests then advance time with
 * FrameLoop, or with Simulate where they need exact steps, and read live particles or the quads
 * that reached the recording backend. The frame counts assume 60 frames a second.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

public class RenderParticleTests : RenderFixture
{
    /// <summary>A system configured while its object is inactive, then switched on (so it plays as set up).</summary>
    private static ParticleSystem Particles(string name, Vector3 position, Action<ParticleSystem> setUp)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed makes the random parts of emission the same on each run.
        ps.SetRandomSeed(1);
        setUp(ps);
        // Activation starts the system unless setUp turned PlayOnAwake off. A burst at time 0 is
        // out by the time this returns, so callers can count it without running a frame.
        go.SetActive(true);
        return ps;
    }

    private static ParticleSystem Burst(int count, bool looping = false, float lifetime = 0.5f) =>
        Particles("Burst", Vector3.Zero, ps =>
        {
            ps.Looping = looping;
            ps.Duration = 1f;
            // With no steady rate the burst is the only source, so particle counts are exact.
            ps.EmissionRate = 0f;
            ps.Bursts = new[] { new ParticleBurst(0f, count) };
            ps.StartLifetime = lifetime;
        });

    [Fact]
    public void ABurstPlaysOutAndTheSystemStops()
    {
        var ps = Burst(30);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        FrameLoop.Run(20); // 0.33 s: alive
        Assert.Equal(30, ps.ParticleCount);
        FrameLoop.Run(70); // past the duration and the lifetime
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void LoopingBurstsRepeatEveryCycle()
    {
        // The 0.3 s lifetime is shorter than the 1 s cycle, so the old particles are gone before
        // the next burst and each rise in the count is a full burst.
        var ps = Burst(10, looping: true, lifetime: 0.3f);
        // The first burst happens on activation, before the loop can see it, so it is counted
        // here.
        int emitted = 10;
        int before = ps.ParticleCount;
        for (int frame = 0; frame < 150; frame++)
        {
            int prev = ps.ParticleCount;
            FrameLoop.Step();
            if (ps.ParticleCount > prev)
                emitted += ps.ParticleCount - prev;
        }
        // 2.5 s of one burst a second: bursts at 1 s and 2 s.
        Assert.Equal(10, before);
        Assert.Equal(30, emitted);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void RateEmitsAboutRateTimesDurationAndRespectsTheCap()
    {
        var ps = Particles("Rate", Vector3.Zero, p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 100f;
            p.StartLifetime = 5f;
        });
        FrameLoop.Run(61);
        // At 5 s of life nothing has died yet, so the count equals the number emitted; 99 allows
        // for rounding in the frame times.
        Assert.InRange(ps.ParticleCount, 99, 100);

        // Lowering the cap removes surplus live particles at once, and does not just stop new
        // ones.
        ps.MaxParticles = 40;
        Assert.Equal(40, ps.ParticleCount);
        ps.Emit(100);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(1f, false, true)]
    public void TimeScaleFreezesScaledSystemsOnly(float timeScale, bool unscaled, bool moves)
    {
        var ps = Burst(1, lifetime: 10f);
        ps.UseUnscaledTime = unscaled;
        ps.StartSpeed = 2f;
        ps.Shape = ParticleShape.Point;
        // The particle from activation was born with the old speed and shape. It is cleared and a
        // new one emitted so that the settings above apply.
        ps.Clear();
        ps.Emit(1);
        GameTime.TimeScale = timeScale;
        FrameLoop.Run(30);
        Span<Particle> one = stackalloc Particle[1];
        Assert.Equal(1, ps.GetParticles(one));
        // At speed 2 for 0.5 s the particle rises about 1 unit, well over 0.5; a frozen one stays
        // at 0. Unscaled systems move even at time scale 0.
        Assert.Equal(moves, one[0].Position.Y > 0.5f);
    }

    [Fact]
    public void GravityDragAndSizeOverLifeShapeTheFlight()
    {
        var ps = Particles("Flight", new Vector3(1f, 2f, 0f), p =>
        {
            // The system does not play by itself, so the two Simulate calls are the only time that
            // passes.
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartLifetime = 2f;
            p.StartSize = 1f;
            p.Gravity = new Vector3(0f, -10f, 0f);
            p.SizeOverLifetime = new FloatCurve(1f, 0f);
        });
        ps.Emit(1);

        ps.Simulate(0.5f);
        ps.Simulate(0.5f);
        Span<Particle> p = stackalloc Particle[1];
        ps.GetParticles(p);
        Assert.Equal(1f, p[0].Position.X, 4);
        Assert.True(p[0].Position.Y < 2f - 4f, $"y = {p[0].Position.Y}"); // fell about 5 units (stepped)
        // After 1 s of a 2 s life the curve from 1 to 0 is half way, so the size is 1 × 0.5.
        Assert.Equal(0.5f, p[0].Size, 3);
    }

    [Fact]
    public void ReactivationReplaysAPooledEffect()
    {
        var ps = Burst(12);
        FrameLoop.Run(120);
        Assert.False(ps.IsAlive);

        // Switching off and on is how a pool reuses an effect, and it must start the burst afresh.
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void SimulatingAndDrawingAllocateNothingOnceWarm()
    {
        var camera = BattleCamera();
        var backend = InstallBackend();
        // With Recording off the backend still adds to QuadCount, which is read at the end.
        backend.Recording = false;
        Particles("Busy", Vector3.Zero, p =>
        {
            p.MaxParticles = 2000;
            p.EmissionRate = 1500f;
            p.StartLifetime = 1f;
            p.ColorOverLifetime = new ColorGradient(Color.White, Color.Clear);
            p.SizeOverLifetime = new FloatCurve(1f, 2f);
        });
        // Two seconds are twice the lifetime, so the count has settled near 1500 × 1 s = 1500,
        // below the cap of 2000, before measuring begins.
        FrameLoop.Run(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // This shows that particles really were drawn; an idle system would also allocate nothing.
        Assert.True(backend.QuadCount > 60 * 1000, $"quads drawn {backend.QuadCount}");
        GC.KeepAlive(camera);
    }

    [Fact]
    public void LocalSpaceParticlesMoveWithTheEmitter()
    {
        var camera = BattleCamera();
        var backend = InstallBackend();
        var ps = Particles("Local", Vector3.Zero, p =>
        {
            p.PlayOnAwake = false;
            p.SimulationSpace = SimulationSpace.Local;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            p.StartSize = 0.2f;
        });
        ps.Emit(1);
        // The emitter moves after the particle is born. In world space the particle would stay at
        // the origin.
        ps.Transform.Position = new Vector3(3f, 1f, 0f);
        FrameLoop.Step();

        var quad = backend.QuadBatches.Single().Vertices;
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the quad's centre.
        var centre = (quad[0].Position + quad[2].Position) / 2f;
        Assert.Equal(3f, centre.X, 3);
        Assert.Equal(1f, centre.Y, 3);
        Assert.Equal(0.2f, quad[2].Position.X - quad[0].Position.X, 3); // faces the camera: square in x-y
        GC.KeepAlive(camera);
    }
}
