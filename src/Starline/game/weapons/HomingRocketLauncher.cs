using Platform.Bullets;

/// <summary>Salvos of homing missiles, as many side by side as the grade.</summary>
public class HomingRocketLauncher : Weapon
{
    internal OptimizedHomingShot? _baseShot;

    private Action<PatternBullet>? _customizer;

    protected override void Awake()
    {
        SetGrade(_grade);
        _customizer = OnCustomizeBullet;
        if (_baseShot != null)
            _baseShot.CustomizeBullet += _customizer;
    }

    protected override void OnDestroy()
    {
        if (_baseShot != null)
            _baseShot.CustomizeBullet -= _customizer;
    }

    public override void SetGrade(int grade)
    {
        if (IsMaxGrade)
            return;
        _grade = grade;
        if (_baseShot != null)
            _baseShot.m_wayNum = grade;
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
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

    public void UpdateLevel() => SetGrade(_grade);

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
