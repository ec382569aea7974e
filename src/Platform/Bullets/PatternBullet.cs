using System.Numerics;
using Platform.Core;
using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// Base of every pattern bullet. A shot pattern takes it from the bullet pool and launches it with
/// <see cref="Shot"/>; the pool then calls <see cref="UpdateMove"/> once a frame until it is released.
/// The default movement flies straight along the heading with acceleration, turning, speed clamps, a pause
/// window, auto-release, a sine wave and simple homing on a transform; subclasses override what they need.
/// The heading is kept as a float: the rotation is written only when the heading changes. The flight's values
/// live in a plain record that the pool keeps in an array while the bullet is out (see <see cref="BulletPool"/>).
/// </summary>
public class PatternBullet : Behaviour, ITransformDriver
{
    /// <summary>Bullets are stepped by their pool (UpdateMove), not by the frame; a bullet class that wants a per-frame handler says so here.</summary>
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    // Launch state, written by Shot and read and written by the movement step. The values live in the bullet's
    // flight record (see State): in the pool's array while the bullet is out, in the bullet otherwise.
    protected ShotPattern? _parentShot;
    protected Transform? _homingTarget;
    protected ref float _speed => ref State.Speed;
    /// <summary>Launch angle; in sine-wave mode the running centre angle.</summary>
    protected ref float _angle => ref State.Angle;
    protected ref float _accelSpeed => ref State.AccelSpeed;
    protected ref float _accelTurn => ref State.AccelTurn;
    protected ref bool _homing => ref State.Homing;
    protected ref float _homingAngleSpeed => ref Cold.HomingAngleSpeed;
    protected ref bool _sinWave => ref State.SinWave;
    protected ref float _sinWaveSpeed => ref State.SinWaveSpeed;
    protected ref float _sinWaveRangeSize => ref State.SinWaveRangeSize;
    protected ref bool _sinWaveInverse => ref State.SinWaveInverse;
    protected ref bool _pauseAndResume => ref State.PauseAndResume;
    protected ref float _pauseTime => ref Cold.PauseTime;
    protected ref float _resumeTime => ref Cold.ResumeTime;
    protected ref bool _useAutoRelease => ref State.UseAutoRelease;
    protected ref float _autoReleaseTime => ref State.AutoReleaseTime;
    protected ref AxisMove _axisMove => ref State.AxisMove;
    protected ref bool _inheritAngle => ref Cold.InheritAngle;
    protected ref bool _useMaxSpeed => ref State.UseMaxSpeed;
    protected ref float _maxSpeed => ref State.MaxSpeed;
    protected ref bool _useMinSpeed => ref State.UseMinSpeed;
    protected ref float _minSpeed => ref State.MinSpeed;
    /// <summary>Angle inherited from the shot controller at launch.</summary>
    protected ref float _baseAngle => ref Cold.BaseAngle;
    /// <summary>Frames flown, in frames of <see cref="PatternTimer.ReferenceFrameRate"/>.</summary>
    protected ref float _frameCount => ref State.FrameCount;
    /// <summary>Seconds flown.</summary>
    protected ref float _timeCount => ref State.TimeCount;
    /// <summary>Launched and not yet released.</summary>
    protected internal ref bool _shooting => ref State.Shooting;

    private BulletState _own = BulletState.Initial;
    private BulletColdState _ownCold = BulletColdState.Initial;

    // Pool bookkeeping.
    internal BulletPool? _poolOwner;
    internal BulletPool.TemplatePool? _poolTemplate;
    internal int _poolSlot = -1;
    internal bool _poolForgotten;
    internal bool _defaultMovement;

    /// <summary>The flight record: the pool's copy while the bullet is out, the bullet's own otherwise.</summary>
    internal ref BulletState State => ref IsOut ? ref _poolOwner!.StateAt(_poolSlot) : ref _own;

    /// <summary>The rarely read rest of the flight record, kept where <see cref="State"/> is.</summary>
    internal ref BulletColdState Cold => ref IsOut ? ref _poolOwner!.ColdAt(_poolSlot) : ref _ownCold;

    private bool IsOut => _poolSlot >= 0 && _poolOwner != null;

    public ShotPattern? ParentShot => _parentShot;

    public bool Shooting => State.Shooting;

    /// <summary>Handed out by the pool and not yet given back.</summary>
    public bool IsLive => _poolSlot >= 0;

    public float Speed => State.Speed;

    public float Angle => State.Angle;

    public float BaseAngle => Cold.BaseAngle;

    public float TimeCount => State.TimeCount;

    public float FrameCount => State.FrameCount;

    public AxisMove MoveAxis => State.AxisMove;

    public Transform? HomingTarget => _homingTarget;

    /// <summary>Current heading in the movement plane (0 along +y for XY, along +z for XZ; 90 to −x).</summary>
    public float FlightHeading => State.Heading;

