/*
 * Switches between two weapons by grade: a DeathFire drill attached to the ship, or a FanShot
 * whose bullets get their power in OnCustomizeBullet. Only one of the two objects is active after
 * ApplyGrade.
 */
using Platform.Bullets;

/// <summary>Grade 1 is a fixed drill; from grade 2 lines of grade − 1 drill bullets, 20° apart, replace it.</summary>
public class DrillLauncher : ShotLauncher
{
    public const float DRILL_BETWEEN_ANGLE = 20f;

    internal FanShot? _center;
    internal DeathFire? _fixedDrill;

    protected override ShotPattern? CustomizedShot => _center;

    protected override void ApplyGrade(int grade)
    {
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

    protected override void ApplyLevel()
    {
        if (_fixedDrill != null)
        {
            _fixedDrill._power = _attackPower;
            // DeathFire's period is twice its interval, so halving makes the period equal
            // _attackSpeed: 0.4 gives an interval of 0.2 and one hit per 0.4 seconds.
            _fixedDrill._fireDmgInverval = _attackSpeed * 0.5f;
        }
        if (_center != null)
        {
            _center.m_nextLineDelay = _attackSpeed;
            _center.m_bulletSpeed = _moveSpeed;
        }
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
