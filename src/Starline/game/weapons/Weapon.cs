using Platform.Core;
using Platform.Logging;

/// <summary>
/// Base of the ship's weapons: a type, a grade and the status computed from the balance tables and
/// the stored upgrade level of the type. A weapon fires by itself while it is active.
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

    public virtual void SetGrade(int grade) => _grade = grade;

    public virtual int GetGrade() => _grade;

    public virtual void UpGrade() => SetGrade(_grade + 1);

    public virtual void SetLevel(int level)
    {
        _level = level;
        CalculateStatus();
    }

    public void CalculateStatus()
    {
        if (!GameSpecData.Instance._weaponSpec.TryGetValue(_weaponType, out var row))
        {
            Log.Error("Can't find parts spec. " + _weaponType);
            return;
        }
        _attackSpeed = row.AttackSpeed;
        _moveSpeed = row.MoveSpeed;
        _attackPower = MyUtil.GetPartsAttack(_weaponType, _currentSlot);
    }
}
