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
        // The pause between shots matches the pause between salvos, so the row's attack speed is the
        // salvo rate at every grade, however many salvos one shot holds.
        var entries = _baseShot.Controller?.m_shotList;
        if (entries == null)
            return;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Pattern == _baseShot)
                entries[i].AfterDelay = _attackSpeed;
        }
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
