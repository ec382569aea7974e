/*
 * ApplyGrade and ApplyLevel set up the linear shot and keep _damage current, and OnCustomizeBullet
 * copies the results into each KnockBackBullet the pattern hands over. Bullets already customised
 * keep their earlier values.
 */
using Platform.Bullets;

/// <summary>Shock waves that push enemies away, aimed by the slot; the wave picture shows the grade.</summary>
public class KnockbackLauncher : ShotLauncher
{
    internal float _knockbackDistance = 0.2f;
    internal float _knockbackSpeed = 1f;
    internal LinearShot? _baseShot;
    internal int _damage;

    protected override ShotPattern? CustomizedShot => _baseShot;

    protected override void ApplyGrade(int grade)
    {
        if (_baseShot != null)
            _baseShot.m_angle = WeaponSlotDirection.Of(_currentSlot);
        // Damage scales with grade: grade 3 at attack power 10 gives 30.
        _damage = grade * _attackPower;
    }

    protected override void ApplyLevel()
    {
        // Worked out again here because a new level can change _attackPower while the grade stays
        // the same.
        _damage = _grade * _attackPower;
        if (_baseShot == null)
            return;
        _baseShot.m_bulletSpeed = _moveSpeed;
        _baseShot.m_betweenDelay = _attackSpeed;
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is not KnockBackBullet b)
            return;
        b._knockBackDistance = _knockbackDistance;
        b._knockBackSpeed = _knockbackSpeed;
        // KnockBackBullet.Init compares this grade with its picture indexes.
        b._grade = _grade;
        b._power = _damage;
    }
}
