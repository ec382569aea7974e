/*
 * Defines the shock wave weapon: a bullet prefab holding four ready-made wave pictures, and a
 * launcher prefab that fires it through a linear shot. Wave g is a stack of g arcs, and the bullet
 * receives all four so that changing the picture means switching objects on and off, not building
 * sprites in flight.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

/// <summary>Violet shock waves, one arc picture per grade (wider and more rings higher up), pushing enemies away.</summary>
public static class ShockWaveTemplate
{
    public static readonly Prefab Bullet = WeaponParts.Bullet<KnockBackBullet>("ShockWaveBullet", 0.55f, static (go, b) =>
    {
        var waves = new GameObject[4];
        for (int g = 1; g <= 4; g++)
        {
            var wave = WeaponParts.Child(go, "Wave" + g, Vector3.Zero);
            // The width grows from 1.15 for the first wave to 2.2 for the fourth.
            float width = 0.8f + 0.35f * g;
            for (int r = 0; r < g; r++)
            {
                // Later arcs are smaller, fainter and further back. For r = 3, k is 0.75: the
                // width shrinks to 0.625 of the wave's, the height to 0.35, the alpha to 0.2, and
                // the arc lies 0.54 behind the first.
                float k = r / 4f;
                WeaponParts.Sprite(wave, "Arc" + r, WeaponArt.Ring, new Vector2(width * (1f - k * 0.5f), 0.5f * (1f - k * 0.4f)),
                    new Color(WeaponArt.WaveColor.R, WeaponArt.WaveColor.G + k, 1f, 0.95f - k), new Vector3(0f, -0.18f * r, 0f), 10 + r);
            }
            // Only the first wave starts visible. The hidden ones still reach the bullet's
            // renderer list, because WeaponParts.Bullet searches inactive children too.
            wave.SetActive(g == 1);
            waves[g - 1] = wave;
        }
        b._waves = waves;
        b._hitEffectName = "";
        b._shotSfxName = WeaponSounds.SFX_WAVE;
    });

    public static readonly Prefab Weapon = new("ShockWave", static () =>
    {
        var root = new GameObject("ShockWave");
        var launcher = root.AddComponent<KnockbackLauncher>();
        launcher._weaponType = WeaponType.ShockWave;
        launcher._knockbackDistance = 0.25f;
        var muzzle = WeaponParts.Child(root, "Muzzle", new Vector3(0f, 0.3f, 0f));
        var controller = WeaponParts.Controller(muzzle);
        var linear = muzzle.AddComponent<LinearShot>();
        linear.m_bulletPrefab = Bullet;
        linear.m_bulletNum = 2;
        linear.m_bulletSpeed = 9f;
        linear.m_betweenDelay = 0.6f;
        linear.m_useAutoRelease = true;
        linear.m_autoReleaseTime = 2.5f;
        controller.AddShot(linear, 1.2f);
        launcher._baseShot = linear;
        return root;
    });
}
