/*
 * Damages enemies by contact, on a countdown shared by all of them. Update follows the parent and
 * restarts the countdown, clearing _hitEnemies; OnTriggerStay deals damage in the second half and
 * records who was hit. Grade picks the visible flame, and grade and level together set the power.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Time;

/// <summary>
/// Fires nothing: one flame per grade burns every enemy that stays inside it, once per period of twice
/// the damage interval, during the period's second half.
/// </summary>
public class FlameThrower : Weapon, ITriggerListener
{
    internal Vector3 _offsetByParent;
    internal Transform? _parent;
    internal int _power;
    internal float _fireDmgInverval = 1f;
    internal float _fireTicker;
    internal GameObject[] _flames = Array.Empty<GameObject>();
    internal readonly HashSet<Collider2D> _hitEnemies = new();
    internal int _testGrade = 1;

    protected override void Awake()
    {
        _parent = Transform.Parent;
        _fireTicker = _fireDmgInverval * 2f;
        SetGrade(_grade);
    }

    public override void SetGrade(int grade)
    {
        if (IsMaxGrade)
            return;
        _grade = grade;
        for (int i = 0; i < _flames.Length; i++)
        {
            // Grade 2 lights only _flames[1]. A grade beyond the array, or zero, lights none.
            bool on = grade == i + 1;
            if (_flames[i].ActiveSelf != on)
                _flames[i].SetActive(on);
        }
        _power = grade * _attackPower;
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        _power = _grade * _attackPower;
        // This is half the period: an attack speed of 0.5 gives one hit per second for each
        // collider.
        _fireDmgInverval = _attackSpeed;
    }

    public void UpdateGrade() => SetGrade(_testGrade);

    protected override void Update()
    {
        _parent ??= Transform.Parent;
        if (_parent != null)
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

    public void OnTriggerBegin(Collider2D other)
    {
    }

    public void OnTriggerStay(Collider2D other)
    {
        // The countdown starts at twice the interval, so with an interval of 0.5 hits are possible
        // once it has fallen from 1 to 0.5.
        if (_fireTicker > _fireDmgInverval || _hitEnemies.Contains(other))
            return;
        var target = other.AttachedRigidbody?.GetComponent<IBeHit>();
        // A refused hit is not recorded, so the same collider is tried again on its next contact
        // call.
        if (target != null && target.BeHit(_power))
            _hitEnemies.Add(other);
    }
}
