/*
 * Grade and level changes both end by writing grade times attack power to the beam. SetGrade also
 * sizes the line and its collider, while SetLevel also sets the damage interval.
 */
using Platform.Physics2D;

/// <summary>The curved lock-on beam; the grade sets its width, its hit radius and its damage.</summary>
public class LockonLaserLauncher : Weapon
{
    internal HomingLaserBeam? _render;
    internal EdgeCollider2D? _collider;
    internal int _power;

    protected override void Awake() => SetGrade(_grade);

    public override void SetGrade(int grade)
    {
        if (IsMaxGrade)
            return;
        _grade = grade;
        _render?.SetWidth(grade);
        // Grade 3 gives line width 3 and edge radius 0.3.
        if (_collider != null)
            _collider.EdgeRadius = grade * 0.1f;
        _power = grade * _attackPower;
        if (_render != null)
            _render._power = _power;
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        // Recomputed after the base call, since the level can change the attack power.
        _power = _grade * _attackPower;
        if (_render == null)
            return;
        _render._power = _power;
        _render._fireDmgInverval = _attackSpeed;
    }

    public void UpdateGrade() => SetGrade(_grade);
}
