/*
 * Flies a player projectile from launch to contact or timed release. Either Shot overload passes
 * the flight settings to the base class, and Launched then stores the target ship and plays the
 * sound. UpdateMove advances the bullet one time step, choosing a single way of turning: homing,
 * sine wave or constant turn. A homing bullet whose ship is dead or gone asks GameManager for
 * another through Retarget. A contact releases the bullet only if the other body accepts the
 * damage.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// The player's projectile: straight flight with acceleration, turning, sine wave, pause window and
/// auto-release, homing on an enemy ship with re-targeting, damage on contact, a hit effect and a launch sound.
/// Its physics and visual parts are switched with its active state.
/// </summary>
public class DefaultBullet : PatternBullet, ITriggerListener
{
    /// <summary>
    /// Optional; without it, HeadPosition falls back to the bullet's own transform.
    /// </summary>
    internal Transform? _head;
    internal Rigidbody2D? m_rigidbody2d;
    internal Collider2D[] m_collider2ds = Array.Empty<Collider2D>();
    internal SpriteRenderer[] m_spriteRenderers = Array.Empty<SpriteRenderer>();
    internal ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    internal GameObject[] _subParts = Array.Empty<GameObject>();
    internal string _hitEffectName = "";
    internal string _shotSfxName = "";
    internal int _retargetingMax = 99;
    /// <summary>
    /// Searches left for this bullet: Init refills it from _retargetingMax and Retarget takes one
    /// off for each search. A dead target is replaced only while at least one remains.
    /// </summary>
    internal int _retargetingCount;
    internal Fighter? _target;
    /// <summary>
    /// Flight time that must pass before homing starts. Until then the sine wave or the constant
    /// turn steers, if one is set.
    /// </summary>
    internal float _homingLateTime;
    internal bool _isRandomTarget;
    internal bool m_isActive;
    internal int _power;

    public override bool isActive => m_isActive;

    public Fighter? Target => _target;

    public int Power => _power;

    /// <summary>Where hit effects and warheads appear.</summary>
    protected Vector3 HeadPosition => (_head ?? Transform).Position;

    /// <summary>
    /// Switches the object and its listed parts together and records the state in m_isActive. Both
    /// UpdateMove and OnTriggerBegin check that flag, so changing only the GameObject would leave
    /// the bullet's logic out of step with what is seen.
    /// </summary>
    public override void SetActive(bool isActive)
    {
        GameObject.SetActive(isActive);
        m_isActive = isActive;
        if (m_rigidbody2d != null)
            m_rigidbody2d.Simulated = isActive;
        for (int i = 0; i < m_collider2ds.Length; i++)
            m_collider2ds[i].Enabled = isActive;
        for (int i = 0; i < m_spriteRenderers.Length; i++)
            m_spriteRenderers[i].Enabled = isActive;
        for (int i = 0; i < _particleSystems.Length; i++)
            _particleSystems[i].GameObject.SetActive(isActive);
        for (int i = 0; i < _subParts.Length; i++)
            _subParts[i].SetActive(isActive);
    }

    public override void Shot(ShotPattern parent, float speed, float angle, float accelSpeed, float accelTurn,
        bool homing, Transform? homingTarget, float homingAngleSpeed,
        bool sinWave, float sinWaveSpeed, float sinWaveRangeSize, bool sinWaveInverse,
        bool pauseAndResume, float pauseTime, float resumeTime,
        bool useAutoRelease, float autoReleaseTime,
        AxisMove axisMove, bool inheritAngle,
        bool useMaxSpeed, float maxSpeed, bool useMinSpeed, float minSpeed)
    {
        // A bullet already in flight ignores a second launch, keeping its current settings and
        // target.
        if (_shooting)
            return;
        base.Shot(parent, speed, angle, accelSpeed, accelTurn, homing, homingTarget, homingAngleSpeed,
            sinWave, sinWaveSpeed, sinWaveRangeSize, sinWaveInverse, pauseAndResume, pauseTime, resumeTime,
            useAutoRelease, autoReleaseTime, axisMove, inheritAngle, useMaxSpeed, maxSpeed, useMinSpeed, minSpeed);
        // Checked again after the base call: the target and the sound belong only to a launch that
        // the base class has marked as shooting.
        if (_shooting)
            Launched(homingTarget?.GameObject.GetComponent<Fighter>());
    }

    /// <summary>The launch used by the game's own shot patterns: the homing target is a ship.</summary>
    public virtual void Shot(ShotPattern parent, float speed, float angle, float accelSpeed, float accelTurn,
        bool homing, Fighter? homingTarget, float homingAngleSpeed,
        bool sinWave, float sinWaveSpeed, float sinWaveRangeSize, bool sinWaveInverse,
        bool pauseAndResume, float pauseTime, float resumeTime,
        bool useAutoRelease, float autoReleaseTime,
        AxisMove axisMove, bool inheritAngle,
        bool useMaxSpeed, float maxSpeed, bool useMinSpeed, float minSpeed)
    {
        if (_shooting)
            return;
        // The base class gets no homing transform, since this class steers by the Fighter that
        // Launched keeps in _target.
        base.Shot(parent, speed, angle, accelSpeed, accelTurn, homing, (Transform?)null, homingAngleSpeed,
            sinWave, sinWaveSpeed, sinWaveRangeSize, sinWaveInverse, pauseAndResume, pauseTime, resumeTime,
            useAutoRelease, autoReleaseTime, axisMove, inheritAngle, useMaxSpeed, maxSpeed, useMinSpeed, minSpeed);
        if (_shooting)
            Launched(homingTarget);
    }

    private void Launched(Fighter? target)
    {
        _target = target;
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        if (_shotSfxName.Length > 0)
            WeaponSfx.Play(_shotSfxName);
    }

    public override void Init()
    {
        base.Init();
        _retargetingCount = _retargetingMax;
    }

    /// <summary>
    /// Moves the bullet by one step of deltaTime seconds. The order matters: the clock and timed
    /// release come first, then the pause, then turning, speed and finally position.
    /// </summary>
    public override void UpdateMove(float deltaTime)
    {
        if (!isActive || !_shooting)
            return;
        // The clock also runs during the pause window; otherwise the resume time would never be
        // reached. Release is tested before the pause, so a paused bullet can still expire.
        _timeCount += deltaTime;
        if (_useAutoRelease && _autoReleaseTime > 0f && _timeCount >= _autoReleaseTime)
        {
            Release();
            return;
        }
        // The window includes its start and excludes its end: with a pause at 1 and a resume at
        // 1.5, the bullet stands still from 1 and moves again at 1.5. A resume time no later than
        // the pause time means no pause.
        if (_pauseAndResume && _pauseTime >= 0f && _pauseTime < _resumeTime &&
            _pauseTime <= _timeCount && _timeCount < _resumeTime)
            return;

        var transform = Transform;
        var rotation = transform.Rotation;
        var position = transform.Position;
        bool xy = _axisMove == AxisMove.XY;
        // The move uses the direction from before this step's turn.
        var direction = Vector3.Transform(xy ? Vector3.UnitY : Vector3.UnitZ, rotation);
        bool turned = false;
        Vector3 euler = default;

        // Homing comes first while it is active, so the sine wave and the constant turn are
        // skipped even when no target is found.
        if (_homing && _timeCount > _homingLateTime)
        {
            var target = LiveTarget();
            if (target != null && !target.IsDead() && _homingAngleSpeed > 0f)
            {
                euler = Transform.ToEuler(rotation);
                var d = target.Transform.Position - position;
                // Atan2 measures from the X axis, but an unrotated bullet points along Y (or Z),
                // hence the 90 degrees taken off. A target straight ahead along Y gives 90 − 90 =
                // 0, and one to the right gives 0 − 90 = −90.
                float wanted = Heading.Normalize(MathF.Atan2(xy ? d.Y : d.Z, d.X) * Mathx.Rad2Deg - 90f);
                // In the XZ plane the heading has the opposite sign to the Y rotation, so it is
                // negated here and again when written back.
                float current = xy ? euler.Z : -euler.Y;
                // Limits the turn per step: at 180 degrees per second and a step of 0.02 seconds,
                // the heading changes by at most 3.6 degrees.
                float heading = Heading.MoveTowards(current, wanted, _homingAngleSpeed * deltaTime);
                if (xy)
                    euler.Z = heading;
                else
                    euler.Y = -heading;
                turned = true;
            }
            else if (target == null)
            {
                // The new target takes effect from the next step; this step carries on straight.
                Retarget(position);
            }
            else if (target.IsDead() && _homingAngleSpeed > 0f && _retargetingCount >= 1)
            {
                Retarget(position);
            }
        }
        else if (_sinWave)
        {
            _angle += _accelTurn * deltaTime;
            if (_sinWaveSpeed > 0f && _sinWaveRangeSize > 0f)
            {
                // The sine swings the heading by half the range to each side of _angle: a range of
                // 60 gives from −30 to +30 degrees, and the inverse flag mirrors it. The rotation
                // is set from _baseAngle afresh each step, so the swing does not add up.
                float s = MathF.Sin(_sinWaveSpeed * _frameCount / 100f);
                float a = _angle + _sinWaveRangeSize * 0.5f * s * (_sinWaveInverse ? -1f : 1f);
                euler = Transform.ToEuler(rotation);
                if (xy)
                    euler.Z = _baseAngle + a;
                else
                    euler.Y = _baseAngle - a;
                turned = true;
            }
            // The wave advances by the frames that deltaTime stands for rather than by one per
            // call, tying its phase to elapsed time.
            _frameCount += PatternTimer.FramesOf(deltaTime);
        }
        else if (_accelTurn != 0f)
        {
            // A turn of 90 degrees per second over 0.02 seconds adds 1.8 degrees to the present
            // rotation.
            float t = _accelTurn * deltaTime;
            euler = Transform.ToEuler(rotation);
            if (xy)
                euler.Z += t;
            else
                euler.Y -= t;
            turned = true;
        }

        // Acceleration is applied before the limits, and the result is kept for the next step.
        // From speed 5 with acceleration 10, a step of 0.02 gives 5.2 and a move of 0.104. The
        // minimum is tested last, so it wins if the two limits conflict.
        float speed = _speed + _accelSpeed * deltaTime;
        if (_useMaxSpeed && speed > _maxSpeed)
            speed = _maxSpeed;
        if (_useMinSpeed && speed < _minSpeed)
            speed = _minSpeed;
        _speed = speed;

        var moved = position + direction * (speed * deltaTime);
        if (turned)
            transform.SetPositionAndRotation(moved, Transform.FromEuler(euler));
        else
            transform.Position = moved;
    }

    /// <summary>The target, or none when it has gone (a destroyed ship counts as no target).</summary>
    private Fighter? LiveTarget()
    {
        var target = _target;
        // Clears the field too, so that a destroyed ship is not looked at again and UpdateMove
        // takes its no-target branch.
        if (target != null && target.IsDestroyed)
            _target = target = null;
        return target;
    }

    /// <summary>
    /// Replaces _target with a random enemy or one near the given position, depending on
    /// _isRandomTarget. Without a GameManager the bullet is left with no target.
    /// </summary>
    private void Retarget(Vector3 position)
    {
        _retargetingCount -= 1;
        var manager = GameManager.Instance;
        if (manager == null)
        {
            _target = null;
            return;
        }
        _target = _isRandomTarget ? manager.GetRandomEnemy() : manager.GetNearEnemy(position);
    }

    /// <summary>Finds what a contact can damage: the <see cref="IBeHit"/> on the other collider's body.</summary>
    protected static IBeHit? FindBeHit(Collider2D other) => other.AttachedRigidbody?.GetComponent<IBeHit>();

    /// <summary>Shows the hit effect at the head, when the template names one.</summary>
    protected void ShowHitEffect()
    {
        if (_hitEffectName.Length == 0)
            return;
        var effect = ObjectPool.Instance?.GetObject(_hitEffectName);
        // Without a pool, or when it returns nothing, the hit simply has no effect shown.
        if (effect != null)
            effect.Transform.Position = HeadPosition;
    }

    public virtual void OnTriggerBegin(Collider2D other)
    {
        if (!isActive)
            return;
        var target = FindBeHit(other);
        // A contact with nothing to damage, or one whose BeHit returns false, does not use up the
        // bullet: it flies on.
        if (target == null || !target.BeHit(_power))
            return;
        // The effect is placed before the release, while the head is still where the contact
        // happened.
        ShowHitEffect();
        Release();
    }

    public virtual void OnTriggerStay(Collider2D other)
    {
    }

    public virtual void OnTriggerEnd(Collider2D other)
    {
    }
}
