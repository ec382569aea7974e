using System.Numerics;
using Platform.Bullets;
using Platform.Logging;

/// <summary>
/// Parallel streams: groups of up to <see cref="m_wayNum"/> bullets side by side along the shot's local
/// x axis, all launched at <see cref="m_angle"/>, <see cref="m_betweenDelay"/> seconds apart.
/// </summary>
public class NwayStraightShot : ShotPattern
{
    public int m_wayNum = 1;
    public float m_horizontalSpace = 0.2f;
    public float m_angle = 180f;
    public float m_betweenDelay = 0.1f;
    internal int m_nowIndex;
    internal float m_delayTimer;

    public override void Shot()
    {
        if (m_bulletNum <= 0 || m_bulletSpeed <= 0f || m_wayNum <= 0)
        {
            Log.Warning("Cannot shot because BulletNum or BulletSpeed or WayNum is not set.");
            return;
        }
        if (m_shooting)
            return;
        m_shooting = true;
        m_nowIndex = 0;
        m_delayTimer = 0f;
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

    /// <summary>Fires one group; false when the shot has finished.</summary>
    private bool FireGroup()
    {
        int n = m_wayNum;
        float s = m_horizontalSpace;
        float o = s * (n - 1) * 0.5f;
        var transform = Transform;
        var local = transform.LocalPosition;
        for (int i = 0; ; i++)
        {
            var point = transform.TransformPoint(new Vector3(s * i - o, local.Y, local.Z));
            var bullet = GetBullet(point);
            if (bullet == null)
            {
                FinishedShot();
                return false;
            }
            ShotBullet(bullet, m_bulletSpeed, m_angle);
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
}
