using System.Numerics;
using Platform.Core;
using Platform.Tweening;
using Platform.Time;

namespace Platform.Rendering;

/// <summary>
/// A simple CPU particle system: particles live in a fixed array (no allocation once made), are emitted at a
/// rate, in bursts or by <see cref="Emit"/>, fly with gravity and drag, and are drawn as camera-facing quads
/// with size and colour over their lifetime. It plays when its object becomes active (unless
/// <see cref="PlayOnAwake"/> is off), so a pooled effect replays each time it is handed out.
/// <see cref="Color"/> tints every particle.
/// </summary>
public sealed class ParticleSystem : Renderer, IColorTarget
{
    protected internal override FrameHooks FrameHooks => FrameHooks.Update;

    private static Texture2D? _defaultTexture;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private int _maxParticles = 500;
    private float _time;
    private float _emitDebt;
    private bool _playing;
    private bool _emitting;
    private Random? _random;
    private Bounds3D _bounds = Bounds3D.Empty;

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles.Length != 0 && _particles.Length != _maxParticles)
            {
                Array.Resize(ref _particles, _maxParticles);
                _alive = Math.Min(_alive, _maxParticles);
            }
        }
    }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    public FloatRange StartLifetime { get; set; } = 1f;

    public FloatRange StartSpeed { get; set; } = 2f;

    public FloatRange StartSize { get; set; } = 0.25f;

    /// <summary>Degrees, in the camera's plane.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>World units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of speed lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public FloatCurve? SizeOverLifetime { get; set; }

    /// <summary>None uses a soft white circle.</summary>
    public Texture2D? Texture { get; set; }

    public BlendMode BlendMode { get; set; } = BlendMode.Additive;

    /// <summary>Tints every particle.</summary>
    public Color Color { get; set; } = Color.White;

    public bool IsPlaying => _playing;

    /// <summary>Still emitting new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with live particles.</summary>
    public bool IsAlive => _emitting || _alive > 0;

    public int ParticleCount => _alive;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Makes the random choices repeat (tests, replays).</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    // Seeded from the world on first use, so a world's effects replay the same whatever runs beside it.
    private Random Rng => _random ??= new Random(GameObject.World.GetSystem<RenderSystem>().NextParticleSeed() * 7919);

    /// <summary>Starts emitting from the beginning of a cycle (keeps live particles); nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting)
            return;
        EnsureBuffer();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles fly on unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
            Clear();
    }

    public void Clear()
    {
        _alive = 0;
        _bounds = Bounds3D.Empty;
    }

    /// <summary>Emits particles now, playing or not (up to the maximum).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count && _alive < _particles.Length; i++)
            Spawn(ref _particles[_alive++]);
    }

    /// <summary>Copies live particles for inspection; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _alive);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Advances the system by dt seconds (the frame does this; tests may call it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            float cycle = MathF.Max(Duration, 1e-3f);
            if (_time >= cycle)
            {
                EmitBursts(before, cycle);
                EmitRate(cycle - before);
                if (Looping)
                {
                    _time -= cycle;
                    EmitBursts(-1f, _time);
                    EmitRate(_time);
                }
                else
                {
                    _time = cycle;
                    _emitting = false;
                }
            }
            else
            {
                EmitBursts(before, _time);
                EmitRate(dt);
            }
        }

        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var bounds = Bounds3D.Empty;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(life) : p.StartColor;
            bounds.Encapsulate(p.Position);
            if (p.Size > 0f)
            {
                bounds.Encapsulate(p.Position + new Vector3(p.Size));
                bounds.Encapsulate(p.Position - new Vector3(p.Size));
            }
        }
        _bounds = bounds;
        if (!_emitting && _alive == 0)
            _playing = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake)
        {
            Stop(clear: true);
            Play();
        }
    }

    protected override void Update()
    {
        Simulate(UseUnscaledTime ? GameObject.World.Time.UnscaledDeltaTime : GameObject.World.Time.Delta);
    }

    protected internal override bool IsTransparent => BlendMode != BlendMode.Opaque;

    protected internal override int BatchKey => (Texture ?? DefaultTexture).Id;

    protected internal override bool TryGetBounds(out Bounds3D bounds)
    {
        if (_alive == 0)
        {
            bounds = Bounds3D.Empty;
            return false;
        }
        bounds = SimulationSpace == SimulationSpace.Local ? _bounds.Transformed(Transform.LocalToWorldMatrix) : _bounds;
        return true;
    }

    protected internal override void Render(RenderContext context)
    {
        int n = _alive;
        if (n == 0)
            return;
        var quads = context.AddQuads(Texture ?? DefaultTexture, BlendMode, n);
        var right = context.CameraRight;
        var up = context.CameraUp;
        bool local = SimulationSpace == SimulationSpace.Local;
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var tint = Color;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var pos = local ? origin + Vector3.Transform(p.Position * scale, rotation) : p.Position;
            float half = p.Size * 0.5f;
            float a = p.Rotation * Mathx.Deg2Rad;
            float c = MathF.Cos(a) * half, s = MathF.Sin(a) * half;
            var r = right * c + up * s;
            var u = up * c - right * s;
            uint rgba = DrawVertex.Pack(p.Color * tint);
            int q = i * 4;
            quads[q] = new DrawVertex(pos - r - u, new Vector2(0f, 0f), rgba);
            quads[q + 1] = new DrawVertex(pos - r + u, new Vector2(0f, 1f), rgba);
            quads[q + 2] = new DrawVertex(pos + r + u, new Vector2(1f, 1f), rgba);
            quads[q + 3] = new DrawVertex(pos + r - u, new Vector2(1f, 0f), rgba);
        }
    }

    private static Texture2D DefaultTexture => _defaultTexture ??= TextureBuilder.SoftCircle(64, 0f, null, "ParticleDefault");

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles)
            Array.Resize(ref _particles, _maxParticles);
    }

    private void EmitRate(float dt)
    {
        if (EmissionRate <= 0f || dt <= 0f)
            return;
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        if (n <= 0)
            return;
        _emitDebt -= n;
        Emit(n);
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            if (bursts[i].Time > from && bursts[i].Time <= to)
                Emit(bursts[i].Count);
        }
    }

    private void Spawn(ref Particle p)
    {
        Vector3 position, direction;
        float radius = ShapeRadius;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = (float)Rng.NextDouble() * MathF.PI * 2f;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * radius * MathF.Sqrt((float)Rng.NextDouble());
                break;
            }
            case ParticleShape.Sphere:
            {
                direction = RandomUnitVector();
                position = direction * radius * MathF.Cbrt((float)Rng.NextDouble());
                break;
            }
            case ParticleShape.Cone:
            {
                float spread = ShapeAngle * Mathx.Deg2Rad;
                float cosMax = MathF.Cos(Math.Clamp(spread, 0f, MathF.PI));
                float cosT = 1f - (float)Rng.NextDouble() * (1f - cosMax);
                float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float phi = (float)Rng.NextDouble() * MathF.PI * 2f;
                direction = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
                float ra = (float)Rng.NextDouble() * MathF.PI * 2f;
                float rr = radius * MathF.Sqrt((float)Rng.NextDouble());
                position = new Vector3(MathF.Cos(ra) * rr, 0f, MathF.Sin(ra) * rr);
                break;
            }
            default:
                direction = Vector3.UnitY;
                position = Vector3.Zero;
                break;
        }
        float speed = StartSpeed.Pick(Rng);
        if (SimulationSpace == SimulationSpace.World)
        {
            var t = Transform;
            position = t.TransformPoint(position);
            direction = t.TransformDirection(direction);
        }
        p.Position = position;
        p.Velocity = direction * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(Rng));
        p.StartSize = StartSize.Pick(Rng);
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(0f) ?? 1f);
        p.Rotation = StartRotation.Pick(Rng);
        p.AngularVelocity = AngularVelocity.Pick(Rng);
        p.StartColor = StartColor;
        p.Color = ColorOverLifetime != null ? StartColor * ColorOverLifetime.Evaluate(0f) : StartColor;
        _bounds.Encapsulate(p.Position);
    }

    private Vector3 RandomUnitVector()
    {
        float z = (float)Rng.NextDouble() * 2f - 1f;
        float a = (float)Rng.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
