/*
 * Defines the orb bullet, the weapon that fires it and the gravitational field as prefabs built in
 * code. The weapon's shot refers to Bullet directly, while the bullet names its warhead only by a
 * string constant, so nothing in this class links it to Field. Bullet is declared before Weapon
 * and is therefore initialised before the weapon's factory can read it.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;

/// <summary>Purple orbs that fly a set distance and open a swirling gravitational field.</summary>
public static class BlackholeTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<TriggerBullet>("BlackholeBullet", 0.2f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Orb", WeaponArt.Glow, new Vector2(0.55f), WeaponArt.BlackholeColor, default, 10);
        // Alpha blending lets this near-black sprite darken the glow beneath it; added light could
        // not.
        WeaponParts.Sprite(go, "Eye", WeaponArt.Glow, new Vector2(0.2f), new Color(0.1f, 0f, 0.2f), default, 11, Platform.Rendering.BlendMode.Alpha);
        b._splashTriggerType = TriggerType.Distance;
        b._trggerValue = 4f;
        b._chainingExpoCount = 1;
        b._warheadName = WeaponTemplates.WARHEAD_BLACKHOLE;
        b._shotSfxName = WeaponSounds.SFX_BLACKHOLE_SHOT;
    });

    public static readonly Prefab Weapon = new("Blackhole", static () =>
    {
        var root = new GameObject("Blackhole");
        var launcher = root.AddComponent<BlackholeLauncher>();
        launcher._weaponType = WeaponType.Blackhole;
        var muzzle = WeaponParts.Child(root, "Muzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle, inheritAngle: true);
        var linear = muzzle.AddComponent<LinearShot>();
        linear.m_bulletPrefab = Bullet;
        linear.m_bulletNum = 1;
        linear.m_bulletSpeed = 4f;
        linear.m_useAutoRelease = true;
        // At speed 4 the orb covers its trigger distance of 4 in about one second, so the 5 second
        // release is only a backstop. Keep it longer than distance divided by speed.
        linear.m_autoReleaseTime = 5f;
        controller.AddShot(linear, 2.5f);
        launcher._baseShot = linear;
        return root;
    });

    /// <summary>The field: a dark swirl and a ring, scaled with the range; pulls and damages what is inside.</summary>
    public static readonly Prefab Field = new("GravitationalField", static () =>
    {
        var root = new GameObject("GravitationalField") { Layer = CollisionLayers.Warhead };
        root.AddComponent<Rigidbody2D>();
        var body = WeaponParts.Child(root, "Body", Vector3.Zero);
        var circle = body.AddComponent<CircleCollider2D>();
        // A unit radius makes the body's scale equal the field's range. The sprites, 2.1 across,
        // hang under the same body, so picture and collider grow together.
        circle.Radius = 1f;
        circle.IsTrigger = true;
        var effect = WeaponParts.Child(body, "Effect", Vector3.Zero);
        var swirl = WeaponParts.Child(effect, "Swirl", Vector3.Zero);
        WeaponParts.Sprite(swirl, "Arms", WeaponArt.Swirl, new Vector2(2.1f), WeaponArt.BlackholeColor, default, 18);
        // Only the arms turn, because the rim and the eye are not children of this node. One turn
        // takes 1.5 seconds.
        swirl.AddComponent<Spinner>()._degreesPerSecond = 240f;
        WeaponParts.Sprite(effect, "Rim", WeaponArt.Ring, new Vector2(2.1f), new Color(0.8f, 0.5f, 1f, 0.8f), default, 19);
        WeaponParts.Sprite(effect, "Eye", WeaponArt.Glow, new Vector2(0.6f), new Color(0.05f, 0f, 0.1f), default, 20, Platform.Rendering.BlendMode.Alpha);
        var field = root.AddComponent<GravitationalField>();
        field._effect = effect;
        field._effectTime = 2.5f;
        field._body = body;
        field._collider = circle;
        return root;
    });
}
