namespace Platform.Bullets;

/// <summary>
/// Fires its bullets in lines: each line holds <see cref="m_wayNum"/> bullets spread <see cref="m_betweenAngle"/>
/// degrees apart, symmetric about <see cref="m_centerAngle"/>, with <see cref="m_nextLineDelay"/> seconds
/// between lines. The first line leaves when the shot starts; a last line is cut short when the count runs out.
/// </summary>
public class FanShot : VolleyShot
{
    /// <summary>Bullets per line.</summary>
    public int m_wayNum = 5;

    /// <summary>Degrees between neighbours in a line.</summary>
    public float m_betweenAngle = 10f;

    /// <summary>Heading of the middle of each line (0 up, 90 left).</summary>
    public float m_centerAngle;

    /// <summary>Seconds between lines; 0 fires every line at once.</summary>
    public float m_nextLineDelay = 0.1f;

    protected override float VolleyDelay => m_nextLineDelay;

    protected override string? MissingSettings() =>
        m_bulletNum <= 0 || m_bulletSpeed <= 0f || m_wayNum <= 0
            ? $"Fan shot '{Name}' cannot shoot: bullet count, bullet speed or ways is not set."
            : null;

    /// <summary>Fires one line.</summary>
    protected override bool FireVolley()
    {
        var position = Transform.Position;
        int ways = m_wayNum;
        float first = m_centerAngle - m_betweenAngle * (ways - 1) * 0.5f;
        for (int i = 0; i < ways && m_nowIndex < m_bulletNum; i++)
        {
            var bullet = GetBullet(position);
            if (bullet == null)
            {
                FinishedShot();
                return false;
            }
            ShotBullet(bullet, m_bulletSpeed, first + m_betweenAngle * i);
            m_nowIndex++;
            if (!m_shooting)
                return false; // stopped from a customiser
        }
        return EndVolley();
    }
}
