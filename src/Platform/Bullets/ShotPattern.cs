using System.Numerics;
using Platform.Core;
using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// Base of every shot pattern. It takes bullets of its template from the world's bullet pool, runs the
/// per-bullet customiser on each, launches them with its own movement settings and its controller's
/// plane and inherit-angle flag, and raises a fired notice per volley and a finished notice per shot.
/// Subclasses start a shot in <see cref="Shot"/> and fire the rest of it in <see cref="UpdateShot"/>.
/// </summary>
public abstract class ShotPattern : Behaviour
{
    /// <summary>Patterns step in the update pass; a pattern class that needs another pass adds it here.</summary>
    protected internal override FrameHooks FrameHooks => FrameHooks.Update;

    /// <summary>Template of the bullets this pattern fires.</summary>
    public Prefab? m_bulletPrefab;

    /// <summary>Bullets per shot, in total.</summary>
    public int m_bulletNum = 10;

    /// <summary>Launch speed, units per second.</summary>
    public float m_bulletSpeed = 2f;

    /// <summary>Added to the bullets' speed each second.</summary>
    public float m_accelerationSpeed;

    /// <summary>Added to the bullets' heading each second, degrees.</summary>
    public float m_accelerationTurn;

    public bool m_usePauseAndResume;
    public float m_pauseTime;
    public float m_resumeTime;

    public bool m_useAutoRelease;
    public float m_autoReleaseTime = 10f;

    public bool m_useMaxSpeed;
    public float m_maxSpeed;
    public bool m_useMinSpeed;
    public float m_minSpeed;

    /// <summary>A lock-on shot aims by itself: its bullets do not inherit the controller's angle.</summary>
    public bool m_lockOnShot;

    /// <summary>Set from the start of a shot until it finishes.</summary>
    protected bool m_shooting;

    private PatternTimer? _timer;
    private BulletPool? _pool;
    private bool _warnedNoTemplate;
    private int _shotStartFrame = -1;

    /// <summary>Runs on every bullet right after it leaves the pool and before it is launched.</summary>
    public event Action<PatternBullet>? CustomizeBullet;

    /// <summary>Raised after each volley (line, group or single bullet) of a shot.</summary>
    public event Action<ShotPattern>? Fired;

    /// <summary>Raised once when a shot ends, by its last bullet, an empty pool or a stop.</summary>
    public event Action<ShotPattern>? Finished;

    /// <summary>The controller that started this pattern (or the first one above it in the hierarchy).</summary>
    public ShotController? Controller { get; set; }

    public bool Shooting => m_shooting;

    public virtual bool LockOnShot => m_lockOnShot;

    /// <summary>The plane of the bullets: the controller's, XY without one.</summary>
    public AxisMove AxisMove => Controller != null ? Controller.m_axisMove : AxisMove.XY;

    /// <summary>The controller's inherit-angle flag; false without one.</summary>
    public bool InheritAngle => Controller != null && Controller.m_inheritAngle;

    /// <summary>This frame's delta of the pattern timer (0 while it is paused).</summary>
    protected float PatternDeltaTime => Timer.DeltaTime;

    protected PatternTimer Timer => _timer ??= GameObject.World.GetSystem<PatternTimer>();

    protected BulletPool Pool => _pool ??= GameObject.World.GetSystem<BulletPool>();

    /// <summary>Starts a shot. The base does nothing.</summary>
    public virtual void Shot()
    {
    }

    /// <summary>Ends a running shot at once, with the finished notice.</summary>
    public virtual void StopShot()
    {
        if (m_shooting)
            FinishedShot();
    }

    /// <summary>Ends the shot: clears the shooting flag, raises <see cref="Finished"/> and tells the controller.</summary>
    public virtual void FinishedShot()
    {
        if (!m_shooting)
            return;
        m_shooting = false;
        Finished?.Invoke(this);
        Controller?.OnShotFinished(this);
    }

    /// <summary>
    /// Marks a shot as running. The frame in which it starts has already passed its time, so
    /// <see cref="UpdateShot"/> gets a delta of 0 if it still runs in that frame.
    /// </summary>
    protected void BeginShot()
    {
        m_shooting = true;
        _shotStartFrame = GameObject.World.Time.FrameCount;
    }

    /// <summary>Raises the fired notice; patterns call it after each volley.</summary>
    protected void FiredShot() => Fired?.Invoke(this);

    /// <summary>
    /// Takes a bullet of the template from the pool at <paramref name="position"/>, active, and runs the customiser on it.
    /// Null when there is no template or the pool cannot give one.
    /// </summary>
    protected PatternBullet? GetBullet(Vector3 position)
    {
        var template = m_bulletPrefab;
        if (template == null)
        {
            if (!_warnedNoTemplate)
            {
                _warnedNoTemplate = true;
                Log.Warning($"Shot pattern '{Name}' ({GetType().Name}) has no bullet template.");
            }
            return null;
        }
        var bullet = Pool.Get(template, position);
        if (bullet == null)
            return null;
        var customize = CustomizeBullet;
        if (customize != null)
        {
            try
            {
                customize(bullet);
            }
            catch
            {
                // A bullet taken but never launched would stay out of the pool until a release-all.
                if (bullet.IsLive)
                    bullet.Release();
                throw;
            }
            if (!bullet.IsLive)
                return null; // the customiser sent it back
        }
        return bullet;
    }

    /// <summary>
    /// Launches a bullet with a speed and an angle; the pattern adds its acceleration, turn, pause window,
    /// auto-release and speed clamps, and its controller's plane and inherit-angle flag. A null bullet is ignored.
    /// </summary>
    protected void ShotBullet(PatternBullet? bullet, float speed, float angle, bool homing = false, Transform? homingTarget = null,
        float homingAngleSpeed = 0f, bool sinWave = false, float sinWaveSpeed = 0f, float sinWaveRangeSize = 0f,
        bool sinWaveInverse = false)
    {
        if (bullet == null)
            return;
        bullet.Shot(this, speed, angle, m_accelerationSpeed, m_accelerationTurn,
            homing, homingTarget, homingAngleSpeed,
            sinWave, sinWaveSpeed, sinWaveRangeSize, sinWaveInverse,
            m_usePauseAndResume, m_pauseTime, m_resumeTime,
            m_useAutoRelease, m_autoReleaseTime,
            AxisMove, InheritAngle,
            m_useMaxSpeed, m_maxSpeed, m_useMinSpeed, m_minSpeed);
    }

    /// <summary>The rest of a running shot, once a frame with the pattern timer's delta.</summary>
    protected virtual void UpdateShot(float deltaTime)
    {
    }

    protected override void Awake()
    {
        Controller ??= GetComponentInParent<ShotController>();
    }

    protected override void OnDisable()
    {
        // A shot cut off by deactivation would otherwise block every later start.
        StopShot();
    }

    protected override void Update()
    {
        if (!m_shooting)
            return;
        UpdateShot(_shotStartFrame == GameObject.World.Time.FrameCount ? 0f : Timer.DeltaTime);
    }
}
