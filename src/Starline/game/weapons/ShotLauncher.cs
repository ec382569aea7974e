using Platform.Bullets;

/// <summary>
/// The skeleton of a launcher that fires through one shot pattern: at creation it applies its grade and hooks
/// its bullet customiser to the pattern (unhooked when it is destroyed); a new grade is taken only below the
/// maximum and then laid out; a level's values are applied after the weapon has worked out its status.
/// </summary>
public abstract class ShotLauncher : Weapon
{
    private Action<PatternBullet>? _customizer;

    /// <summary>The pattern whose bullets <see cref="OnCustomizeBullet"/> sees.</summary>
    protected abstract ShotPattern? CustomizedShot { get; }

    protected override void Awake()
    {
        SetGrade(_grade);
        _customizer = OnCustomizeBullet;
        if (CustomizedShot is { } shot)
            shot.CustomizeBullet += _customizer;
    }

    protected override void OnDestroy()
    {
        if (CustomizedShot is { } shot)
            shot.CustomizeBullet -= _customizer;
    }

    public override void SetGrade(int grade)
    {
        if (IsMaxGrade)
            return;
        _grade = grade;
        ApplyGrade(grade);
    }

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        ApplyLevel();
    }

    /// <summary>Applies the current grade again.</summary>
    public void UpdateLevel() => SetGrade(_grade);

    /// <summary>Writes this launcher's values into a bullet its pattern has just taken from the pool.</summary>
    public abstract void OnCustomizeBullet(PatternBullet bullet);

    /// <summary>The grade's layout, after the grade is stored.</summary>
    protected abstract void ApplyGrade(int grade);

    /// <summary>The level's settings, after the weapon's status is worked out.</summary>
    protected abstract void ApplyLevel();
}
