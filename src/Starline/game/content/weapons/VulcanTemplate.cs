/*
 * Defines the Vulcan's tracer bullet and the weapon that fires it from five guns side by side.
 * Each gun is a child object with its own looping controller and its own straight shot, both made
 * by one helper. The launcher receives the controllers in a field per position and the shots in
 * one array, so it can address a gun either way.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

/// <summary>Five guns across the mount firing yellow tracers; the inner and outer pairs join with the grade.</summary>
public static class VulcanTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<VulcanBullet>("VulcanBullet", 0.12f, static (go, b) =>
    {
        WeaponParts.Sprite(go, "Tracer", WeaponArt.Glow, new Vector2(0.2f, 0.7f), WeaponArt.VulcanColor);
        WeaponParts.Sprite(go, "Core", WeaponArt.Glow, new Vector2(0.09f, 0.42f), new Platform.Core.Color(1f, 1f, 0.9f), new Vector3(0f, 0.08f, 0f), 11);
        b._hitEffectName = WeaponTemplates.FX_VULCAN_HIT;
        b._shotSfxName = WeaponSounds.SFX_VULCAN;
        // A marker 0.25 ahead of the centre, beyond the 0.12 collision circle and near the front
        // of the 0.7-long tracer.
        b._head = WeaponParts.Child(go, "Head", new Vector3(0f, 0.25f, 0f)).Transform;
    });

    public static readonly Prefab Weapon = new("Vulcan", static () =>
    {
        var root = new GameObject("Vulcan");
        var launcher = root.AddComponent<VulcanLauncher>();
        launcher._weaponType = WeaponType.Vulcan;
        // The five calls below fill this array through their last argument. The indexes must cover
        // 0 to 4 once each, or an entry stays null when the launcher receives it.
        var shots = new NwayStraightShot[5];
        // The centre gun waits 0.25 after its shot and the side guns 0.2, so the centre keeps a
        // slightly slower rhythm.
        launcher._center = Gun(root, "Center", 0f, 1, 0.25f, shots, 0);
        launcher._leftIn = Gun(root, "LeftIn", -0.3f, 1, 0.2f, shots, 1);
        launcher._rightIn = Gun(root, "RightIn", 0.3f, 1, 0.2f, shots, 2);
        launcher._leftOut = Gun(root, "LeftOut", -0.62f, 1, 0.2f, shots, 3);
        launcher._rightOut = Gun(root, "RightOut", 0.62f, 1, 0.2f, shots, 4);
        launcher._baseShots = shots;
        return root;
    });

    /// <summary>
    /// Hands its result back in two ways: the controller is returned, and the shot is written into
    /// the caller's array at the given index. The controller starts on enable and loops, so a gun
    /// begins firing when its object becomes active.
    /// </summary>
    private static ShotController Gun(GameObject root, string name, float x, int ways, float afterDelay, NwayStraightShot[] shots, int index)
    {
        // Guns sit at local y = 0: the stream offsets are measured in the gun's own space.
        var go = WeaponParts.Child(root, name, new Vector3(x, 0f, 0f));
        var controller = WeaponParts.Controller(go, inheritAngle: true);
        var shot = go.AddComponent<NwayStraightShot>();
        shot.m_bulletPrefab = Bullet;
        shot.m_bulletNum = 3;
        shot.m_bulletSpeed = 14f;
        shot.m_wayNum = ways;
        shot.m_horizontalSpace = 0.16f;
        shot.m_angle = 0f;
        shot.m_betweenDelay = 0.1f;
        shot.m_useAutoRelease = true;
        shot.m_autoReleaseTime = 2f;
        controller.AddShot(shot, afterDelay);
        shots[index] = shot;
        return controller;
    }
}
