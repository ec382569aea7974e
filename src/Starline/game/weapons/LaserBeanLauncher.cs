/*
 * SetGrade is the switchboard: it stores the grade, then starts or stops the bullet controller and
 * turns on the first few beams. Awake applies the initial grade and hooks OnCustomizeBullet to the
 * muzzle, and OnDestroy unhooks it. SetLevel feeds speeds and power to the muzzle and to every
 * beam, including those switched off, so a beam enabled later already has its values.
 */
using Platform.Bullets;
using Platform.Core;

/// <summary>
/// Laser bullets at grades 1 and 3, one straight beam from grade 2 and three beams fanned at 0°, +20°
/// and −20° at grade 4.
/// </summary>
public class LaserBeanLauncher : Weapon
{
    public const float SIDE_BEAM_ANGLE = 20f;

    internal ShotController? _laserBulletCtrl;
    internal FanShot? _laserBulletMuzzle;
    internal LaserBeam[] _laserBeam = Array.Empty<LaserBeam>();
    internal int _testLeve = 1;

    private Action<PatternBullet>? _customizer;

    protected override void Awake()
    {
        SetGrade(_grade);
        _customizer = OnCustomizeBullet;
        if (_laserBulletMuzzle != null)
            _laserBulletMuzzle.CustomizeBullet += _customizer;
    }

    protected override void Start()
    {
        // Beam 0 keeps its own rotation; the length checks allow for fewer than three beams.
        if (_laserBeam.Length > 1)
            _laserBeam[1].Transform.LocalRotation = Transform.FromEuler(0f, 0f, SIDE_BEAM_ANGLE);
        if (_laserBeam.Length > 2)
            _laserBeam[2].Transform.LocalRotation = Transform.FromEuler(0f, 0f, -SIDE_BEAM_ANGLE);
    }

    protected override void OnDestroy()
    {
        if (_laserBulletMuzzle != null)
            _laserBulletMuzzle.CustomizeBullet -= _customizer;
    }

    public override void SetGrade(int grade)
    {
        // At the maximum grade the call changes nothing, not even the slot angle, so repeating the
        // current grade there has no effect.
        if (IsMaxGrade)
            return;
        _grade = grade;
        if (_laserBulletMuzzle != null)
            _laserBulletMuzzle.m_centerAngle = WeaponSlotDirection.Of(_currentSlot);
        // A grade outside 1 to 4 is stored but leaves bullets and beams as they were.
        switch (grade)
        {
            case 1:
                StartBullets(1);
                SetBeams(0);
                break;
            case 2:
                StopBullets();
                SetBeams(1);
                break;
            case 3:
                // Grade 3 combines two bullet ways with the single beam.
                StartBullets(2);
                SetBeams(1);
                break;
            case 4:
                StopBullets();
                SetBeams(3);
                break;
        }
    }

    /// <summary>
    /// Applies _testLeve, not the current grade.
    /// </summary>
    public void UpdateGrade() => SetGrade(_testLeve);

    private void StartBullets(int ways)
    {
        if (_laserBulletMuzzle != null)
            _laserBulletMuzzle.m_wayNum = ways;
        if (_laserBulletCtrl == null)
            return;
        // StopBullets deactivates this object, so it is made active again before the shot starts.
        if (!_laserBulletCtrl.GameObject.ActiveSelf)
            _laserBulletCtrl.GameObject.SetActive(true);
        _laserBulletCtrl.StartShot();
    }

    private void StopBullets()
    {
        if (_laserBulletCtrl == null)
            return;
        // The shot is stopped while its object is still active, and only then is the object
        // switched off.
        _laserBulletCtrl.StopShot();
        if (_laserBulletCtrl.GameObject.ActiveSelf)
            _laserBulletCtrl.GameObject.SetActive(false);
    }

    /// <summary>Beams with an index below <paramref name="count"/> are on.</summary>
    private void SetBeams(int count)
    {
        for (int i = 0; i < _laserBeam.Length; i++)
        {
            // A count of 0 turns all beams off; a count of 3 with two beams turns on both.
            bool on = i < count;
            var go = _laserBeam[i].GameObject;
            if (go.ActiveSelf != on)
                go.SetActive(on);
        }
    }

    public override void SetLevel(int level)
    {
        // The base call comes first because the speeds and power read below belong to the weapon's
        // status.
        base.SetLevel(level);
        if (_laserBulletMuzzle != null)
        {
            _laserBulletMuzzle.m_bulletSpeed = _moveSpeed;
            _laserBulletMuzzle.m_nextLineDelay = _attackSpeed;
        }
        for (int i = 0; i < _laserBeam.Length; i++)
        {
            _laserBeam[i]._power = _attackPower;
            // Beams use half the bullets' line delay: an attack speed of 0.4 gives a damage
            // interval of 0.2.
            _laserBeam[i]._fireDmgInverval = _attackSpeed * 0.5f;
        }
    }

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        // Power is read as each bullet is customised, so a new level affects later bullets only,
        // and the grade does not multiply it.
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
