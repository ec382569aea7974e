/*
 * Builds the piercing drill bullet and a weapon with two separate attacks: a contact drill with
 * its own trigger body, and a muzzle that fires fans of bullets. The launcher receives references
 * to both, as _fixedDrill and _center. The prefab starts with the drill active and the muzzle
 * inactive.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;

/// <summary>A spinning drill bit fixed ahead of the mount at grade 1; from grade 2 fans of piercing drill bullets.</summary>
public static class DrillTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<PenetratingBullet>("DrillBullet", 0.2f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Bit", WeaponArt.Drill, new Vector2(0.3f, 0.6f), WeaponArt.DrillColor, default, 10, Platform.Rendering.BlendMode.Alpha);
        WeaponParts.Sprite(go, "Spark", WeaponArt.Glow, new Vector2(0.2f), new Color(0.7f, 0.9f, 1f), new Vector3(0f, 0.28f, 0f), 11);
        b._penetraingMax = 3;
        b._hitEffectName = WeaponTemplates.FX_DRILL_HIT;
        b._shotSfxName = WeaponSounds.SFX_DRILL;
        // The head sits 0.3 up, which is half the length of the 0.6 bit and so its tip.
        b._head = WeaponParts.Child(go, "Head", new Vector3(0f, 0.3f, 0f)).Transform;
    });

    public static readonly Prefab Weapon = new("Drill", static () =>
    {
        var root = new GameObject("Drill");
        var launcher = root.AddComponent<DrillLauncher>();
        launcher._weaponType = WeaponType.Drill;

        var drill = WeaponParts.Child(root, "FixedDrill", new Vector3(0f, 1.1f, 0f));
        drill.Layer = CollisionLayers.Beam;
        drill.Tag = WeaponParts.BEAM_TAG;
        // Only the trigger body's collider is needed here; it is moved up 0.1 to sit further along
        // the bit.
        var (_, circle) = WeaponParts.TriggerBody(drill, 0.45f);
        circle.Offset = new Vector2(0f, 0.1f);
        var bit = WeaponParts.Child(drill, "Bit", Vector3.Zero);
        WeaponParts.Sprite(bit, "Steel", WeaponArt.Drill, new Vector2(0.7f, 1.3f), WeaponArt.DrillColor, default, 10, Platform.Rendering.BlendMode.Alpha);
        var sparks = WeaponParts.Child(drill, "Sparks", new Vector3(0f, 0.6f, 0f));
        WeaponParts.Sprite(sparks, "Glow", WeaponArt.Glow, new Vector2(0.5f), new Color(0.6f, 0.85f, 1f), default, 11);
        WeaponParts.Sprite(sparks, "Ring", WeaponArt.ThinRing, new Vector2(0.6f), Color.White, default, 12);
        sparks.AddComponent<Spinner>()._degreesPerSecond = 720f;
        var fire = drill.AddComponent<DeathFire>();
        // Repeats the local position given to FixedDrill above; change both together, or the drill
        // will have two different resting places.
        fire._offsetByParent = new Vector3(0f, 1.1f, 0f);
        fire._hitEffectName = WeaponTemplates.FX_DRILL_HIT;
        fire._fireDmgInverval = 0.05f;
        launcher._fixedDrill = fire;

        var muzzle = WeaponParts.Child(root, "DrillMuzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle, inheritAngle: true);
        var fan = muzzle.AddComponent<FanShot>();
        fan.m_bulletPrefab = Bullet;
        fan.m_bulletNum = 6;
        fan.m_wayNum = 1;
        fan.m_betweenAngle = 20f;
        fan.m_nextLineDelay = 0.25f;
        fan.m_bulletSpeed = 12f;
        fan.m_useAutoRelease = true;
        // Bullets that hit nothing travel up to 12 * 2 = 24 units before release.
        fan.m_autoReleaseTime = 2f;
        controller.AddShot(fan, 0.5f);
        // Switched off only after the shot is registered, so the prefab starts without firing and
        // something must activate this object for the fans.
        muzzle.SetActive(false);
        launcher._center = fan;
        return root;
    });
}
