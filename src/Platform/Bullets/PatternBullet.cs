using System.Numerics;
using Platform.Core;
using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// Base of every pattern bullet. A shot pattern takes it from the bullet pool and launches it with
/// <see cref="Shot"/>; the pool then calls <see cref="UpdateMove"/> once a frame until it is released.
/// The default movement flies straight along the heading with acceleration, turning, speed clamps, a pause
/// window, auto-release, a sine wave and simple homing on a transform; subclasses override what they need.
/// The heading is kept as a float: the rotation is written only when the heading changes.
/// </summary>
public class PatternBullet : Behaviour
{
    /// <summary>Bullets are stepped by their pool (UpdateMove), not by the frame; a bullet class that wants a per-frame handler says so here.</summary>
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    // Launch state, written by Shot and read and written by the movement step.
    protected ShotPattern? _parentShot;
    protected float _speed;
    /// <summary>Launch angle; in sine-wave mode the running centre angle.</summary>
    protected float _angle;
    protected float _accelSpeed;
    protected float _accelTurn;
    protected bool _homing;
    protected Transform? _homingTarget;
    protected float _homingAngleSpeed;
    protected bool _sinWave;
    protected float _sinWaveSpeed;
    protected float _sinWaveRangeSize;
    protected bool _sinWaveInverse;
    protected bool _pauseAndResume;
    protected float _pauseTime;
    protected float _resumeTime;
    protected bool _useAutoRelease;
    protected float _autoReleaseTime;
    protected AxisMove _axisMove;
    protected bool _inheritAngle;
    protected bool _useMaxSpeed;
    protected float _maxSpeed;
    protected bool _useMinSpeed;
    protected float _minSpeed;
    /// <summary>Angle inherited from the shot controller at launch.</summary>
    protected float _baseAngle;
    /// <summary>Frames flown, in frames of <see cref="PatternTimer.ReferenceFrameRate"/>.</summary>
    protected float _frameCount;
    /// <summary>Seconds flown.</summary>
    protected float _timeCount;
    /// <summary>Launched and not yet released.</summary>
    protected internal bool _shooting;

    // Heading cache: the flight direction and rotation that go with _heading.
    private float _heading;
    private float _baseHeading;
    private Vector3 _direction = Vector3.UnitY;
    private Quaternion _tilt = Quaternion.Identity;
    private bool _tiltIsIdentity = true;
    private Quaternion _appliedRotation;
    private Transform? _ownTransform;

    // Pool bookkeeping.
    internal BulletPool? _poolOwner;
    internal BulletPool.TemplatePool? _poolTemplate;
    internal int _poolSlot = -1;
    internal bool _poolForgotten;

    public ShotPattern? ParentShot => _parentShot;

    public bool Shooting => _shooting;

    /// <summary>Handed out by the pool and not yet given back.</summary>
    public bool IsLive => _poolSlot >= 0;

    public float Speed => _speed;

    public float Angle => _angle;

    public float BaseAngle => _baseAngle;

    public float TimeCount => _timeCount;

    public float FrameCount => _frameCount;

    public AxisMove MoveAxis => _axisMove;

    public Transform? HomingTarget => _homingTarget;

    /// <summary>Current heading in the movement plane (0 along +y for XY, along +z for XZ; 90 to −x).</summary>
    public float FlightHeading => _heading;

    /// <summary>Unit direction of flight: the up vector (XY) or the forward vector (XZ).</summary>
    public Vector3 FlightDirection => _direction;

    /// <summary>Whether the bullet is in play; the base reads its object's own active flag.</summary>
    public virtual bool isActive => GameObject.ActiveSelf;

