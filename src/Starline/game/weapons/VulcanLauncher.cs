/*
 * Turns the Vulcan's grade into a gun layout and its level into shot figures. A grade passes from
 * SetGrade through Layout to SetGun, which sets stream counts and switches gun objects; SetLevel
 * lets the base class compute the status, then copies it into the shots. Power reaches bullets by
 * a handler that Awake hooks to the shots in _baseShots and OnDestroy unhooks, so a shot put into
 * the array after Awake gets no power from here.
 */
using Platform.Bullets;

/// <summary>
/// Five guns: the centre gun always, then an inner and an outer pair that join and double their
/// streams as the grade rises to 5.
/// </summary>
public class VulcanLauncher : Weapon
{
    public const int MAX_GRADE = 5;

    internal ShotController? _center;
    internal ShotController? _leftIn;
    internal ShotController? _leftOut;
    internal ShotController? _rightIn;
    internal ShotController? _rightOut;
    internal NwayStraightShot[] _baseShots = Array.Empty<NwayStraightShot>();

    private Action<PatternBullet>? _customizer;

    protected override void Awake()
    {
        SetGrade(_grade);
        _modifiedMaxGrade = MAX_GRADE;
        _customizer = OnCustomizeBullet;
        for (int i = 0; i < _baseShots.Length; i++)
            _baseShots[i].CustomizeBullet += _customizer;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _baseShots.Length; i++)
            _baseShots[i].CustomizeBullet -= _customizer;
    }

    /// <summary>
    /// The test looks at the current grade, not the requested one: at 4 of 5 a call with 5 passes,
    /// but at 5 even a lower grade or UpdateGrade changes nothing.
    /// </summary>
    public override void SetGrade(int grade)
    {
        // At the maximum a further grade is ignored, as for every weapon (a sixth grade would mean nothing).
        if (IsMaxGrade)
            return;
        _grade = grade;
        switch (grade)
        {
            case 1:
                Layout(inner: 0, outer: 0);
                break;
            case 2:
                Layout(inner: 1, outer: 0);
                break;
            case 3:
                Layout(inner: 2, outer: 0);
                break;
            case 4:
                // Counted over both sides, this gives 2 + 2 inner and 1 + 1 outer streams, six
                // beside the centre gun.
                Layout(inner: 2, outer: 1);
                break;
            case 5:
                Layout(inner: 2, outer: 2);
                break;
        }
    }

    public void UpdateGrade() => SetGrade(_grade);

    /// <summary>Switches the guns: 0 streams means the pair is off.</summary>
    private void Layout(int inner, int outer)
    {
        // -1 switches the centre gun on but leaves its stream count alone.
        SetGun(_center, -1);
        SetGun(_leftIn, inner);
        SetGun(_rightIn, inner);
        SetGun(_leftOut, outer);
        SetGun(_rightOut, outer);
    }

    private static void SetGun(ShotController? gun, int streams)
    {
        if (gun == null)
            return;
        bool on = streams != 0;
        if (on && streams > 0 && FirstShot(gun) is NwayStraightShot shot)
            shot.m_wayNum = streams;
        if (gun.GameObject.ActiveSelf != on)
            gun.GameObject.SetActive(on);
    }

    private static ShotPattern? FirstShot(ShotController gun) =>
        gun.m_shotList.Count > 0 ? gun.m_shotList[0].Pattern : null;

    public override void SetLevel(int level)
    {
        // Must come first, since it refreshes the speed and interval copied below; if the weapon
        // row is missing, the previous figures are copied.
        base.SetLevel(level);
        for (int i = 0; i < _baseShots.Length; i++)
        {
            _baseShots[i].m_bulletSpeed = _moveSpeed;
            _baseShots[i].m_betweenDelay = _attackSpeed;
        }
        SetAfterDelay(_leftIn);
        SetAfterDelay(_rightIn);
        SetAfterDelay(_leftOut);
        SetAfterDelay(_rightOut);
    }

    private void SetAfterDelay(ShotController? gun)
    {
        if (gun != null && gun.m_shotList.Count > 0)
            gun.m_shotList[0].AfterDelay = _attackSpeed;
    }

    public void OnCustomizeBullet(PatternBullet bullet)
    {
        // Reads the power at the moment of the call, so a level change needs no new hook.
        if (bullet is DefaultBullet b)
            b._power = _attackPower;
    }
}