    /// <summary>Unit direction of flight: the up vector (XY) or the forward vector (XZ).</summary>
    public Vector3 FlightDirection => State.Direction;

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
        _homingTarget = homingTarget;
        ref var st = ref State;
        ref var cold = ref Cold;
        st.Speed = speed;
        st.Angle = angle;
        st.AccelSpeed = accelSpeed;
        st.AccelTurn = accelTurn;
        st.Homing = homing;
        cold.HomingAngleSpeed = homingAngleSpeed;
        st.SinWave = sinWave;
        st.SinWaveSpeed = sinWaveSpeed;
        st.SinWaveRangeSize = sinWaveRangeSize;
        st.SinWaveInverse = sinWaveInverse;
        st.PauseAndResume = pauseAndResume;
        cold.PauseTime = pauseTime;
        cold.ResumeTime = resumeTime;
        st.UseAutoRelease = useAutoRelease;
        st.AutoReleaseTime = autoReleaseTime;
        st.AxisMove = axisMove;
        cold.InheritAngle = inheritAngle;
        st.UseMaxSpeed = useMaxSpeed;
        st.MaxSpeed = maxSpeed;
        st.UseMinSpeed = useMinSpeed;
        st.MinSpeed = minSpeed;
        st.Shooting = true;
        Init();
    }

    /// <summary>
    /// Sets the base angle (the controller's angle when inheriting and the parent shot does not lock on, else 0),
    /// turns the bullet to base angle + angle about z (XY) or base angle − angle about y (XZ), keeping the
    /// rotation's other axes, and zeroes the frame and time counts.
    /// </summary>
    public virtual void Init()
    {
        ref var st = ref State;
        ref var cold = ref Cold;
        float baseAngle = 0f;
        var parent = _parentShot;
        if (cold.InheritAngle && parent != null && !parent.LockOnShot && parent.Controller != null)
            baseAngle = parent.Controller.CurrentAngle;
        cold.BaseAngle = baseAngle;
        // In XZ the rotation about y is the negative of the heading.
        st.BaseHeading = st.AxisMove == AxisMove.XY ? baseAngle : -baseAngle;
        st.FrameCount = 0f;
        st.TimeCount = 0f;
        BindRecord(ref cold);
        SyncHeadingFromRotation(ref st, ref cold, Transform.Rotation);
        ApplyHeading(ref st, ref cold, st.BaseHeading + st.Angle);
    }

    /// <summary>One movement step with the pattern timer's delta; the pool calls it once a frame while shooting.</summary>
    public virtual void UpdateMove(float deltaTime)
    {
        ref var st = ref State;
        if (!st.Shooting || deltaTime <= 0f || !isActive)
            return;
        ref var cold = ref Cold;
        BindRecord(ref cold);
        Fly(ref st, ref cold, deltaTime);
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
        State.Shooting = false;
        _homingTarget = null;
        SetActive(false);
    }

    /// <summary>Turns the bullet to a heading in its movement plane and updates its flight direction.</summary>
    protected void SetFlightHeading(float heading)
    {
        ref var cold = ref Cold;
        BindRecord(ref cold);
        ApplyHeading(ref State, ref cold, heading);
    }

    /// <summary>
    /// The default movement on a flight record: flies straight along the heading with acceleration, turning,
    /// speed clamps, a pause window, auto-release, a sine wave and homing. Reads and writes only the record and
    /// the transform, except to release the bullet (after which the record is no longer its) or to steer home.
    /// </summary>
    internal static void Fly(ref BulletState st, ref BulletColdState cold, float deltaTime)
    {
        if (!CountTime(ref st, ref cold, deltaTime))
            return;
        var transform = cold.Transform!;
        var rotation = transform.Rotation;
        if (rotation != st.AppliedRotation)
            SyncHeadingFromRotation(ref st, ref cold, rotation); // turned from outside since the last step
        st.Position = transform.Position;
        Advance(ref st, ref cold, deltaTime);
        transform.Position = st.Position;
    }

    /// <summary>
    /// The same movement for a bullet the pool drives: the record alone is read and written, the transform is left
    /// behind. False when the bullet did not move (paused, or released).
    /// </summary>
    internal static bool FlyDriven(ref BulletState st, ref BulletColdState cold, float deltaTime)
    {
        if (!CountTime(ref st, ref cold, deltaTime))
            return false;
        Advance(ref st, ref cold, deltaTime);
        st.Behind = true;
        return true;
    }

    /// <summary>Advances the flight time; false when the bullet is released by it or waits in its pause window.</summary>
    private static bool CountTime(ref BulletState st, ref BulletColdState cold, float deltaTime)
    {
        st.TimeCount += deltaTime;
        if (st.UseAutoRelease && st.AutoReleaseTime > 0f && st.TimeCount >= st.AutoReleaseTime)
        {
            cold.Bullet!.Release();
            return false;
        }
        return !(st.PauseAndResume && cold.PauseTime >= 0f && cold.PauseTime < cold.ResumeTime &&
                 st.TimeCount >= cold.PauseTime && st.TimeCount < cold.ResumeTime);
    }

    /// <summary>Steers, accelerates and moves the record's position one step.</summary>
    private static void Advance(ref BulletState st, ref BulletColdState cold, float deltaTime)
    {
        var position = st.Position;
        float heading = st.Heading;
        if (!(st.Homing && cold.Bullet!.SteerTowardsTarget(ref st, ref cold, position, deltaTime, ref heading)))
        {
            if (st.SinWave)
            {
                st.Angle += st.AccelTurn * deltaTime;
                float a = st.Angle;
                if (st.SinWaveSpeed > 0f && st.SinWaveRangeSize > 0f)
                {
                    float s = MathF.Sin(st.SinWaveSpeed * st.FrameCount / 100f);
                    a += st.SinWaveRangeSize * 0.5f * (st.SinWaveInverse ? -s : s);
                }
                heading = st.BaseHeading + a;
                st.FrameCount += deltaTime * PatternTimer.ReferenceFrameRate;
            }
            else if (st.AccelTurn != 0f)
            {
                heading += st.AccelTurn * deltaTime;
            }
        }

        float speed = st.Speed + st.AccelSpeed * deltaTime;
        if (st.UseMaxSpeed && speed > st.MaxSpeed)
            speed = st.MaxSpeed;
        if (st.UseMinSpeed && speed < st.MinSpeed)
            speed = st.MinSpeed;
        st.Speed = speed;

        // The move uses the direction from before this step's turn.
        st.Position = position + st.Direction * (speed * deltaTime);
        if (heading != st.Heading)
            ApplyHeading(ref st, ref cold, heading);
    }

    /// <summary>Turns the record's transform to a heading and updates the record's flight direction.</summary>
    private static void ApplyHeading(ref BulletState st, ref BulletColdState cold, float heading)
    {
        if (heading < 0f || heading >= 360f)
            heading = Heading.Normalize(heading);
        st.Heading = heading;
        var (sin, cos) = MathF.SinCos(heading * (Mathx.Deg2Rad * 0.5f));
        Quaternion q;
        if (st.AxisMove == AxisMove.XY)
        {
            q = new Quaternion(0f, 0f, sin, cos);
            if (!st.TiltIsIdentity)
                q = cold.Tilt * q;
        }
        else
        {
            q = new Quaternion(0f, -sin, 0f, cos);
            if (!st.TiltIsIdentity)
                q *= cold.Tilt;
        }
        if (st.Driven)
        {
            // What a root transform keeps of the rotation, without touching it.
            st.AppliedRotation = Quaternion.Normalize(q);
            st.Behind = true;
        }
        else
        {
            var transform = cold.Transform!;
            transform.Rotation = q;
            st.AppliedRotation = transform.Rotation;
        }
        st.Direction = Vector3.Transform(st.AxisMove == AxisMove.XY ? Vector3.UnitY : Vector3.UnitZ, st.AppliedRotation);
    }

    /// <summary>Makes sure the record knows its bullet (a bullet's own record learns it on first use).</summary>
    private void BindRecord(ref BulletColdState cold)
    {
        if (cold.Bullet != null)
            return;
        cold.Bullet = this;
        cold.GameObject = GameObject;
        cold.Transform = Transform;
    }

    internal void ClearHomingTarget() => _homingTarget = null;

    void ITransformDriver.Pull() => _poolOwner?.PullRecord(_poolSlot);

    void ITransformDriver.Written() => _poolOwner?.TakeWritten(_poolSlot);

    void ITransformDriver.Detach() => _poolOwner?.Undrive(_poolSlot);

    /// <summary>Ends the pool's bookkeeping of a bullet whose object is going away.</summary>
    protected override void OnDestroy()
    {
        _poolOwner?.Forget(this);
    }

    /// <summary>Takes heading and tilt (the other Euler axes) from a rotation set from outside.</summary>
    internal static void SyncHeadingFromRotation(ref BulletState st, ref BulletColdState cold, Quaternion rotation)
    {
        var euler = Transform.ToEuler(rotation);
        if (st.AxisMove == AxisMove.XY)
        {
            st.Heading = euler.Z;
            st.TiltIsIdentity = euler.X == 0f && euler.Y == 0f;
            cold.Tilt = st.TiltIsIdentity ? Quaternion.Identity : Transform.FromEuler(euler.X, euler.Y, 0f);
            st.Direction = Vector3.Transform(Vector3.UnitY, rotation);
        }
        else
        {
            st.Heading = Heading.Normalize(-euler.Y);
            st.TiltIsIdentity = euler.X == 0f && euler.Z == 0f;
            cold.Tilt = st.TiltIsIdentity ? Quaternion.Identity : Transform.FromEuler(euler.X, 0f, euler.Z);
            st.Direction = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        st.AppliedRotation = rotation;
    }

    /// <summary>Steers towards the transform target; false when there is nothing to steer at.</summary>
    private bool SteerTowardsTarget(ref BulletState st, ref BulletColdState cold, Vector3 position, float deltaTime, ref float heading)
    {
        var target = _homingTarget;
        if (target == null || cold.HomingAngleSpeed <= 0f)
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
        float dy = st.AxisMove == AxisMove.XY ? d.Y : d.Z;
        if (dx * dx + dy * dy > 1e-12f)
            heading = Heading.MoveTowards(heading, Heading.AngleOf(new Vector2(dx, dy)), cold.HomingAngleSpeed * deltaTime);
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
