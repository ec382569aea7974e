using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// Fires its bullets one by one along <see cref="m_angle"/>, <see cref="m_betweenDelay"/> seconds apart;
/// the first leaves when the shot starts.
/// </summary>
public class LinearShot : ShotPattern
{
    private const float TimeEpsilon = 1e-5f;

    /// <summary>Heading of every bullet (0 up, 90 left).</summary>
    public float m_angle;

    /// <summary>Seconds between bullets; 0 fires them all at once.</summary>
    public float m_betweenDelay = 0.1f;

    /// <summary>Bullets fired in the current shot.</summary>
    protected int m_nowIndex;

    /// <summary>Seconds left before the next bullet.</summary>
    protected float m_delayTimer;

    public override void Shot()
    {
        if (m_bulletNum <= 0 || m_bulletSpeed <= 0f)
        {
            Log.Warning($"Linear shot '{Name}' cannot shoot: bullet count or bullet speed is not set.");
            return;
        }
        if (m_shooting)
            return;
        BeginShot();
        m_nowIndex = 0;
        m_delayTimer = 0f;
        FireDueBullets();
    }

    protected override void UpdateShot(float deltaTime)
    {
        m_delayTimer -= deltaTime;
        FireDueBullets();
    }

    private void FireDueBullets()
    {
        while (m_shooting && m_delayTimer <= TimeEpsilon)
        {
            var bullet = GetBullet(Transform.Position);
            if (bullet == null)
            {
                FinishedShot();
                return;
            }
            ShotBullet(bullet, m_bulletSpeed, m_angle);
            m_nowIndex++;
            if (!m_shooting)
                return;
            FiredShot();
            if (m_nowIndex >= m_bulletNum)
            {
                FinishedShot();
                return;
            }
            m_delayTimer += m_betweenDelay > 0f ? m_betweenDelay : 0f;
        }
    }
}