    /// <summary>Puts the bullet in or out of play; the pool calls it when handing out and taking back.</summary>
    public virtual void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>
    /// Launches the bullet. Ignored while it is already shooting; otherwise stores the parameters, marks it
    /// shooting and runs <see cref="Init"/>.
    /// </summary>
    public virtual void Shot(ShotPattern parent, float speed, float angle, float accelSpeed, float accelTurn,
        bool homing, Transform? homingTarget, float homingAngleSpeed,
        bool sinWave, float sinWaveSpeed, float sinWaveRangeSize, bool sinWaveInverse,
        bool pauseAndResume, float pauseTime, float resumeTime,
        bool useAutoRelease, float autoReleaseTime,
        AxisMove axisMove, bool inheritAngle,
        bool useMaxSpeed, float maxSpeed, bool useMinSpeed, float minSpeed)
    {
        if (_shooting)
            return;
        if (!EnsureLive())
            return;
        _parentShot = parent;
        _speed = speed;
        _angle = angle;
        _accelSpeed = accelSpeed;
        _accelTurn = accelTurn;
        _homing = homing;
        _homingTarget = homingTarget;
        _homingAngleSpeed = homingAngleSpeed;
        _sinWave = sinWave;
        _sinWaveSpeed = sinWaveSpeed;
        _sinWaveRangeSize = sinWaveRangeSize;
        _sinWaveInverse = sinWaveInverse;
        _pauseAndResume = pauseAndResume;
        _pauseTime = pauseTime;
        _resumeTime = resumeTime;
        _useAutoRelease = useAutoRelease;
        _autoReleaseTime = autoReleaseTime;
        _axisMove = axisMove;
        _inheritAngle = inheritAngle;
        _useMaxSpeed = useMaxSpeed;
        _maxSpeed = maxSpeed;
        _useMinSpeed = useMinSpeed;
        _minSpeed = minSpeed;
        _shooting = true;
        Init();
    }

    /// <summary>
    /// Sets the base angle (the controller's angle when inheriting and the parent shot does not lock on, else 0),
    /// turns the bullet to base angle + angle about z (XY) or base angle − angle about y (XZ), keeping the
    /// rotation's other axes, and zeroes the frame and time counts.
    /// </summary>
    public virtual void Init()
    {
        _baseAngle = 0f;
        var parent = _parentShot;
        if (_inheritAngle && parent != null && !parent.LockOnShot && parent.Controller != null)
            _baseAngle = parent.Controller.CurrentAngle;
        // In XZ the rotation about y is the negative of the heading.
        _baseHeading = _axisMove == AxisMove.XY ? _baseAngle : -_baseAngle;
        _frameCount = 0f;
        _timeCount = 0f;
        SyncHeadingFromRotation(Transform.Rotation);
        SetFlightHeading(_baseHeading + _angle);
    }

    /// <summary>One movement step with the pattern timer's delta; the pool calls it once a frame while shooting.</summary>
    public virtual void UpdateMove(float deltaTime)
    {
        if (!_shooting || deltaTime <= 0f || !isActive)
            return;

        _timeCount += deltaTime;
        if (_useAutoRelease && _autoReleaseTime > 0f && _timeCount >= _autoReleaseTime)
        {
            Release();
            return;
        }
        if (_pauseAndResume && _pauseTime >= 0f && _pauseTime < _resumeTime &&
            _timeCount >= _pauseTime && _timeCount < _resumeTime)
            return;

        var transform = _ownTransform ??= Transform;
        var rotation = transform.Rotation;
        if (rotation != _appliedRotation)
            SyncHeadingFromRotation(rotation); // turned from outside since the last step
        var position = transform.Position;

        float heading = _heading;
        if (!(_homing && SteerTowardsTarget(position, deltaTime, ref heading)))
        {
            if (_sinWave)
            {
                _angle += _accelTurn * deltaTime;
                float a = _angle;
                if (_sinWaveSpeed > 0f && _sinWaveRangeSize > 0f)
                {
                    float s = MathF.Sin(_sinWaveSpeed * _frameCount / 100f);
                    a += _sinWaveRangeSize * 0.5f * (_sinWaveInverse ? -s : s);
                }
                heading = _baseHeading + a;
                _frameCount += deltaTime * PatternTimer.ReferenceFrameRate;
            }
            else if (_accelTurn != 0f)
            {
                heading += _accelTurn * deltaTime;
            }
        }

        float speed = _speed + _accelSpeed * deltaTime;
        if (_useMaxSpeed && speed > _maxSpeed)
            speed = _maxSpeed;
        if (_useMinSpeed && speed < _minSpeed)
            speed = _minSpeed;
        _speed = speed;

        // The move uses the direction from before this step's turn.
        var moved = position + _direction * (speed * deltaTime);
        if (heading != _heading)
            SetFlightHeading(heading);
        transform.Position = moved;
    }

