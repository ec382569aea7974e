/*
 * Steers one pooled enemy ship at the player's ship and handles the hits it takes and deals.
 * GameManager fills in the stats, material and position, then calls Sortie, whose Init makes the
 * ship live. From then on Update homes and times the hit flash. A fatal hit runs from BeHit
 * through the base class into DestroyEffect, which reports to the death delegate, while Disable
 * takes the ship out without any report.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Time;

/// <summary>An enemy ship: turns towards the player's ship and flies at it, flashes when hit, reports its death.</summary>
public class Enemy : Fighter, ITriggerListener
{
    public const string EMISSION_KEYWORD = "_EMISSION";
    public const string EMISSION_COLOR = "_EmissionColor";
    public const string LASER_BEAM_TAG = "LaserBeam";

    // Red at an intensity of 2 in linear space, written in gamma space.
    private static readonly float _hitIntensity = LinearToGamma(2f);

    internal EnemyType _enemyType = EnemyType.normal;
    internal (int X, int Y) _cellPosition;
    internal Vector3 _battlePosition;
    internal float _homingAngleSpeed = 20f;
    internal MeshRenderer? _renderere;
    internal Action<Enemy>? _deathDelegate;
    internal bool _isMoving;
    /// <summary>
    /// Seconds since the latest hit; each further hit that is survived resets it to zero, so the
    /// flash lasts longer.
    /// </summary>
    internal float _hitColorTimeTicker;
    internal float _hitColorTimeMax = 0.1f;
    internal bool _isHit;

    // This enemy's own copy of each display material it has been given, so a sortie allocates no copy.
    private readonly Dictionary<Material, Material> _ownMaterials = new();

    public static Color HitColor => new(_hitIntensity, 0f, 0f, _hitIntensity);

    protected override void Awake()
    {
        base.Awake();
        // Keeps a renderer that is already assigned, and searches inactive children too.
        _renderere ??= GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    public override bool BeHit(int damage)
    {
        if (!base.BeHit(damage))
            return false;
        // A fatal hit has already run DestroyEffect and the death delegate by now, so the number
        // is shown after the enemy was reported dead.
        InGameTextManager.Instance?.ShowDmgText(damage, Transform.Position);
        // A dead enemy may already be back in the pool, so no flash is started on it.
        if (IsDead())
            return true;
        _hitColorTimeTicker = 0f;
        _isHit = true;
        _renderere?.Material.SetColor(EMISSION_COLOR, HitColor);
        return true;
    }

    public override void DestroyEffect()
    {
        base.DestroyEffect();
        // Physics stops before the delegate runs, because the delegate may hand this object back
        // to the pool.
        if (_rigidBody != null)
            _rigidBody.Simulated = false;
        _deathDelegate?.Invoke(this);
    }

    public virtual void Init()
    {
        // Needs _hpMax set beforehand, since full health is copied from it.
        _hp = _hpMax;
        if (_rigidBody != null)
            _rigidBody.Simulated = true;
        GameObject.SetActive(true);
        _hitColorTimeTicker = 0f;
        if (_renderere != null)
        {
            // The flash recolours this material, so it must be the enemy's own; otherwise enemies
            // sharing it would light up together.
            var material = OwnMaterial(_renderere);
            material.EnableKeyword(EMISSION_KEYWORD);
            material.SetColor(EMISSION_COLOR, Color.Black);
        }
    }

    public virtual void OnTriggerBegin(Collider2D other)
    {
        if (other.GameObject.CompareTag(LASER_BEAM_TAG))
            return;
        // Damage goes to the object holding the rigid body, so a hit on a child collider still
        // reaches its ship.
        var body = other.AttachedRigidbody;
        if (body == null)
            return;
        body.GameObject.GetComponent<IBeHit>()?.BeHit(_attkPower);
    }

    protected override void Update()
    {
        // Pausing sets the time scale to zero, so this step is zero and the enemy neither turns
        // nor moves.
        float dt = GameTime.DeltaTime;
        TrackingPlayer(dt);
        if (_isHit)
        {
            _hitColorTimeTicker += dt;
            if (_hitColorTimeTicker > _hitColorTimeMax)
            {
                _hitColorTimeTicker = 0f;
                _isHit = false;
                _renderere?.Material.SetColor(EMISSION_COLOR, Color.Black);
            }
        }
    }

    public virtual void OnBeginMove() => _isMoving = true;

    public virtual void OnEndMove()
    {
        _isMoving = false;
        if (_body != null)
            _body.Transform.LocalRotation = Quaternion.Identity;
    }

    public virtual void Sortie() => Init();

    /// <summary>
    /// Leaves the death delegate uncalled, so clearing the field earns no score or gold and starts
    /// no wave.
    /// </summary>
    public virtual void Disable()
    {
        if (_rigidBody != null)
            _rigidBody.Simulated = false;
        GameObject.SetActive(false);
    }

    /// <summary>One homing step: turn towards the ship by at most the turn rate, then fly along the old heading.</summary>
    public void TrackingPlayer(float deltaTime)
    {
        var player = Player.Instance;
        if (player == null)
            return;
        var transform = Transform;
        var position = transform.Position;
        var target = player.Transform.Position;
        var euler = transform.EulerAngles;
        bool flat = _movingAxis == 0;

        float along = flat ? target.Y - position.Y : target.Z - position.Z;
        // Heading zero points up and grows anticlockwise: a ship straight to the right gives 0 -
        // 90 = -90, wrapped to 270, and one straight to the left gives 180 - 90 = 90.
        float wanted = MathF.Atan2(along, target.X - position.X) * Mathx.Rad2Deg - 90f;
        if (wanted < 0f)
            wanted += 360f;
        else if (wanted > 360f)
            wanted -= 360f;
        // In the x-z plane the yaw is negated here and again when written back, so one heading
        // formula serves both planes.
        float current = flat ? euler.Z : -euler.Y;
        // At 220 degrees a second and a 0.02 s frame, the turn is at most 4.4 degrees.
        float heading = Mathx.MoveTowardsAngle(current, wanted, _homingAngleSpeed * deltaTime);

        var direction = flat ? transform.Up : transform.Forward;
        var newPosition = position + direction * (_mvSpeed * deltaTime);
        var newEuler = flat ? new Vector3(euler.X, euler.Y, heading) : new Vector3(euler.X, -heading, euler.Z);
        transform.Position = newPosition;
        transform.Rotation = Transform.FromEuler(newEuler);
    }

    /// <summary>The renderer's own material, reusing the copy made the last time it showed the same shared one.</summary>
    private Material OwnMaterial(MeshRenderer renderer)
    {
        if (renderer.HasOwnMaterial)
            return renderer.Material;
        // Read before Material is touched, because the shared material is the key under which this
        // enemy's copy is kept.
        var shared = renderer.SharedMaterial;
        if (shared != null && _ownMaterials.TryGetValue(shared, out var own))
        {
            renderer.Material = own;
            return own;
        }
        own = renderer.Material;
        if (shared != null)
            _ownMaterials[shared] = own;
        return own;
    }

    /// <summary>
    /// The sRGB curve without an upper clamp, so 2 becomes about 1.353.
    /// </summary>
    private static float LinearToGamma(float linear) =>
        linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
}
