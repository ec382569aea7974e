using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;

/// <summary>
/// Groups of homing bullets side by side along the world x axis; the bullets of one shot share the
/// target chosen for its first bullet.
/// </summary>
public class OptimizedHomingShot : ShotPattern
{
    public int m_wayNum = 1;
    public float m_horizontalSpace = 0.2f;
    public float m_betweenDelay = 0.1f;
    public float m_homingAngleSpeed = 20f;
    internal bool _homingOn = true;
    public float m_homginLateTime;
    internal Fighter? _target;
    public bool m_randomTarget;
    internal int m_nowIndex;
    internal float m_delayTimer;

    public Fighter? Target => _target;

    public override void Shot()
    {
        if (m_bulletNum <= 0 || m_bulletSpeed <= 0f)
        {
            Log.Warning("Cannot shot because BulletNum or BulletSpeed is not set.");
            return;
        }
        if (m_shooting)
            return;
        m_shooting = true;
        m_nowIndex = 0;
        m_delayTimer = 0f;
    }

    public override void FinishedShot()
    {
        _target = null;
        base.FinishedShot();
    }

    protected override void UpdateShot(float deltaTime)
    {
        while (m_shooting)
        {
            if (m_delayTimer >= 0f)
            {
                m_delayTimer -= deltaTime;
                if (m_delayTimer >= 0f)
                    return;
            }
            if (!FireGroup())
                return;
            m_delayTimer = m_betweenDelay;
            if (m_delayTimer > 0f)
                return;
        }
    }

    private bool FireGroup()
    {
        int n = m_wayNum;
        float s = m_horizontalSpace;
        float o = s * (n - 1) * 0.5f;
        var p = Transform.Position;
        for (int i = 0; ; i++)
        {
            var bullet = GetBullet(new Vector3(p.X - o + s * i, p.Y, p.Z));
            if (bullet == null)
            {
                FinishedShot();
                return false;
            }
            ChooseTarget(p);
            if (bullet is DefaultBullet db)
            {
                db._homingLateTime = m_homginLateTime;
                db._isRandomTarget = m_randomTarget;
                ShotBullet(db, m_bulletSpeed, 0f, _homingOn, _target, m_homingAngleSpeed, false, 0f, 0f, false);
            }
            else
            {
                ShotBullet(bullet, m_bulletSpeed, 0f, _homingOn, _target?.Transform, m_homingAngleSpeed);
            }
            m_nowIndex += 1;
            if (!m_shooting)
                return false;
            if (!(m_nowIndex < m_bulletNum && i + 1 < n))
                break;
        }
        FiredShot();
        if (m_nowIndex >= m_bulletNum)
        {
            FinishedShot();
            return false;
        }
        return true;
    }

    private void ChooseTarget(Vector3 p)
    {
        if (_target == null || _target.IsDestroyed)
        {
            var manager = GameManager.Instance;
            _target = manager == null ? null : m_randomTarget ? manager.GetRandomEnemy() : manager.GetNearEnemy(p);
        }
        else if (_target.IsDead())
        {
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
