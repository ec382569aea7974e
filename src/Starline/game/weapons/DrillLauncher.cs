using Platform.Bullets;

/// <summary>Grade 1 is a fixed drill; from grade 2 lines of grade − 1 drill bullets, 20° apart, replace it.</summary>
public class DrillLauncher : Weapon
{
    public const float DRILL_BETWEEN_ANGLE = 20f;

    internal FanShot? _center;
    internal DeathFire? _fixedDrill;

    private Action<PatternBullet>? _customizer;

    protected override void Awake()
    {
        SetGrade(_grade);
        _customizer = OnCustomizeBullet;
        if (_center != null)
            _center.CustomizeBullet += _customizer;
    }

    protected override void OnDestroy()
    {
        if (_center != null)
            _center.CustomizeBullet -= _customizer;
    }

    public override void SetGrade(int grade)
    {
        if (IsMaxGrade)
            return;
        _grade = grade;
        bool fixedDrill = grade <= 1;
        if (_fixedDrill != null && _fixedDrill.GameObject.ActiveSelf != fixedDrill)
            _fixedDrill.GameObject.SetActive(fixedDrill);
        if (_center == null)
            return;
        if (!fixedDrill)
        {
            _center.m_wayNum = grade - 1;
            _center.m_betweenAngle = DRILL_BETWEEN_ANGLE;
        }
        if (_center.GameObject.ActiveSelf == fixedDrill)
            _center.GameObject.SetActive(!fixedDrill);
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        if (_fixedDrill != null)
        {
            _fixedDrill._power = _attackPower;
            _fixedDrill._fireDmgInverval = _attackSpeed * 0.5f;
        }
        if (_center != null)
        {
            _center.m_nextLineDelay = _attackSpeed;
            _center.m_bulletSpeed = _moveSpeed;
        }
    }

    public void UpdateLevel() => SetGrade(_grade);

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
