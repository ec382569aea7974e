using System.Numerics;
using Platform.Bullets;

/// <summary>
/// The frame step the game's two patterns share: a shot fires its bullet count in groups of up to
/// <see cref="m_wayNum"/> bullets, <see cref="m_betweenDelay"/> seconds apart; the last group is cut short
/// when the count runs out. Subclasses say where bullet i of a group appears and how it is launched.
/// </summary>
public abstract class GroupShot : ShotPattern
{
    public int m_wayNum = 1;
    public float m_horizontalSpace = 0.2f;
    public float m_betweenDelay = 0.1f;
    internal int m_nowIndex;
    internal float m_delayTimer;

    /// <summary>Spawn point of bullet <paramref name="i"/> of a group, with spacing s and half-width o.</summary>
    protected abstract Vector3 SpawnPoint(int i, float s, float o);

    protected abstract void Launch(PatternBullet bullet);

    /// <summary>Starts a shot unless one is running.</summary>
    protected void BeginGroups()
    {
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
        for (int i = 0; ; i++)
        {
            var bullet = GetBullet(SpawnPoint(i, s, o));
            if (bullet == null)
            {
                FinishedShot();
                return false;
            }
            Launch(bullet);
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
