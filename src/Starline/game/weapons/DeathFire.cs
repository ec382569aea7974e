using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Time;

/// <summary>
/// A damage area that keeps its place beside its parent and hits every enemy inside it once per period
/// of twice <see cref="_fireDmgInverval"/>, during the second half of the period.
/// </summary>
public class DeathFire : Behaviour, ITriggerListener
{
    internal Vector3 _offsetByParent;
    internal Transform? _parent;
    internal int _power;
    internal float _fireDmgInverval = 1f;
    internal float _fireTicker;
    internal string _hitEffectName = "";
    internal readonly HashSet<Collider2D> _hitEnemies = new();
    internal Rigidbody2D? _rigidBody;

    protected override void Awake()
    {
        _parent = Transform.Parent;
        _fireTicker = _fireDmgInverval * 2f;
        _rigidBody = GetComponent<Rigidbody2D>();
    }

    protected override void Update() => UpdateFire();

    /// <summary>The per-frame part shared with the beams: follow the parent, run the damage period.</summary>
    protected void UpdateFire()
    {
        _parent ??= Transform.Parent;
        if (_rigidBody != null && _parent != null)
        {
            Transform.Position = _parent.Position;
            Transform.LocalPosition = _offsetByParent;
        }
        _fireTicker -= GameTime.DeltaTime;
        if (_fireTicker <= 0f)
        {
            _fireTicker = _fireDmgInverval * 2f;
            _hitEnemies.Clear();
        }
    }

    public virtual void OnTriggerBegin(Collider2D other)
    {
    }

    public virtual void OnTriggerStay(Collider2D other)
    {
        if (_fireTicker > _fireDmgInverval || _hitEnemies.Contains(other))
            return;
        var body = other.AttachedRigidbody;
        var target = body?.GetComponent<IBeHit>();
        if (target == null || !target.BeHit(_power))
            return;
        if (_hitEffectName.Length > 0)
        {
            var effect = ObjectPool.Instance?.GetObject(_hitEffectName);
            if (effect != null)
                effect.Transform.Position = body!.Transform.Position;
        }
        _hitEnemies.Add(other);
    }
}
