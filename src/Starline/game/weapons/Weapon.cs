using Platform.Core;
using Platform.Logging;

/// <summary>
/// Base of the nine weapon classes: type, grade and the status computed from the balance tables.
/// A weapon fires on its own for as long as its object is active.
/// </summary>
public class Weapon : Behaviour
{
    internal WeaponType _weaponType;
    internal int _level = 1;
    internal int _grade = 1;
    internal int _modifiedMaxGrade = 4;
    internal int _attackPower = 1;
    internal float _attackSpeed = 0.2f;
    internal float _moveSpeed = 6f;
    internal WeaponSlotType _currentSlot = WeaponSlotType.Front;

    public WeaponType Type => _weaponType;

    public WeaponSlotType CurrentSlot => _currentSlot;

    public int MaxGrade => _modifiedMaxGrade;

    public int AttackPower => _attackPower;

    public float AttackSpeed => _attackSpeed;

    public float MoveSpeed => _moveSpeed;

    public int Level => _level;

    /// <summary>True when a further grade change would be ignored.</summary>
    public bool IsMaxGrade => _grade >= _modifiedMaxGrade;

    public virtual void SetGrade(int grade) => _grade = grade;

    public virtual int GetGrade() => _grade;

    public virtual void UpGrade() => SetGrade(_grade + 1);

    public virtual void SetLevel(int level)
    {
        _level = level;
        CalculateStatus();
    }

    /// <summary>Attack interval, projectile speed and power from the weapon row and the stored upgrade level of the type.</summary>
    public void CalculateStatus()
    {
        var spec = GameSpecData.Instance;
        if (!spec._weaponSpec.TryGetValue(_weaponType, out var row))
        {
            Log.Error("Can't find parts spec. " + _weaponType);
            return;
        }
        _attackSpeed = row.AttackSpeed;
        _moveSpeed = row.MoveSpeed;
        _attackPower = MyUtil.GetPartsAttack(_weaponType, _currentSlot);
    }
}
