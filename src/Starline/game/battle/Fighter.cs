using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Time;

/// <summary>
/// Every ship: a 2-D body, hit points, attack power, speed and a visible body that tilts when steered.
/// The single receiver of damage in the game.
/// </summary>
public class Fighter : Behaviour, IBeHit
{
    public const string DEAD_FX_NAME = "Dead_Fx";

    /// <summary>Seconds the body takes to reach a new tilt.</summary>
    public const float TILT_TIME = 0.4f;

    internal Rigidbody2D? _rigidBody;
    internal GameObject? _body;
    internal float _tilt;
    internal Vector2 _currentTilt;
    internal bool _isImmortal;
    internal AllianceType _allianceType;
    internal float _attkSpeed;
    internal int _attkPower;
    internal float _mvSpeed;
    internal int _hp;
    internal int _hpMax;

    /// <summary>0: flies in the x-y plane and turns about z; 1: flies in the x-z plane and turns about y.</summary>
    internal int _movingAxis;

    // The body's tilt animation, kept here rather than as a tween so that steering allocates nothing.
    private Quaternion _tiltFrom = Quaternion.Identity;
    private Quaternion _tiltTo = Quaternion.Identity;
    private float _tiltElapsed = -1f;
    private bool _tiltInWorld;

    /// <summary>True while the body is still turning to its latest tilt.</summary>
    public bool IsTilting => _tiltElapsed >= 0f;

    protected override void Awake() => _rigidBody = GetComponent<Rigidbody2D>();

    public virtual bool BeHit(int damage)
    {
        if (_isImmortal)
            return false;
        _hp -= damage;
        if (IsDead())
            DestroyEffect();
        return true;
    }

    public virtual bool IsDead() => _hp <= 0;

    public virtual void DestroyEffect()
    {
        var fx = ObjectPool.Instance?.GetObject(DEAD_FX_NAME);
        if (fx != null)
            fx.Transform.Position = Transform.Position;
    }

    /// <summary>
    /// The steering tilt shared by the ship and its drones: a bank while the move is sideways, a slight
    /// pitch while it is vertical. True when the tilt animation must restart.
    /// </summary>
    protected bool ApplyTilt(Vector2 offset, ref float lastInputTime)
    {
        bool restart = false;
        if (MathF.Abs(offset.X) > 0.02f)
        {
            float t = -Sign(offset.X) * _tilt;
            restart = _currentTilt.X == 0f || Sign(t) != Sign(_currentTilt.X);
            _currentTilt.X = t;
        }
        else if (offset.X == 0f && _currentTilt.X != 0f)
        {
            _currentTilt.X = 0f;
            restart = true;
        }

        if (MathF.Abs(offset.Y) > 0.1f)
        {
            float t = Sign(offset.Y) * _tilt * 0.2f;
            if (_currentTilt.Y == 0f || Sign(t) != Sign(_currentTilt.Y))
                restart = true;
            _currentTilt.Y = t;
        }
        else if (offset.Y == 0f && _currentTilt.Y != 0f)
        {
            _currentTilt.Y = 0f;
            restart = true;
        }
        lastInputTime = GameTime.RealtimeSinceStartup;
        return restart;
    }

    /// <summary>True once 0.4 s of real time have passed without input while still tilted; clears the tilt.</summary>
    protected bool ShouldLevel(float lastInputTime)
    {
        if (lastInputTime < GameTime.RealtimeSinceStartup - 0.4f && _currentTilt != Vector2.Zero)
        {
            _currentTilt = Vector2.Zero;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Stops the running tilt animation and starts one to (pitch, bank, 0) = (<see cref="_currentTilt"/>.Y,
    /// .X, 0) over <see cref="TILT_TIME"/> of game time, eased out, in world or in the body's local space.
    /// </summary>
    protected void RestartTilt(bool inWorld)
    {
        if (_body == null)
            return;
        var body = _body.Transform;
        _tiltInWorld = inWorld;
        _tiltFrom = inWorld ? body.Rotation : body.LocalRotation;
        _tiltTo = Transform.FromEuler(new Vector3(_currentTilt.Y, _currentTilt.X, 0f));
        _tiltElapsed = 0f;
    }

    /// <summary>Advances the tilt animation by the scaled frame time.</summary>
    protected void StepTilt()
    {
        if (_tiltElapsed < 0f || _body == null)
            return;
        _tiltElapsed += GameTime.DeltaTime;
        float k = Math.Min(1f, _tiltElapsed / TILT_TIME);
        float eased = 1f - (1f - k) * (1f - k);
        var rotation = Quaternion.Slerp(_tiltFrom, _tiltTo, eased);
        if (_tiltInWorld)
            _body.Transform.Rotation = rotation;
        else
            _body.Transform.LocalRotation = rotation;
        if (k >= 1f)
            _tiltElapsed = -1f;
    }

    protected static float Sign(float x) => x >= 0f ? 1f : -1f;
}
