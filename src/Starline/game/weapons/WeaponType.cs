/// <summary>
/// Numbers the nine weapon types from 0; Max bounds loops over them.
/// </summary>
public enum WeaponType
{
    Vulcan = 0,
    Laser = 1,
    FlameThrower = 2,
    Missile = 3,
    ShockWave = 4,
    Drill = 5,
    Blackhole = 6,
    HomingMissile = 7,
    LockonLeaser = 8,
    Max = 9,
}
