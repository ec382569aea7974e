using Platform.Bullets;

/// <summary>
/// MINIMAL Vulcan until the weapon types land: one gun firing a straight stream up its slot's axis,
/// one bullet every attack interval at the weapon's bullet speed. Grades are stored (up to 5) but do
/// not add guns yet.
/// </summary>
public class VulcanLauncher : Weapon
{
    internal ShotController? _shotController;
    internal LinearShot? _shot;

    protected override void Awake()
    {
        _modifiedMaxGrade = 5;
        _shotController = GetComponentInChildren<ShotController>(includeInactive: true);
        _shot = GetComponentInChildren<LinearShot>(includeInactive: true);
        if (_shot != null)
            _shot.CustomizeBullet += OnCustomizeBullet;
        ApplyStatus();
    }

    public override void SetGrade(int grade)
    {
        if (_grade > _modifiedMaxGrade)
            return;
        _grade = Math.Min(grade, _modifiedMaxGrade);
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        ApplyStatus();
    }

    private void ApplyStatus()
    {
        if (_shot != null)
        {
            _shot.m_bulletNum = 1;
            _shot.m_bulletSpeed = _moveSpeed;
        }
        if (_shotController != null && _shotController.m_shotList.Count > 0)
            _shotController.m_shotList[0].AfterDelay = _attackSpeed;
    }

    private void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is VulcanBullet vulcan)
            vulcan._power = _attackPower;
    }
}
