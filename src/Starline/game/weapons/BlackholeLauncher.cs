/*
 * Turns the weapon's grade and level into settings for its base shot and for each trigger bullet
 * it fires. Power is kept ready in _power, and OnCustomizeBullet copies it with the field settings
 * onto the bullet.
 */
using Platform.Bullets;

/// <summary>Fires bullets that fly a set distance and open a gravitational field that grows with the grade.</summary>
public class BlackholeLauncher : ShotLauncher
{
    internal float _expoInterval = 0.2f;
    internal float _expoDistance = 1f;
    internal float _expoRange = 1f;
    internal float _moveDistance = 4f;
    internal int _power;
    internal LinearShot? _baseShot;

    protected override ShotPattern? CustomizedShot => _baseShot;

    protected override void ApplyGrade(int grade)
    {
        _power = grade * _attackPower;
    }

    protected override void ApplyLevel()
    {
        // Power depends on both grade and attack power, so it is worked out here as well as in
        // ApplyGrade.
        _power = _grade * _attackPower;
        if (_baseShot == null)
            return;
        _baseShot.m_bulletSpeed = _moveSpeed;
        _baseShot.m_betweenDelay = _attackSpeed;
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is not TriggerBullet b)
            return;
        b._chainingDistance = _expoDistance;
        b._chainingInterval = _expoInterval;
        b._trggerValue = _moveDistance;
        b._trggerValue2 = _attackSpeed;
        // Each grade adds half the base range: with a range of 1, grade 2 gives 1 + 1 × 0.5 × 2 =
        // 2.
        b._expoRange = _expoRange + _expoRange * 0.5f * _grade;
        b._power = _power;
    }
}
