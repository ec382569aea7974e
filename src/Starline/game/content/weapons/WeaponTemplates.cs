using Platform.Core;

/// <summary>
/// The weapon templates, one per type, and the pooled objects they need (hit effects and warheads).
/// The scene hands the templates to the weapon manager and the pool entries to the object pool.
/// </summary>
public static class WeaponTemplates
{
    public const string FX_VULCAN_HIT = "Fx_VulcanHit";
    public const string FX_LASER_HIT = "Fx_LaserHit";
    public const string FX_DRILL_HIT = "Fx_DrillHit";
    public const string FX_MISSILE_HIT = "Fx_MissileHit";
    public const string FX_LOCKON_HIT = "Fx_LockonHit";
    public const string WARHEAD_EXPLOSION = "Warhead_Explosion";
    public const string WARHEAD_BLACKHOLE = "Warhead_Blackhole";

    /// <summary>The template of each type, in type order.</summary>
    public static Prefab Get(WeaponType type) => type switch
    {
        WeaponType.Vulcan => VulcanTemplate.Weapon,
        WeaponType.Laser => LaserTemplate.Weapon,
        WeaponType.FlameThrower => FlameThrowerTemplate.Weapon,
        WeaponType.Missile => MissileTemplate.Weapon,
        WeaponType.ShockWave => ShockWaveTemplate.Weapon,
        WeaponType.Drill => DrillTemplate.Weapon,
        WeaponType.Blackhole => BlackholeTemplate.Weapon,
        WeaponType.HomingMissile => HomingMissileTemplate.Weapon,
        WeaponType.LockonLeaser => LockonLaserTemplate.Weapon,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Gives the manager one template per type (it replaces what it held).</summary>
    public static void AddTo(WeaponManager manager)
    {
        manager._weaponPrefabs.Clear();
        for (var type = WeaponType.Vulcan; type < WeaponType.Max; type++)
            manager._weaponPrefabs.Add((type, Get(type)));
    }

    /// <summary>Adds the hit effects and warheads under their pool names; call before the pool starts.</summary>
    public static void AddPoolEntries(List<CachObjectInfo> prefabs)
    {
        prefabs.Add(new CachObjectInfo(HitVulcan, FX_VULCAN_HIT, 16));
        prefabs.Add(new CachObjectInfo(HitLaser, FX_LASER_HIT, 16));
        prefabs.Add(new CachObjectInfo(HitDrill, FX_DRILL_HIT, 8));
        prefabs.Add(new CachObjectInfo(HitMissile, FX_MISSILE_HIT, 8));
        prefabs.Add(new CachObjectInfo(HitLockon, FX_LOCKON_HIT, 8));
        // Two top-grade missile launchers have about twenty explosions of their chains going at once.
        prefabs.Add(new CachObjectInfo(MissileTemplate.Explosion, WARHEAD_EXPLOSION, 24));
        prefabs.Add(new CachObjectInfo(BlackholeTemplate.Field, WARHEAD_BLACKHOLE, 4));
    }

    private static readonly Prefab HitVulcan = WeaponParts.HitEffect("VulcanHit", WeaponArt.VulcanColor, 0.45f, 0.15f);
    private static readonly Prefab HitLaser = WeaponParts.HitEffect("LaserHit", WeaponArt.LaserColor, 0.6f, 0.18f);
    private static readonly Prefab HitDrill = WeaponParts.HitEffect("DrillHit", WeaponArt.DrillColor, 0.5f, 0.15f);
    private static readonly Prefab HitMissile = WeaponParts.HitEffect("MissileHit", WeaponArt.HomingColor, 0.8f, 0.25f);
    private static readonly Prefab HitLockon = WeaponParts.HitEffect("LockonHit", WeaponArt.LockonColor, 0.6f, 0.18f);
}
