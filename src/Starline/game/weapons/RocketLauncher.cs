/*
 * The grade counts twice: it sets the number of warheads and multiplies the power each one
 * receives. ApplyGrade and ApplyLevel keep _power current, and OnCustomizeBullet copies it with
 * the chain settings into each TriggerBullet.
 */
using Platform.Bullets;

/// <summary>Missiles whose warheads go off as a chain of as many explosions as the grade.</summary>
public class RocketLauncher : ShotLauncher
{
    internal float _expoInterval = 0.2f;
    internal float _expoDistance = 1f;
    internal float _expoRange = 1f;
    internal ShotPattern? _baseShot;
    internal int _power;

    protected override ShotPattern? CustomizedShot => _baseShot;

    protected override void ApplyGrade(int grade)
    {
        _power = grade * _attackPower;
    }

    protected override void ApplyLevel()
    {
        _power = _grade * _attackPower;
    }

    public override void OnCustomizeBullet(PatternBullet bullet)
    {
        if (bullet is not TriggerBullet b)
            return;
        // With the default spacing, grade 3 sets off warheads at 0, 1 and 2 units after 0, 0.2 and
        // 0.4 s.
        b._chainingExpoCount = _grade;
        b._chainingDistance = _expoDistance;
        b._chainingInterval = _expoInterval;
        b._expoRange = _expoRange;
        b._power = _power;
    }
}
