using Platform.Bullets;

/// <summary>Salvos of homing missiles, as many side by side as the grade.</summary>
public class HomingRocketLauncher : ShotLauncher
{
    internal OptimizedHomingShot? _baseShot;

    protected override ShotPattern? CustomizedShot => _baseShot;

    protected override void ApplyGrade(int grade)
    {
        if (_baseShot != null)
            _baseShot.m_wayNum = grade;
    }

    protected override void ApplyLevel()
    {
        if (_baseShot == null)
            return;
        _baseShot.m_betweenDelay = _attackSpeed;
        _baseShot.m_bulletSpeed = _moveSpeed;
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
