/*
 * Defines the missile weapon's three prefabs: the projectile, the launcher that fires it and the
 * explosion. The launcher's fan shot holds the projectile prefab itself, while the projectile
 * knows its warhead only by a name constant, so that name has to match the effect it is looked up
 * under. Each build function runs when its prefab is built, which is why the weapon can refer to
 * the projectile field from inside its own function.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;

/// <summary>Red missiles that go off on contact as a chain of explosions along their flight.</summary>
public static class MissileTemplate
{
    /// <summary>
    /// The callback only dresses the missile: WeaponParts.Bullet has already added the body, the
    /// 0.18 trigger circle and the bullet component, and afterwards collects the sprites and the
    /// trail made here into the bullet's arrays.
    /// </summary>
    public static readonly Prefab Bullet = WeaponParts.Bullet<TriggerBullet>("MissileBullet", 0.18f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Exhaust", WeaponArt.Glow, new Vector2(0.36f, 0.75f), new Color(1f, 0.6f, 0.2f), new Vector3(0f, -0.4f, 0f), 9);
        WeaponParts.Sprite(go, "Body", WeaponArt.Glow, new Vector2(0.26f, 0.7f), WeaponArt.MissileColor, default, 10);
        WeaponParts.Sprite(go, "Tip", WeaponArt.Glow, new Vector2(0.16f, 0.22f), Color.White, new Vector3(0f, 0.3f, 0f), 11);
        WeaponParts.Trail(go, new Color(1f, 0.55f, 0.2f, 0.8f), new Vector3(0f, -0.45f, 0f));
        b._splashTriggerType = TriggerType.CollideAndDistance;
        b._trggerValue = 14f;
        b._warheadName = WeaponTemplates.WARHEAD_EXPLOSION;
        b._shotSfxName = WeaponSounds.SFX_MISSILE;
        // A bare marker without a picture, 0.22 ahead of the centre and so just outside the 0.18
        // collision circle.
        b._head = WeaponParts.Child(go, "Head", new Vector3(0f, 0.22f, 0f)).Transform;
    });

    /// <summary>
    /// The muzzle carries both the controller, which loops the firing, and the fan shot, which
    /// describes one volley. The launcher is given only the shot.
    /// </summary>
    public static readonly Prefab Weapon = new("Missile", static () =>
    {
        var root = new GameObject("Missile");
        var launcher = root.AddComponent<RocketLauncher>();
        launcher._weaponType = WeaponType.Missile;
        launcher._expoInterval = 0.15f;
        launcher._expoDistance = 0.9f;
        launcher._expoRange = 1.1f;
        var muzzle = WeaponParts.Child(root, "Muzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle, inheritAngle: true);
        var fan = muzzle.AddComponent<FanShot>();
        fan.m_bulletPrefab = Bullet;
        fan.m_bulletNum = 2;
        fan.m_wayNum = 2;
        fan.m_betweenAngle = 16f;
        // Starting at 7 and gaining 6 per second, a missile reaches its top speed of 16 after (16
        // - 7) / 6 = 1.5 seconds, half of its 3-second release time.
        fan.m_bulletSpeed = 7f;
        fan.m_accelerationSpeed = 6f;
        fan.m_useMaxSpeed = true;
        fan.m_maxSpeed = 16f;
        fan.m_useAutoRelease = true;
        fan.m_autoReleaseTime = 3f;
        controller.AddShot(fan, 0.8f);
        launcher._baseShot = fan;
        return root;
    });

    /// <summary>The explosion: an orange flash and shock ring scaled with the range, damaging once on entry.</summary>
    public static readonly Prefab Explosion = new("Explosion", static () =>
    {
        // The layer has to be set before the children are made, because WeaponParts.Child copies
        // it at creation. The circle sits on a child and would otherwise not be on the warhead
        // layer.
        var root = new GameObject("Explosion") { Layer = CollisionLayers.Warhead };
        root.AddComponent<Rigidbody2D>();
        var body = WeaponParts.Child(root, "Body", Vector3.Zero);
        var circle = body.AddComponent<CircleCollider2D>();
        // A radius of 1 makes the circle as wide as the 2-unit ring picture. The effect is a child
        // of the same body, so scaling the body changes the damage area and the picture together.
        circle.Radius = 1f;
        circle.IsTrigger = true;
        var effect = WeaponParts.Child(body, "Effect", Vector3.Zero);
        var flash = WeaponParts.Sprite(effect, "Flash", WeaponArt.Glow, new Vector2(2.2f), new Color(1f, 0.75f, 0.3f), default, 20);
        var ring = WeaponParts.Sprite(effect, "Ring", WeaponArt.Ring, new Vector2(2f), new Color(1f, 0.4f, 0.15f), default, 21);
        var pulse = effect.AddComponent<FxPulse>();
        pulse._sprites = new[] { flash, ring };
        pulse._duration = 0.4f;
        pulse._endScale = 1.3f;
        var explosion = root.AddComponent<Explosion>();
        explosion._effect = effect;
        explosion._effectTime = 0.35f;
        explosion._body = body;
        explosion._collider = circle;
        return root;
    });
}
