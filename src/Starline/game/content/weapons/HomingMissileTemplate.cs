using System.Numerics;
using Platform.Core;

/// <summary>Green homing missiles in salvos side by side, all locked on the target chosen for the salvo.</summary>
public static class HomingMissileTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<DefaultBullet>("HomingMissileBullet", 0.15f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Trail", WeaponArt.Glow, new Vector2(0.26f, 0.8f), new Color(0.6f, 1f, 0.5f, 0.7f), new Vector3(0f, -0.4f, 0f), 9);
        WeaponParts.Sprite(go, "Body", WeaponArt.Glow, new Vector2(0.24f, 0.6f), WeaponArt.HomingColor, default, 10);
        WeaponParts.Trail(go, new Color(0.5f, 1f, 0.5f, 0.7f), new Vector3(0f, -0.4f, 0f), 0.18f);
        b._hitEffectName = WeaponTemplates.FX_MISSILE_HIT;
        b._shotSfxName = WeaponSounds.SFX_HOMING;
        b._retargetingMax = 3;
        b._head = WeaponParts.Child(go, "Head", new Vector3(0f, 0.18f, 0f)).Transform;
    });

    public static readonly Prefab Weapon = new("HomingMissile", static () =>
    {
        var root = new GameObject("HomingMissile");
        var launcher = root.AddComponent<HomingRocketLauncher>();
        launcher._weaponType = WeaponType.HomingMissile;
        var muzzle = WeaponParts.Child(root, "Muzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle, inheritAngle: true);
        var shot = muzzle.AddComponent<OptimizedHomingShot>();
        shot.m_bulletPrefab = Bullet;
        // Twelve fills whole salvos of one to four missiles side by side.
        shot.m_bulletNum = 12;
        shot.m_horizontalSpace = 0.5f;
        // Tight enough that a target close beside the ship lies outside the turning circle.
        shot.m_homingAngleSpeed = 720f;
        shot.m_homginLateTime = 0.1f;
        shot.m_useAutoRelease = true;
        shot.m_autoReleaseTime = 4f;
        controller.AddShot(shot, 0.7f);
        launcher._baseShot = shot;
        return root;
    });
}
