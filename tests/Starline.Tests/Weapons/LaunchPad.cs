/*
 * Lets a test fire single bullets through the real shot pattern code. With builds the pad and its
 * bullet template, then either Fire takes and shoots a bullet in one go, or Take and Launch do it
 * in two steps when homing or sine settings are needed.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

/// <summary>A shot pattern fired by hand, for launching single bullets with chosen settings.</summary>
public class LaunchPad : ShotPattern
{
    /// <summary>
    /// T must match the class given to With, or the cast fails. The before callback runs between
    /// taking the bullet and shooting it.
    /// </summary>
    public T Fire<T>(Vector3 position, float speed, float angle, Action<T>? before = null) where T : DefaultBullet
    {
        var bullet = (T)GetBullet(position)!;
        before?.Invoke(bullet);
        ShotBullet(bullet, speed, angle);
        return bullet;
    }

    /// <summary>
    /// Homing and sine values come from the arguments; acceleration, pause, auto release and speed
    /// clamps come from the pad's own fields.
    /// </summary>
    public void Launch(DefaultBullet bullet, float speed, float angle, bool homing, Fighter? target, float turn,
        bool sinWave = false, float sinSpeed = 0f, float sinRange = 0f, bool inverse = false)
    {
        bullet.Shot(this, speed, angle, m_accelerationSpeed, m_accelerationTurn, homing, target, turn,
            sinWave, sinSpeed, sinRange, inverse, m_usePauseAndResume, m_pauseTime, m_resumeTime,
            m_useAutoRelease, m_autoReleaseTime, AxisMove, InheritAngle, m_useMaxSpeed, m_maxSpeed, m_useMinSpeed, m_minSpeed);
    }

    public T Take<T>(Vector3 position) where T : DefaultBullet => (T)GetBullet(position)!;

    /// <summary>A pad with a bare bullet template of the class (a body and a trigger circle).</summary>
    public static LaunchPad With<T>(Action<T>? template = null, Action<LaunchPad>? setup = null, AxisMove axis = AxisMove.XY)
        where T : DefaultBullet, new()
    {
        var prefab = WeaponParts.Bullet<T>("Test" + typeof(T).Name, 0.2f, (go, b) => template?.Invoke(b));
        return Prefab.Build(() =>
        {
            var go = new GameObject("Pad");
            var controller = go.AddComponent<ShotController>();
            // Keeps the controller from starting to shoot by itself, so the test decides when
            // bullets fly.
            controller.m_startOnEnable = false;
            controller.m_axisMove = axis;
            var pad = go.AddComponent<LaunchPad>();
            pad.m_bulletPrefab = prefab;
            pad.Controller = controller;
            // Runs last, so it can override what was set above.
            setup?.Invoke(pad);
            return pad;
        });
    }
}
