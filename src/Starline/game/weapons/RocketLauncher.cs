using Platform.Bullets;

/// <summary>Missiles whose warheads go off as a chain of as many explosions as the grade.</summary>
public class RocketLauncher : Weapon
{
    internal float _expoInterval = 0.2f;
    internal float _expoDistance = 1f;
    internal float _expoRange = 1f;
    internal ShotPattern? _baseShot;
    internal int _power;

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
        _power = grade * _attackPower;
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        _power = _grade * _attackPower;
    }

    public void UpdateLevel() => SetGrade(_grade);

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is not TriggerBullet b)
            return;
        b._chainingExpoCount = _grade;
        b._chainingDistance = _expoDistance;
        b._chainingInterval = _expoInterval;
        b._expoRange = _expoRange;
        b._power = _power;
    }
}