    /// <summary>Gives the bullet back to its pool (which ends its flight and deactivates it).</summary>
    public void Release()
    {
        if (_poolOwner != null)
        {
            _poolOwner.Release(this);
            return;
        }
        // Never handed out by a pool: just end the flight.
        _shooting = false;
        _homingTarget = null;
        SetActive(false);
    }

    /// <summary>Turns the bullet to a heading in its movement plane and updates its flight direction.</summary>
    protected void SetFlightHeading(float heading)
    {
        if (heading < 0f || heading >= 360f)
            heading = Heading.Normalize(heading);
        _heading = heading;
        var (sin, cos) = MathF.SinCos(heading * (Mathx.Deg2Rad * 0.5f));
        Quaternion q;
        if (_axisMove == AxisMove.XY)
        {
            q = new Quaternion(0f, 0f, sin, cos);
            if (!_tiltIsIdentity)
                q = _tilt * q;
        }
        else
        {
            q = new Quaternion(0f, -sin, 0f, cos);
            if (!_tiltIsIdentity)
                q *= _tilt;
        }
        var transform = _ownTransform ??= Transform;
        transform.Rotation = q;
        _appliedRotation = transform.Rotation;
        _direction = Vector3.Transform(_axisMove == AxisMove.XY ? Vector3.UnitY : Vector3.UnitZ, _appliedRotation);
    }

    internal void ClearHomingTarget() => _homingTarget = null;

    /// <summary>The library's creation step: keeps the transform at hand for the movement step.</summary>
    protected override void Awake()
    {
        _ownTransform = Transform;
    }

    /// <summary>Ends the pool's bookkeeping of a bullet whose object is going away.</summary>
    protected override void OnDestroy()
    {
        _poolOwner?.Forget(this);
    }

    /// <summary>Takes heading and tilt (the other Euler axes) from a rotation set from outside.</summary>
    private void SyncHeadingFromRotation(Quaternion rotation)
    {
        var euler = Transform.ToEuler(rotation);
        if (_axisMove == AxisMove.XY)
        {
            _heading = euler.Z;
            _tiltIsIdentity = euler.X == 0f && euler.Y == 0f;
            _tilt = _tiltIsIdentity ? Quaternion.Identity : Transform.FromEuler(euler.X, euler.Y, 0f);
            _direction = Vector3.Transform(Vector3.UnitY, rotation);
        }
        else
        {
            _heading = Heading.Normalize(-euler.Y);
            _tiltIsIdentity = euler.X == 0f && euler.Z == 0f;
            _tilt = _tiltIsIdentity ? Quaternion.Identity : Transform.FromEuler(euler.X, 0f, euler.Z);
            _direction = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        _appliedRotation = rotation;
    }

    /// <summary>Steers towards the transform target; false when there is nothing to steer at.</summary>
    private bool SteerTowardsTarget(Vector3 position, float deltaTime, ref float heading)
    {
        var target = _homingTarget;
        if (target == null || _homingAngleSpeed <= 0f)
            return false;
        var go = target.GameObject;
        if (go.IsDestroyed)
        {
            _homingTarget = null;
            return false;
        }
        if (!go.ActiveInHierarchy)
            return false;
        var d = target.Position - position;
        float dx = d.X;
        float dy = _axisMove == AxisMove.XY ? d.Y : d.Z;
        if (dx * dx + dy * dy > 1e-12f)
            heading = Heading.MoveTowards(heading, Heading.AngleOf(new Vector2(dx, dy)), _homingAngleSpeed * deltaTime);
        return true;
    }

    private bool EnsureLive()
    {
        if (_poolSlot >= 0)
            return true;
        if (IsDestroyed)
            return false;
        if (_poolTemplate != null && !_poolForgotten)
        {
            Log.Warning($"Bullet '{Name}' was launched while it sits in the pool; take it out first.");
            return false;
        }
        // A bullet made by hand joins the pool's step without a template.
        GameObject.World.GetSystem<BulletPool>().Adopt(this);
        return _poolSlot >= 0;
    }
}
