/*
 * Shot checks the settings and starts the group loop, which calls SpawnPoint and then Launch for
 * each bullet. Launch settles the shared _target before sending the bullet off, and FinishedShot
 * clears it so that the next shot chooses afresh. DefaultBullet gets the Fighter itself through
 * the long ShotBullet overload; other bullets get only its Transform.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Logging;

/// <summary>
/// Groups of homing bullets side by side along the world x axis; the bullets of one shot share the
/// target chosen for its first bullet.
/// </summary>
public class OptimizedHomingShot : GroupShot
{
    public float m_homingAngleSpeed = 20f;
    internal bool _homingOn = true;
    public float m_homginLateTime;
    /// <summary>
    /// Held from one Launch to the next within a shot, and replaced if the fighter is destroyed or
    /// dies.
    /// </summary>
    internal Fighter? _target;
    public bool m_randomTarget;

    public Fighter? Target => _target;

    public override void Shot()
    {
        if (m_bulletNum <= 0 || m_bulletSpeed <= 0f)
        {
            Log.Warning("Cannot shot because BulletNum or BulletSpeed is not set.");
            return;
        }
        BeginGroups();
    }

    public override void FinishedShot()
    {
        // Cleared before the base class finishes the shot, so a shot started from there would not
        // inherit the old target.
        _target = null;
        base.FinishedShot();
    }

    protected override Vector3 SpawnPoint(int i, float s, float o)
    {
        var p = Transform.Position;
        // With spacing 0.2 and three ways, o is 0.2 and the bullets appear at x offsets −0.2, 0
        // and 0.2. The launcher's rotation does not turn the row.
        return new Vector3(p.X - o + s * i, p.Y, p.Z);
    }

    protected override void Launch(PatternBullet bullet)
    {
        ChooseTarget(Transform.Position);
        if (bullet is DefaultBullet db)
        {
            // These two values are not arguments of ShotBullet, so they are written to the bullet
            // before it is launched.
            db._homingLateTime = m_homginLateTime;
            db._isRandomTarget = m_randomTarget;
            ShotBullet(db, m_bulletSpeed, 0f, _homingOn, _target, m_homingAngleSpeed, false, 0f, 0f, false);
        }
        else
        {
            ShotBullet(bullet, m_bulletSpeed, 0f, _homingOn, _target?.Transform, m_homingAngleSpeed);
        }
    }

    private void ChooseTarget(Vector3 p)
    {
        if (_target == null || _target.IsDestroyed)
        {
            var manager = GameManager.Instance;
            // No manager means no target, and the bullet is launched with null.
            _target = manager == null ? null : m_randomTarget ? manager.GetRandomEnemy() : manager.GetNearEnemy(p);
        }
        else if (_target.IsDead())
        {
            // A dead target is only dropped here: this bullet leaves without a target, and the
            // next Launch picks a new one.
            _target = null;
        }
    }

    /// <summary>Launches a bullet homing on a ship, with this pattern's movement settings.</summary>
    public void ShotBullet(DefaultBullet? bullet, float speed, float angle, bool homing, Fighter? homingTarget,
        float homingAngleSpeed, bool sinWave, float sinWaveSpeed, float sinWaveRangeSize, bool sinWaveInverse)
    {
        if (bullet == null)
            return;
        bullet.Shot(this, speed, angle, m_accelerationSpeed, m_accelerationTurn,
            homing, homingTarget, homingAngleSpeed,
            sinWave, sinWaveSpeed, sinWaveRangeSize, sinWaveInverse,
            m_usePauseAndResume, m_pauseTime, m_resumeTime,
            m_useAutoRelease, m_autoReleaseTime,
            AxisMove, InheritAngle,
            m_useMaxSpeed, m_maxSpeed, m_useMinSpeed, m_minSpeed);
    }
}
