/*
 * Builds a laser weapon that holds both of its attacks at once: a muzzle firing bolt bullets and
 * three beams for the launcher to manage. Beam assembles each one from a line, an end point with a
 * trigger circle, and a glow, then hands those pieces to its LaserBeam component. All three beams
 * start alike at the same place, so any spread between them has to be set later.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>Cyan laser bullets and three straight beams that stop at the first enemy with a glow at the end.</summary>
public static class LaserTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<DefaultBullet>("LaserBullet", 0.1f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Bolt", WeaponArt.Glow, new Vector2(0.2f, 1f), WeaponArt.LaserColor);
        WeaponParts.Sprite(go, "Core", WeaponArt.Glow, new Vector2(0.09f, 0.75f), Color.White, default, 11);
        b._hitEffectName = WeaponTemplates.FX_LASER_HIT;
        b._shotSfxName = WeaponSounds.SFX_LASER;
        b._head = WeaponParts.Child(go, "Head", new Vector3(0f, 0.4f, 0f)).Transform;
    });

    public static readonly Prefab Weapon = new("Laser", static () =>
    {
        var root = new GameObject("Laser");
        var launcher = root.AddComponent<LaserBeanLauncher>();
        launcher._weaponType = WeaponType.Laser;

        var muzzle = WeaponParts.Child(root, "BulletMuzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle);
        var fan = muzzle.AddComponent<FanShot>();
        fan.m_bulletPrefab = Bullet;
        fan.m_bulletNum = 2;
        fan.m_bulletSpeed = 16f;
        fan.m_wayNum = 1;
        fan.m_betweenAngle = 8f;
        fan.m_nextLineDelay = 0.3f;
        fan.m_useAutoRelease = true;
        // Gives a bolt that hits nothing a reach of 16 * 2 = 32 units.
        fan.m_autoReleaseTime = 2f;
        controller.AddShot(fan, 0.3f);
        launcher._laserBulletCtrl = controller;
        launcher._laserBulletMuzzle = fan;

        launcher._laserBeam = new[] { Beam(root, "Beam0"), Beam(root, "Beam1"), Beam(root, "Beam2") };
        return root;
    });

    private static LaserBeam Beam(GameObject root, string name)
    {
        var go = WeaponParts.Child(root, name, new Vector3(0f, 0.35f, 0f));
        go.Layer = CollisionLayers.Beam;
        go.Tag = WeaponParts.BEAM_TAG;
        go.AddComponent<Rigidbody2D>();
        var line = go.AddComponent<LineRenderer>();
        // Line points are relative to the beam object, so the line turns and moves with the weapon
        // without being rewritten.
        line.UseWorldSpace = false;
        line.StartWidth = 0.22f;
        line.EndWidth = 0.22f;
        line.StartColor = WeaponArt.LaserColor;
        line.EndColor = WeaponArt.LaserColor;
        line.Texture = WeaponArt.BeamProfile;
        line.BlendMode = BlendMode.Additive;
        WeaponParts.Sprite(go, "MuzzleGlow", WeaponArt.Glow, new Vector2(0.5f), WeaponArt.LaserColor, default, 12);

        // As a child of the beam, the end point lies straight ahead at any rotation, and its local
        // Y is the distance from the beam's origin. Ten is only the starting distance.
        var end = WeaponParts.Child(go, "EndPoint", new Vector3(0f, 10f, 0f));
        // The trigger is a small circle at the end point, not a box along the line, so contact is
        // detected only around the tip.
        var circle = end.AddComponent<CircleCollider2D>();
        circle.Radius = 0.3f;
        circle.IsTrigger = true;
        var endEff = WeaponParts.Child(end, "EndEffect", Vector3.Zero);
        WeaponParts.Sprite(endEff, "Glow", WeaponArt.Glow, new Vector2(0.9f), WeaponArt.LaserColor, default, 13);
        WeaponParts.Sprite(endEff, "Ring", WeaponArt.ThinRing, new Vector2(0.7f), Color.White, default, 14);
        endEff.AddComponent<Spinner>()._degreesPerSecond = 540f;
        // The end glow starts hidden; the beam keeps a reference so that it can be shown.
        endEff.SetActive(false);

        var beam = go.AddComponent<LaserBeam>();
        beam._endPoint = circle;
        beam._endEff = endEff;
        beam._lineRenderer = line;
        // Must match the local position passed to Child at the top of this method.
        beam._offsetByParent = new Vector3(0f, 0.35f, 0f);
        beam._hitEffectName = WeaponTemplates.FX_LASER_HIT;
        beam._fireDmgInverval = 0.05f;
        return beam;
    }
}
