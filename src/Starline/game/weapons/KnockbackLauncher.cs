using Platform.Bullets;

/// <summary>Shock waves that push enemies away, aimed by the slot; the wave picture shows the grade.</summary>
public class KnockbackLauncher : Weapon
{
    internal float _knockbackDistance = 0.2f;
    internal float _knockbackSpeed = 1f;
    internal LinearShot? _baseShot;
    internal int _damage;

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
            _baseShot.m_angle = WeaponSlotDirection.Of(_currentSlot);
        _damage = grade * _attackPower;
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        _damage = _grade * _attackPower;
        if (_baseShot == null)
            return;
        _baseShot.m_bulletSpeed = _moveSpeed;
        _baseShot.m_betweenDelay = _attackSpeed;
    }

    public void UpdateLevel() => SetGrade(_grade);

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is not KnockBackBullet b)
            return;
        b._knockBackDistance = _knockbackDistance;
        b._knockBackSpeed = _knockbackSpeed;
        b._grade = _grade;
        b._power = _damage;
    }
}
